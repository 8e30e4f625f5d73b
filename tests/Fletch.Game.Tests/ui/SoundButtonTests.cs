/*
 * Checks that the mark on a sound button follows the stored "Sound" setting and that clicks flip
 * and store it. The theory builds a button with a child mark, runs a frame so the starting state
 * shows, then taps twice through the scene's input, comparing mark and setting after each step.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.UI;
using static Fletch.Game.Tests.UI.UiTestKit;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class SoundButtonTests
{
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
        if (stored is { } value) settings.SetInt("Sound", value);
        Scene scene = NewScene(settings: settings);
        GameObject mark;
        Button button;
        // The button component is added before btn and noSound are set; the batch holds its
        // creation hook back until both are in place.
        using (scene.Batch())
        {
            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            button = MakeButton(scene, "SoundBtn", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            mark = scene.CreateObject("NoSound", button.Transform);
            RectTransform.Of(mark).Stretch();
            mark.AddComponent<Image>();
            SoundButton sound = button.GameObject.AddComponent<SoundButton>();
            sound.btn = button;
            sound.noSound = mark;
        }
        scene.RunFrame(Frame);
        Assert.Equal(markedAtFirst, mark.ActiveSelf);
        Assert.Equal(stored.HasValue, scene.Settings.HasKey("Sound")); // showing writes nothing

        Tap(scene, button.GameObject);
        // The default of -100 matches no expected value, so a missing key fails here. With 5
        // stored, the first click gives 1 and hides the mark, the second gives 0 and shows it.
        Assert.Equal(afterFirst, scene.Settings.GetInt("Sound", -100));
        Assert.Equal(afterFirst == 0, mark.ActiveSelf);

        Tap(scene, button.GameObject);
        Assert.Equal(afterSecond, scene.Settings.GetInt("Sound", -100));
        Assert.Equal(afterSecond == 0, mark.ActiveSelf);
        Assert.Equal(0, scene.Log.ErrorCount);
    }
}
