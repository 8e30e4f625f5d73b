/*
 * Checks the sound switch twice: as a hand-built button with a mark over it, and as the player
 * sees it in a running game. The first test seeds the stored setting, runs one frame, then taps
 * twice and compares the stored number with the mark's visibility. The second opens the settings
 * dialog and judges the switch by the colours and caption drawn at three screen points. Those
 * readings rest on one walk through the graphics in draw order, where a later hit replaces an
 * earlier one.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.UI;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class SoundButtonTests
{
    /// <summary>
    /// Traced for a stored 5: it is not 1, so the mark shows; the first tap stores 1 and hides it,
    /// the second stores 0 and shows it again.
    /// </summary>
    [Theory]
    // stored "Sound" (null: absent), mark shown at first, then "Sound" after the first and the second click
    [InlineData(null, false, 0, 1)]
    [InlineData(1, false, 0, 1)]
    [InlineData(0, true, 1, 0)]
    [InlineData(5, true, 1, 0)]
    [InlineData(-1, true, 1, 0)]
    public void TheMarkShowsUnlessSoundIs1_AndEachClickTogglesAndStores(int? stored, bool markedAtFirst, int afterFirst, int afterSecond)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        // A null row writes nothing, so the key stays absent and the HasKey check below can tell
        // whether showing the button stored a default.
        if (stored is { } value) settings.SetInt(SettingKeys.Sound, value);
        using Scene scene = NewScene(settings: settings);
        GameObject mark;
        Button button;
        using (scene.Batch())
        {
            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            button = MakeButton(scene, "SoundBtn", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            mark = scene.CreateObject("NoSound", button.Transform);
            RectTransform.Of(mark).Stretch();
            mark.AddComponent<Image>();
            SoundButton sound = button.GameObject.AddComponent<SoundButton>();
            // Both references are set before the batch closes and before the first frame runs.
            sound.btn = button;
            sound.noSound = mark;
        }
        scene.RunFrame(Frame);
        Assert.Equal(markedAtFirst, mark.ActiveSelf);
        Assert.Equal(stored.HasValue, scene.Settings.HasKey(SettingKeys.Sound)); // showing writes nothing

        Tap(scene, button.GameObject);
        // The fallback of -100 matches no row, so a missing key cannot pass for a stored 0 or 1.
        Assert.Equal(afterFirst, scene.Settings.GetInt(SettingKeys.Sound, -100));
        Assert.Equal(afterFirst == 0, mark.ActiveSelf);

        Tap(scene, button.GameObject);
        Assert.Equal(afterSecond, scene.Settings.GetInt(SettingKeys.Sound, -100));
        Assert.Equal(afterSecond == 0, mark.ActiveSelf);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void TheRealSwitch_LooksOffAllOverWhileTheSoundIsOff_AndOnAgainAfter()
    {
        using RealGame g = RealGame.Start();
        g.Click("SettingBtn");
        g.Frames(60); // the dialog has grown in
        RectTransform button = g.Element("SoundBtn").GetComponent<RectTransform>()!;
        Rect r = button.ScreenRect;
        // Beside the note (which the off look strikes through in red), the middle, the caption.
        Vector2[] spots = [new(r.XMin + r.Width * 0.04f, r.Center.Y), r.Center, new(r.XMin + r.Width * 0.8f, r.Center.Y)];

        // The two limits leave a gap: a saturation between 0.12 and 0.3 fails as on and as off, so
        // a half-changed look is not accepted.
        void AssertLook(bool on)
        {
            foreach (Vector2 at in spots)
            {
                Color face = TopFace(g.Scene, at);
                Assert.True(on ? Saturation(face) > 0.3f : Saturation(face) < 0.12f,
                    $"sound {(on ? "on" : "off")}: the switch shows {face} at {at}");
            }
            string caption = TopLabel(g.Scene, spots[2]);
            Assert.Equal(on ? "SOUND ON" : "SOUND OFF", caption);
        }

        AssertLook(on: true);
        g.Click("SoundBtn");
        g.Frames(2);
        // The fallback is 1 here, so this passes only if the click really stored 0.
        Assert.Equal(0, g.Scene.Settings.GetInt(SettingKeys.Sound, 1));
        AssertLook(on: false);
        g.Click("SoundBtn");
        g.Frames(2);
        AssertLook(on: true);
    }

    // The colour of the top opaque picture drawn at a screen point: what a player sees there, under any text.
    private static Color TopFace(Scene scene, Vector2 at)
    {
        Color seen = Color.Clear;
        foreach (Graphic graphic in DrawnAt(scene, at))
        {
            // Only active images with a sprite count; labels and empty images leave the colour
            // found so far.
            if (graphic is not Image { Sprite: { } sprite } image || !image.IsActiveAndEnabled) continue;
            // The tint multiplies the sprite's own colour, alpha included: an opaque sprite drawn
            // at alpha 0.5 gives 0.5, misses the 0.9 limit and leaves the picture beneath as the
            // answer.
            Color c = sprite.Color * image.DrawColor;
            if (c.A > 0.9f) seen = c;
        }
        return seen;
    }

    private static string TopLabel(Scene scene, Vector2 at)
    {
        string text = "";
        foreach (Graphic graphic in DrawnAt(scene, at))
        {
            if (graphic is Label label && label.IsActiveAndEnabled && label.DrawColor.A > 0.5f) text = label.Text;
        }
        return text;
    }

    private static IEnumerable<Graphic> DrawnAt(Scene scene, Vector2 at)
    {
        // Yields from back to front within a canvas; both callers keep the last match, so changing
        // this order would change what they call the top.
        foreach (Canvas canvas in scene.GetSystem<EventSystem>().Canvases)
        {
            foreach (Graphic graphic in canvas.DrawOrder)
            {
                if (graphic.RectTransform.ContainsScreenPoint(at)) yield return graphic;
            }
        }
    }

    private static float Saturation(Color c)
    {
        // Spread of the channels relative to the brightest: (0.8, 0.2, 0.2) gives 0.6 / 0.8 = 0.75
        // and a grey gives 0. Black has no brightest channel to divide by and returns 0.
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max > 0f ? (max - min) / max : 0f;
    }
}
