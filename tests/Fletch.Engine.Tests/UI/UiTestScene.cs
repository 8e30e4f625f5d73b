/*
 * Shared set-up and input helpers for UI tests. Make and Rect build the canvas and its children,
 * while Press, Move and Release each feed one pointer state into the scene's input and run one
 * frame. Pointer positions are screen pixels, so a test usually gets its target from CentreOf.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.UI;

/// <summary>Builds small canvases and drives the pointer through real frames.</summary>
internal static class UiTestScene
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The screen size is set before the canvas is created. The default size matches the canvas
    /// reference, so one canvas unit is one pixel.
    /// </summary>
    public static (Scene.Scene Scene, Canvas Canvas) Make(float width = 1080f, float height = 1920f)
    {
        var scene = new Scene.Scene();
        scene.Input.ScreenSize = new Vector2(width, height);
        Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        return (scene, canvas);
    }

    /// <summary>
    /// Position and size are in canvas units, and the position is the offset from the anchor.
    /// </summary>
    public static RectTransform Rect(Scene.Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>
    /// The anchor is the parent's centre, so position (0, 0) centres the button. The image goes on
    /// before the button and gives it something to draw and hit.
    /// </summary>
    public static Button AddButton(Scene.Scene scene, Transform parent, string name, Vector2 position, Vector2 size)
    {
        RectTransform rect = Rect(scene, parent, name, new Vector2(0.5f, 0.5f), position, size);
        rect.GameObject.AddComponent<Image>().Sprite = Sprite.Rounded(20f);
        return rect.GameObject.AddComponent<Button>();
    }

    /// <summary>Pointer goes down at a point (canvas centre-relative pixels are not used: screen pixels), one frame runs.</summary>
    public static void Press(Scene.Scene scene, Vector2 screenPoint)
    {
        // The order matters: open the input frame, set the pointer, then run the scene so that it
        // sees the new state.
        scene.Input.BeginFrame();
        scene.Input.SetPointer(true, screenPoint);
        scene.RunFrame(Dt);
    }

    /// <summary>
    /// Keeps the pointer down at a new point; after Press, this acts as a drag.
    /// </summary>
    public static void Move(Scene.Scene scene, Vector2 screenPoint)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(true, screenPoint);
        scene.RunFrame(Dt);
    }

    public static void Release(Scene.Scene scene, Vector2 screenPoint)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(false, screenPoint);
        scene.RunFrame(Dt);
    }

    /// <summary>
    /// Takes two frames, because the press and the release must each be seen by a frame of their
    /// own.
    /// </summary>
    public static void Tap(Scene.Scene scene, Vector2 screenPoint)
    {
        Press(scene, screenPoint);
        Release(scene, screenPoint);
    }

    /// <summary>
    /// Throws if the object has no RectTransform.
    /// </summary>
    public static Vector2 CentreOf(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Compares each of the four values within the tolerance. A NaN fails, since its comparison is
    /// false.
    /// </summary>
    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
