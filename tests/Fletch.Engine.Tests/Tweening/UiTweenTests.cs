/*
 * Checks the fade and colour tweens on targets reached through IAlphaTarget and IColorTarget. The
 * two nested targets differ in whether they are components: a component's tweens run in the scene
 * that owns it, while a plain object has no scene and its tweens go to the active one. Both tests
 * stop halfway to check an intermediate value, then run on to see how the tween ends.
 */
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class UiTweenTests
{
    private sealed class FadingImage : Component, IAlphaTarget, IColorTarget
    {
        public float Alpha { get; set; } = 1f;
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Has no scene or GameObject, so its own IsDestroyed flag is what tells the tween that the
    /// target is gone.
    /// </summary>
    private sealed class LooseAlpha : IAlphaTarget
    {
        public float Alpha { get; set; }
        public bool IsDestroyed { get; set; }
    }

    [Fact]
    public void FadeAndColour_OfAComponent_RunInItsScene_AndEndExactly()
    {
        var other = new global::Fletch.Engine.Scene.Scene();
        var scene = new global::Fletch.Engine.Scene.Scene();
        other.MakeActive();   // the component's own scene is used, not the active one
        var image = scene.CreateObject("image").AddComponent<FadingImage>();
        Tween fade = image.DoFade(0.2f, 0.5f);
        image.DoColor(new Color(0.5f, 0.25f, 1f, 0.75f), 0.5f).SetEase(Ease.Linear);
        Assert.Same(image, fade.Target);
        // Both tweens count in the image's scene although the other scene is active.
        Assert.Equal(2, scene.Tweens.ActiveCount);

        scene.RunFrames(15, Frame);
        // Halfway, red has gone from 1 to 0.5 and alpha from 1 to 0.75, giving 0.75 and 0.875.
        // Alpha is tweened along with the colour channels.
        Assert.Equal(0.75f, image.Color.R, 1e-3f);
        Assert.Equal(0.875f, image.Color.A, 1e-3f);
        scene.RunFrames(15, Frame);

        Assert.Equal(0.2f, image.Alpha);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), image.Color);
    }

    [Fact]
    public void FadeOfATargetThatIsNoComponent_RunsInTheActiveScene_AndStopsWhenItIsDestroyed()
    {
        var scene = new global::Fletch.Engine.Scene.Scene().MakeActive();
        var target = new LooseAlpha { Alpha = 1f };
        int completions = 0;
        target.DoFade(0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);

        scene.RunFrames(15, Frame);
        Assert.Equal(0.5f, target.Alpha, 1e-3f);
        target.IsDestroyed = true;
        scene.RunFrames(30, Frame);

        // The value stays where the last step before the flag left it: the tween neither jumps to
        // its end nor completes.
        Assert.Equal(0.5f, target.Alpha, 1e-3f);
        Assert.Equal(0, completions);
    }
}
