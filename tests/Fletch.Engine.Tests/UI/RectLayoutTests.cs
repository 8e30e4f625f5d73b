/*
 * Checks the layout arithmetic of the UI: rectangle overlap and union, canvas scaling, anchors,
 * pivots, offsets, nesting, world-space canvases and the copying of templates. Most tests build a
 * canvas through Make, place elements with Rect or Stretch, and compare ScreenRect, in pixels,
 * with numbers worked out by hand. Layout values are in canvas units, and one unit is width / 1080
 * pixels by default, so a 1536 pixel wide screen scales by 1.4222. ScreenRect is read straight
 * after a change, without running a frame, so layout has to be brought up to date on reading.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.UI;
using static Fletch.Engine.Tests.UI.UiTestScene;

namespace Fletch.Engine.Tests.UI;

public class RectLayoutTests
{
    [Theory]
    [InlineData(5f, 5f, true)]      // inside
    [InlineData(9f, 0f, true)]      // a corner within
    [InlineData(10f, 0f, false)]    // touching the right edge only
    [InlineData(0f, -10f, false)]   // touching the bottom edge only
    [InlineData(20f, 20f, false)]   // apart
    public void Rects_Overlap_WhenTheyShareMoreThanAnEdge_AndTheirUnionHoldsBoth(float x, float y, bool overlaps)
    {
        var a = new Rect(0f, 0f, 10f, 10f);
        var b = new Rect(x, y, 10f, 10f);
        Assert.Equal(overlaps, a.Overlaps(b));
        // Asked both ways round, since the answer must not depend on which rectangle is the
        // receiver.
        Assert.Equal(overlaps, b.Overlaps(a));
        var u = a.Union(b);
        // For the offset (0, -10) the union runs from (0, -10) to (10, 10). The type is written in
        // full because the static import also brings in a method called Rect.
        Assert.Equal(Fletch.Engine.UI.Rect.FromMinMax(Vector2.Min(a.Min, b.Min), new Vector2(MathF.Max(10f, x + 10f), MathF.Max(10f, y + 10f))), u);
    }

    [Theory]
    [InlineData(1080f, 1920f, 1f)]
    [InlineData(1080f, 2340f, 1f)]
    [InlineData(1536f, 2048f, 1.4222222f)]
    [InlineData(540f, 960f, 0.5f)]
    public void CanvasScale_FollowsTheScreenWidth_ByDefault(float width, float height, float expectedScale)
    {
        (_, Canvas canvas) = Make(width, height);
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        // Dividing by the scale gives the size in canvas units: the width comes out as 1080 on
        // every row, while the height varies, for example 2048 / 1.4222 = 1440.
        Assert.Equal(width / expectedScale, canvas.Size.X, 2);
        Assert.Equal(height / expectedScale, canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(1080f, 2340f, 0f, 1f)]
    [InlineData(1080f, 2340f, 1f, 1.21875f)]
    [InlineData(1536f, 2048f, 1f, 1.0666667f)]
    [InlineData(1536f, 2048f, 0.5f, 1.231681f)] // sqrt(1.4222 * 1.0667): the blend is logarithmic
    public void CanvasScale_BlendsWidthAndHeight_ByTheMatchFactor(float width, float height, float match, float expectedScale)
    {
        (_, Canvas canvas) = Make(width, height);
        // 0 follows the width against 1080 and 1 follows the height against 1920. On a 2340 pixel
        // high screen, full height matching gives 2340 / 1920 = 1.21875.
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(1080f, 2340f)]
    [InlineData(1536f, 2048f)]
    public void TopLeftAnchoredButton_StaysInTheTopLeftCorner_AtTheScaledSize(float width, float height)
    {
        (var scene, Canvas canvas) = Make(width, height);
        RectTransform button = Rect(scene, canvas.Transform, "SettingBtn", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(200f, 120f));
        // Screen pixels per canvas unit. Offsets and sizes are both multiplied by it, while the
        // corner the button is anchored to is not.
        float s = width / 1080f;

        // Y is the lower edge, so both the 40 unit gap and the 120 unit height come off the screen
        // height.
        AssertRect(new Rect(40f * s, height - 40f * s - 120f * s, 200f * s, 120f * s), button.ScreenRect);
        // Position is the pivot's place on the screen, here the top-left corner, because the Rect
        // helper uses the anchor as the pivot too.
        Assert.True(Vector2.Distance(new Vector2(40f * s, height - 40f * s), button.Position) < 0.01f);
    }

    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(1080f, 2340f)]
    [InlineData(1536f, 2048f)]
    public void StretchedPanel_FillsTheScreen_AndMarginsScaleWithTheCanvas(float width, float height)
    {
        (var scene, Canvas canvas) = Make(width, height);
        RectTransform panel = scene.CreateObject("winPanel", canvas.Transform).AddComponent<RectTransform>();
        panel.Stretch();
        RectTransform inset = scene.CreateObject("Inset", canvas.Transform).AddComponent<RectTransform>();
        inset.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
        float s = width / 1080f;

        AssertRect(new Rect(0f, 0f, width, height), panel.ScreenRect);
        // The margins on both sides come off the size: 10 + 30 across and 20 + 40 up.
        AssertRect(new Rect(10f * s, 20f * s, width - 40f * s, height - 60f * s), inset.ScreenRect);
    }

    [Fact]
    public void BottomCentreGauge_KeepsItsDistanceFromTheBottom_OnATallScreen()
    {
        (var scene, Canvas canvas) = Make(1080f, 2340f);
        RectTransform gauge = Rect(scene, canvas.Transform, "Gauge", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(600f, 60f));
        // Changing the pivot keeps AnchoredPosition, so the 150 units now reach the gauge's middle
        // instead of its lower edge. The bottom is then at 150 - 60 / 2 = 120.
        gauge.Pivot = new Vector2(0.5f, 0.5f);

        AssertRect(new Rect(240f, 120f, 600f, 60f), gauge.ScreenRect);
    }

    [Fact]
    public void NestedRects_LayOutInsideTheirParent_WithPivotsScaleAndRotation()
    {
        (var scene, Canvas canvas) = Make(1080f, 1920f);
        // bottom-right panel 400 x 300, its corner 20 units in from the screen corner
        RectTransform panel = Rect(scene, canvas.Transform, "Panel", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(400f, 300f));
        RectTransform body = scene.CreateObject("Body", panel.Transform).AddComponent<RectTransform>();
        body.Stretch(10f, 10f, 10f, 10f);
        RectTransform title = Rect(scene, body.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(100f, 50f));

        AssertRect(new Rect(660f, 20f, 400f, 300f), panel.ScreenRect);
        AssertRect(new Rect(670f, 30f, 380f, 280f), body.ScreenRect);
        // The body's top centre is (860, 310). Five units down puts the title's top at 305, and
        // its size of 100 by 50 gives (810, 255).
        AssertRect(new Rect(810f, 255f, 100f, 50f), title.ScreenRect);

        // halving the panel about its pivot (its bottom-right corner) pulls the children towards it
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new Rect(860f, 20f, 200f, 150f), panel.ScreenRect);
        // Distances from the panel's pivot at (1060, 20) are halved: x is 1060 - 250 / 2 = 935 and
        // y is 20 + 235 / 2 = 137.5.
        AssertRect(new Rect(935f, 137.5f, 50f, 25f), title.ScreenRect);

        // a quarter turn about the title's own pivot (its top centre) swaps its sides
        panel.Transform.LocalScale = Vector3.One;
        title.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // The pivot stays at (860, 305). The part that hung 50 below it now reaches 50 to the
        // right, and the 50 on either side becomes 50 above and below.
        AssertRect(new Rect(860f, 255f, 50f, 100f), title.ScreenRect);
        Assert.True(title.ContainsScreenPoint(new Vector2(880f, 300f)));
        // This point was inside the title before the turn, so the test has to use the rotated
        // shape and not the earlier rectangle.
        Assert.False(title.ContainsScreenPoint(new Vector2(830f, 280f)));
    }

    [Fact]
    public void CachedRects_FollowChangesOfScreenParentAndScale()
    {
        (var scene, Canvas canvas) = Make(1080f, 1920f);
        RectTransform panel = Rect(scene, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        RectTransform child = Rect(scene, panel.Transform, "Child", new Vector2(0f, 0f), Vector2.Zero, new Vector2(20f, 20f));
        // Reading the rectangle here makes sure a value has been computed before the changes
        // start; without it the later asserts could not catch a stale one.
        AssertRect(new Rect(440f, 860f, 20f, 20f), child.ScreenRect);

        // Only the parent moves, so the child has to notice a change that was not made on itself.
        panel.AnchoredPosition = new Vector2(100f, 0f);
        AssertRect(new Rect(540f, 860f, 20f, 20f), child.ScreenRect);

        // Half the width halves the canvas scale: 540 becomes 270, 860 becomes 430, and the
        // child's 20 units become 10 pixels.
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        AssertRect(new Rect(270f, 430f, 10f, 10f), child.ScreenRect);

        // the child's pivot is its bottom-left corner, so it grows up and to the right
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new Rect(270f, 430f, 20f, 20f), child.ScreenRect);
    }

    [Fact]
    public void SettingTheScreenPosition_MovesTheRectThere_UnderAnyParent()
    {
        (var scene, Canvas canvas) = Make(1536f, 2048f);
        RectTransform target = Rect(scene, canvas.Transform, "MoneyText", new Vector2(1f, 1f), new Vector2(-150f, -80f), new Vector2(200f, 60f));
        RectTransform layer = Rect(scene, canvas.Transform, "Coins", new Vector2(0.5f, 0.5f), new Vector2(33f, -71f), new Vector2(10f, 10f));
        // With an offset and a scale of 0.7 on the layer, on top of the canvas scale of 1.4222,
        // the setter has to undo the parent's whole transform. Copying AnchoredPosition across
        // would miss.
        layer.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        RectTransform coin = Rect(scene, layer.Transform, "Coin", new Vector2(0f, 0f), Vector2.Zero, new Vector2(50f, 50f));

        coin.Position = target.Position;

        Assert.True(Vector2.Distance(target.Position, coin.Position) < 0.01f, $"{coin.Position} vs {target.Position}");
        // the coin's pivot is its bottom-left corner, the target's its top-right one
        Assert.True(Vector2.Distance(target.ScreenRect.Max, coin.ScreenRect.Min) < 0.01f);
    }

    [Fact]
    public void OffsetsAndAnchoredPosition_DescribeTheSameRect()
    {
        (var scene, Canvas canvas) = Make();
        RectTransform rect = scene.CreateObject("R", canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        // Set before the offsets, because AnchoredPosition is measured to the pivot and the values
        // checked below depend on it.
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.OffsetMin = new Vector2(50f, 100f);
        rect.OffsetMax = new Vector2(-50f, 300f);

        // The size delta is the upper offset minus the lower one: -50 - 50 = -100 and 300 - 100 =
        // 200. The negative width means 100 units narrower than the anchored span, 980 out of
        // 1080.
        Assert.Equal(new Vector2(-100f, 200f), rect.SizeDelta);
        Assert.Equal(new Vector2(0f, 100f), rect.AnchoredPosition);
        AssertRect(new Rect(50f, 100f, 980f, 200f), rect.ScreenRect);
    }

    /// <summary>
    /// A projection without a camera: world x and y are scaled and added to a fixed screen point,
    /// and depth is ignored, so the expected pixels can be worked out by hand.
    /// </summary>
    private sealed class FixedProjection(Vector2 screen, float pixelsPerUnit, bool visible = true) : IUiWorldProjection
    {
        public bool TryProject(Vector3 worldPoint, out Vector2 screenPixels, out float pixelsPerWorldUnit)
        {
            screenPixels = screen + new Vector2(worldPoint.X, worldPoint.Y) * pixelsPerUnit;
            pixelsPerWorldUnit = pixelsPerUnit;
            return visible;
        }
    }

    [Fact]
    public void WorldSpaceCanvas_HangsAtItsProjectedPoint_AndHidesWithoutAProjection()
    {
        var scene = new Scene.Scene();
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        var chest = scene.CreateObject("Chest");
        chest.Transform.Position = new Vector3(1f, 2f, 5f);
        Canvas bar = scene.CreateObject("HealthBar", chest.Transform).AddComponent<Canvas>();
        bar.RenderMode = RenderMode.WorldSpace;
        bar.RectTransform.SizeDelta = new Vector2(200f, 30f);
        Image fill = scene.CreateObject("Fill", bar.Transform).AddComponent<Image>();
        fill.RectTransform.Stretch();

        // With no projection set there is no place on the screen for the canvas, so it must be
        // neither visible nor hit by a raycast.
        Assert.False(bar.IsVisible);
        Assert.Null(scene.GetSystem<EventSystem>().Raycast(new Vector2(270f, 480f)));

        // 100 pixels per world unit at (270, 480) for the origin; 0.01 world units per canvas unit -> 1 px per unit
        scene.GetSystem<EventSystem>().WorldProjection = new FixedProjection(new Vector2(270f, 480f), 100f);
        Assert.True(bar.IsVisible);
        // The chest at (1, 2) projects to (370, 680), where the bar's centre goes. Half its size,
        // 100 by 15, then comes off.
        AssertRect(new Rect(270f + 100f - 100f, 480f + 200f - 15f, 200f, 30f), fill.RectTransform.ScreenRect);
        Assert.Same(fill, scene.GetSystem<EventSystem>().Raycast(new Vector2(370f, 680f)));

        // Only the parent object moves, and the bar has to follow it: centred on (270, 480), its
        // corner is at (170, 465).
        chest.Transform.Position = new Vector3(0f, 0f, 5f);
        AssertRect(new Rect(170f, 465f, 200f, 30f), fill.RectTransform.ScreenRect);
        Assert.Equal(RenderMode.WorldSpace, fill.RectTransform.Canvas!.RenderMode);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsClampedToZeroOne(float set, float expected)
    {
        var image = new Scene.GameObject("Fill").AddComponent<Image>();
        // NaN needs care of its own, as Math.Clamp would return it unchanged. The row above
        // expects an empty fill for it.
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void TemplateCopies_KeepTheirLayoutAndLook()
    {
        (var scene, Canvas canvas) = Make();
        // The template is built outside the scene, with values chosen to be easily told apart, so
        // a property lost in the copy shows up as a mismatch.
        var template = new Scene.GameObject("UpBtn");
        RectTransform rect = template.AddComponent<RectTransform>();
        rect.Place(new Vector2(0f, 0f), new Vector2(120f, 240f), new Vector2(300f, 140f));
        Image image = template.AddComponent<Image>();
        image.Sprite = Sprite.Rounded(30f) with { Color = Color.FromHex("#4CC35A"), BottomColor = Color.FromHex("#2E9A40") };
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.25f;
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        image.RaycastTarget = false;
        var label = new Scene.GameObject("Level", template.Transform).AddComponent<Label>();
        label.Text = "Level 3";
        label.FontSize = 52f;
        label.OutlineWidth = 4f;
        label.Alignment = TextAnchor.LowerRight;
        Button button = template.AddComponent<Button>();
        button.Interactable = false;
        button.PressedScale = 0.8f;
        template.AddComponent<CanvasGroup>().Alpha = 0.4f;
        // A separate template, since its render mode and sorting order have to be carried over too
        // and the other template has no canvas.
        Canvas templateCanvas = new Scene.GameObject("Bar").AddComponent<Canvas>();
        templateCanvas.RenderMode = RenderMode.WorldSpace;
        templateCanvas.SortingOrder = -3;

        var copy = scene.Instantiate(template, canvas.Transform);
        Canvas canvasCopy = scene.Instantiate(templateCanvas.GameObject).GetComponent<Canvas>()!;

        Image imageCopy = copy.GetComponent<Image>()!;
        Assert.Equal(image.Sprite, imageCopy.Sprite);
        Assert.Equal((FillMethod.Radial360, FillOrigin.Top, 0.25f), (imageCopy.FillMethod, imageCopy.FillOrigin, imageCopy.FillAmount));
        Assert.Equal(0.5f, imageCopy.Alpha);
        Assert.False(imageCopy.RaycastTarget);
        // The anchor at the lower-left corner also serves as the pivot, so on a canvas of scale 1
        // the offset is the rectangle's corner itself.
        AssertRect(new Rect(120f, 240f, 300f, 140f), copy.GetComponent<RectTransform>()!.ScreenRect);
        Label labelCopy = copy.Transform.Find("Level")!.GameObject.GetComponent<Label>()!;
        Assert.Equal(("Level 3", 52f, 4f, TextAnchor.LowerRight), (labelCopy.Text, labelCopy.FontSize, labelCopy.OutlineWidth, labelCopy.Alignment));
        Assert.False(copy.GetComponent<Button>()!.Interactable);
        Assert.Equal(0.8f, copy.GetComponent<Button>()!.PressedScale);
        Assert.Equal(0.4f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal((RenderMode.WorldSpace, -3), (canvasCopy.RenderMode, canvasCopy.SortingOrder));
        // Brings the UI state of the fresh copy up to date before its draw colour is read, as no
        // frame has run since it was made.
        scene.GetSystem<EventSystem>().Refresh();
        // The three alphas multiply: the image's 0.5, the group's 0.4 and the button's disabled
        // tint, so 0.2 times that tint. It also shows that the copied button and group act on the
        // copied image.
        Assert.Equal(0.5f * 0.4f * button.DisabledColor.A, imageCopy.DrawColor.A, 4);
    }
}
