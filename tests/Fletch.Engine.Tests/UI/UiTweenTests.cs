/*
 * Runs colour and alpha tweens on one object through real scene frames and checks them halfway and
 * at the end.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void ImagesAndCanvasGroups_FadeAndRecolourThroughTheTweenLibrary()
    {
        var (scene, canvas) = UiTestScene.Make();
        Image image = UiTestScene.Rect(scene, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100))
            .GameObject.AddComponent<Image>();
        CanvasGroup group = image.GameObject.AddComponent<CanvasGroup>();
        image.DoColor(new Color(1, 0, 0, 1), 0.5f);
        group.DoFade(0f, 0.5f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s, half the duration. Only the linear fade has a simple midpoint,
        // 0.5, so the colour is checked at the end alone.
        scene.RunFrames(15);
        Assert.Equal(0.5f, group.Alpha, 3);
        scene.RunFrames(15);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(0f, group.Alpha);
    }
}
