using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>
/// Adapts the HUD, laid out for a phone of ordinary proportions, to very tall (height/width above 2) and wide (below
/// 1.4) screens, and computes the drawing area: the screen-pixel rectangle, bounds inclusive, in which a touch may draw
/// and move the hand. It fits the layout once, in its creation hook, before every other component of the scene. The
/// drawing area follows the screen: a desktop window can be resized while it plays, and the band the HUD draws goes
/// with the view, so the area is cut again, before anything reads it that frame, whenever the screen size changes.
/// </summary>
[ExecutionOrder(-101)]
public sealed class ScreenFit : Component
{
    /// <summary>The screen shapes the HUD is laid out for, width over height: from a tall 9:19.5 phone to 3:4.</summary>
    public const float NarrowestAspect = 9f / 19.5f;
    public const float WidestAspect = 3f / 4f;

    public RectTransform? Setting;
    public RectTransform? SwipeToSwap;
    public RectTransform? TapToStart;
    /// <summary>The win panel's icon; carries a <see cref="ShakeButton"/>.</summary>
    public RectTransform? WinIcon;
    public RectTransform? WinButton;
    /// <summary>The fail panel's icon; carries a <see cref="ShakeButton"/>.</summary>
    public RectTransform? FailedIcon;
    public RectTransform? FailedButton;
    public RectTransform? AmountUpBtn;
    public RectTransform? DamageUpBtn;

    /// <summary>The drawing area's bounds as shares of the screen's width and height.</summary>
    public const float MinRangeXShare = 0.064412236f;
    public const float MinRangeYShare = 0.24925596f;
    public const float MaxRangeXShare = 0.9259259f;
    public const float MaxRangeYShare = 0.74404764f;

    // The bounds of the running scene's drawing area (its DrawingArea), 0 where it has none: for code with no
    // scene at hand, as the panels and managers reach theirs.
    public static int minRangeX => ActiveArea?.MinX ?? 0;
    public static int minRangeY => ActiveArea?.MinY ?? 0;
    public static int maxRangeX => ActiveArea?.MaxX ?? 0;
    public static int maxRangeY => ActiveArea?.MaxY ?? 0;

    private static DrawingArea? ActiveArea => Scene.Active?.FindSystem<DrawingArea>();

    // The screen size the drawing area was last cut from.
    private Vector2 _rangeScreen;

    protected override void Awake()
    {
        Vector2 screen = Input.ScreenSize;
        if (screen.X >= 1f && screen.Y >= 1f)
        {
            float r = screen.Y / screen.X;
            if (r > 2.0f) FitTall();
            else if (r < 1.4f) FitWide();
        }
        else
        {
            Log.Error($"ScreenFit: screen size {screen.X}x{screen.Y} is not a screen; the HUD layout is left as it is.");
        }
        GetRange();
    }

    protected override void Update()
    {
        if (Input.ScreenSize != _rangeScreen) GetRange();
    }

    /// <summary>
    /// Whether a pointer position (screen pixels from the bottom-left) lies outside the drawing area: beyond a bound on
    /// either axis. The bounds themselves are inside.
    /// </summary>
    public static bool IsOutsideDrawingArea(Vector2 position) =>
        position.X > maxRangeX || position.X < minRangeX || position.Y > maxRangeY || position.Y < minRangeY;

    /// <summary>Puts every bound of the running scene's area back to 0, as in a scene that has no <see cref="ScreenFit"/>.</summary>
    public static void ResetRange() => ActiveArea?.Reset();

    private void FitTall()
    {
        if (Setting != null) Setting.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        MoveY(AmountUpBtn, -120f);
        MoveY(DamageUpBtn, -120f);
        MoveY(TapToStart, 40f);
    }

    private void FitWide()
    {
        MoveY(SwipeToSwap, -50f);
        MoveY(TapToStart, -50f);
        FitIcon(WinIcon);
        FitIcon(FailedIcon);
        FitButton(WinButton);
        FitButton(FailedButton);
    }

    private static void FitIcon(RectTransform? icon)
    {
        if (icon == null) return;
        MoveY(icon, -80f);
        // Depth scale 0 as the layout was tuned with; it does not show on a flat control.
        icon.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0f);
        if (icon.GameObject.GetComponent<ShakeButton>() is { } shake) shake.scaleTo = 0.85f;
    }

    private static void FitButton(RectTransform? button)
    {
        if (button == null) return;
        button.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        MoveY(button, 50f);
    }

    private static void MoveY(RectTransform? rect, float by)
    {
        if (rect == null) return;
        Vector2 p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(p.X, p.Y + by);
    }

    private void GetRange()
    {
        Vector2 screen = Input.ScreenSize;
        _rangeScreen = screen;
        float w = screen.X;
        float h = screen.Y;
        // Single-precision products cut toward zero: 1080 x 25/27 must give 1000, not 999.
        Scene.GetSystem<DrawingArea>().Set((int)(w * MinRangeXShare), (int)(h * MinRangeYShare), (int)(w * MaxRangeXShare), (int)(h * MaxRangeYShare));
    }
}
