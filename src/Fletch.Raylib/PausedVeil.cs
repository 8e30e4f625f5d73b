using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib;

/// <summary>
/// Where the "paused" pill of the veil over a paused game goes: centred across the view, at the height nearest the
/// middle (trying half a pill's height further out each way in turn) at which it covers no button and no text that
/// the screen-space canvases show, so it never hides a RETRY or a caption. Backdrops, panels as big as half the view,
/// do not count. With no free height it takes the middle.
/// </summary>
internal static class PausedVeil
{
    /// <summary>The pill's rectangle in a view of <paramref name="view"/> pixels, for a pill of <paramref name="pill"/> pixels.</summary>
    public static Rect Place(Scene scene, Vector2 view, Vector2 pill)
    {
        float x = (view.X - pill.X) * 0.5f;
        float middle = (view.Y - pill.Y) * 0.5f;
        float step = MathF.Max(1f, pill.Y * 0.5f);
        float top = MathF.Max(0f, view.Y - pill.Y);
        for (float offset = 0f; offset <= middle + step; offset += step)
        {
            // Above the middle first (the start prompt and the result buttons sit below it), then below.
            var above = new Rect(x, MathF.Min(middle + offset, top), pill.X, pill.Y);
            if (!CoversSomething(scene, view, above)) return above;
            var below = new Rect(x, MathF.Max(middle - offset, 0f), pill.X, pill.Y);
            if (!CoversSomething(scene, view, below)) return below;
        }
        return new Rect(x, middle, pill.X, pill.Y);
    }

    private static bool CoversSomething(Scene scene, Vector2 view, Rect place)
    {
        EventSystem? events = scene.FindSystem<EventSystem>();
        if (events == null) return false;
        float large = view.X * view.Y * 0.5f;
        IReadOnlyList<Canvas> canvases = events.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            if (canvas.RenderMode == RenderMode.WorldSpace || !canvas.IsVisible) continue;
            IReadOnlyList<Graphic> graphics = canvas.DrawOrder;
            for (int i = 0; i < graphics.Count; i++)
            {
                Graphic g = graphics[i];
                if (!g.IsActiveAndEnabled || g.DrawColor.A <= 0.05f) continue;
                bool matters = g is Label { Text.Length: > 0 } || g.GameObject.GetComponent<Button>() != null;
                if (!matters) continue;
                Rect r = g.RectTransform.ScreenRect;
                if (r.Width * r.Height > large) continue;
                if (place.Overlaps(r)) return true;
            }
        }
        return false;
    }
}
