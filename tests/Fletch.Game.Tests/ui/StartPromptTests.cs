using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.UI;

/// <summary>
/// The ready screen of every built-in layout at the view shapes the game keeps to: the pulsing TAP TO START prompt
/// and its hint stay off the runners waiting for the first touch (their bodies and health numbers) and off the
/// upgrade buttons, at the top of both pulses.
/// </summary>
public sealed class StartPromptTests
{
    public static TheoryData<int, int, int> ShapesAndLayouts()
    {
        var data = new TheoryData<int, int, int>();
        // The views of WindowShapeTests' windows: 9:16, 3:4, very tall, 9:19.5, 3:4, 1:1.4, 3:4, 1:2.17.
        foreach ((int w, int h) in new[] { (540, 960), (525, 700), (500, 1080), (1080, 2340), (1536, 2048), (1000, 1400), (600, 800), (600, 1300) })
        {
            for (int layout = 1; layout <= 6; layout++) data.Add(w, h, layout);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndLayouts))]
    public void ThePrompt_KeepsOffTheWaitingRunners_AndTheUpgradeButtons(int width, int height, int layout)
    {
        using RealGame g = RealGame.Start(storedLevel: layout, width: width, height: height, money: 100000);
        // The prompt and the affordable buttons pulse together, 0.8 s out and 0.8 s back.
        g.Frames(47);
        RectTransform prompt = g.Element("TapToStart").GetComponent<RectTransform>()!;
        Assert.True(prompt.Transform.LocalScale.X > 1.045f, "not at the top of the pulse");
        Rect shown = UiTestKit.Bounds(prompt);

        Camera camera = g.Scene.FindObjectOfType<Camera>()!;
        foreach (EnemyController e in g.Scene.FindObjectsOfType<EnemyController>())
        {
            if (e.stage != 1) continue;
            Rect body = ScreenBox(camera, e);
            Assert.False(shown.Overlaps(body), $"layout {layout} at {width}x{height}: the prompt {shown} lies over {e.Name} {body}");
        }
        if (layout > 1)
        {
            foreach (string name in new[] { "damageUpBtn", "amountUpBtn" })
            {
                Rect button = g.Element(name).GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(shown.Overlaps(button), $"layout {layout} at {width}x{height}: the prompt {shown} lies over {name} {button}");
            }
        }
    }

    // A standing figure on screen: its feet on the ground (a little round them) up to the top of its health number.
    private static Rect ScreenBox(Camera camera, EnemyController e)
    {
        Vector3 feet = e.Character!.Position;
        TextLabel3D label = e.healthText!;
        Vector3 top = label.Transform.Position + new Vector3(0f, label.Size, 0f);
        float r = 0.12f * e.skinnedMeshRenderer!.Mesh!.GetBounds().Max.Y / 0.5f;
        Span<Vector3> points =
        [
            feet + new Vector3(-r, 0f, 0f), feet + new Vector3(r, 0f, 0f), feet + new Vector3(0f, 0f, -r), feet + new Vector3(0f, 0f, r),
            top + new Vector3(-r, 0f, 0f), top + new Vector3(r, 0f, 0f),
        ];
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 p in points)
        {
            Vector3 s = camera.WorldToScreenPoint(p);
            xMin = MathF.Min(xMin, s.X);
            xMax = MathF.Max(xMax, s.X);
            yMin = MathF.Min(yMin, s.Y);
            yMax = MathF.Max(yMax, s.Y);
        }
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

}
