using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>How a canvas is placed on screen.</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen, above the 3D scene, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>Over the whole screen as seen through a camera; laid out and drawn like an overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>Hangs at its object's world position, always facing the camera (bars over things in the scene).</summary>
    WorldSpace,
}

/// <summary>
/// Root of a UI tree. A screen-space canvas covers the screen: one canvas unit is <see cref="ScaleFactor"/> pixels,
/// chosen from <see cref="ReferenceResolution"/> and the screen size (<see cref="Input.InputState.ScreenSize"/>) by
/// <see cref="MatchWidthOrHeight"/> (0 fits the width, 1 the height, between them a logarithmic blend). A world-space
/// canvas is as big as its rectangle's size delta, <see cref="WorldUnitsPerUnit"/> world units per canvas unit (times
/// the object's scale), placed by the event system's <see cref="EventSystem.WorldProjection"/>; without one it is not
/// shown. Canvases draw in ascending <see cref="SortingOrder"/>, ties in the order they were enabled; world-space ones
/// are meant to sit below the overlay (give them a lower order).
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Vector2 _referenceResolution = new(1080f, 1920f);
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _worldUnitsPerUnit = 0.01f;

    private RectTransform? _rect;
    private int _settingsVersion = 1;
    private int _seenSettingsVersion;
    private Vector2 _seenScreen;
    private Vector2 _seenPivot;
    private Vector2 _seenSize;
    private Vector2 _seenProjected;
    private float _seenPixelsPerUnit;
    private int _rootStamp;
    private Rect _rootRect;
    private Matrix3x2 _rootToScreen = Matrix3x2.Identity;
    private float _scaleFactor = 1f;
    private bool _visible = true;

    internal long RegistrationSeq;
    internal readonly List<Graphic> DrawList = new();

    public RenderMode RenderMode { get => _renderMode; set => SetSetting(ref _renderMode, value); }

    /// <summary>The layout's design size in canvas units (portrait phone by default).</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => SetSetting(ref _referenceResolution, value); }

    /// <summary>0 scales by width, 1 by height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => SetSetting(ref _matchWidthOrHeight, Math.Clamp(value, 0f, 1f)); }

    [field: SerializeField] public int SortingOrder { get; set; }

    /// <summary>World units per canvas unit of a world-space canvas (before the object's own scale).</summary>
    public float WorldUnitsPerUnit { get => _worldUnitsPerUnit; set => SetSetting(ref _worldUnitsPerUnit, value); }

    /// <summary>Pixels per canvas unit as last laid out (screen space: from the screen size; world space: at its distance).</summary>
    public float ScaleFactor { get { RectTransform.EnsureLayout(); return _scaleFactor; } }

    /// <summary>The canvas's size in canvas units as last laid out.</summary>
    public Vector2 Size { get { RectTransform.EnsureLayout(); return _rootRect.Size; } }

    /// <summary>False for a world-space canvas that has no projection or lies behind the camera.</summary>
    public bool IsVisible { get { RectTransform.EnsureLayout(); return _visible; } }

    /// <summary>The canvas's own rectangle (added to the object when missing).</summary>
    public RectTransform RectTransform => _rect.IsAlive() ? _rect : (_rect = RectTransform.Of(GameObject));

    /// <summary>Graphics of this canvas in drawing order (hierarchy order; later siblings on top), as of the last
    /// <see cref="EventSystem.Refresh"/>.</summary>
    public IReadOnlyList<Graphic> DrawOrder => DrawList;

    protected internal override void Awake() => RectTransform.ForgetCanvas();

    protected internal override void OnEnable() => Scene.GetSystem<EventSystem>().AddCanvas(this);

    protected internal override void OnDisable() => Scene.FindSystem<EventSystem>()?.RemoveCanvas(this);

    protected internal override void OnDestroy()
    {
        if (_rect.IsAlive()) _rect.ForgetCanvas();
    }

    private void SetSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsVersion++;
    }

    /// <summary>The canvas frame for its root rectangle; returns a stamp that changes when the frame changes.</summary>
    internal int EnsureRoot(RectTransform rect, out Rect localRect, out Matrix3x2 toScreen)
    {
        Vector2 screen = GameObject.Scene?.Input.ScreenSize ?? Vector2.Zero;
        Vector2 pivot = rect.Pivot;
        Vector2 size = rect.SizeDelta;
        Vector2 projected = default;
        float pixelsPerUnit = 0f;
        bool visible = true;
        if (_renderMode == RenderMode.WorldSpace)
        {
            IUiWorldProjection? projection = GameObject.Scene?.FindSystem<EventSystem>()?.WorldProjection;
            visible = projection != null && projection.TryProject(Transform.Position, out projected, out pixelsPerUnit);
            if (!visible) { projected = default; pixelsPerUnit = 0f; }
        }
        if (_seenSettingsVersion != _settingsVersion || screen != _seenScreen || pivot != _seenPivot || size != _seenSize
            || projected != _seenProjected || pixelsPerUnit != _seenPixelsPerUnit || visible != _visible || _rootStamp == 0)
        {
            _seenSettingsVersion = _settingsVersion;
            _seenScreen = screen;
            _seenPivot = pivot;
            _seenSize = size;
            _seenProjected = projected;
            _seenPixelsPerUnit = pixelsPerUnit;
            _visible = visible;
            if (_renderMode == RenderMode.WorldSpace)
            {
                _scaleFactor = pixelsPerUnit * _worldUnitsPerUnit * Transform.LossyScale.X;
                _rootRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                _rootToScreen = Matrix3x2.CreateScale(_scaleFactor) * Matrix3x2.CreateTranslation(projected);
            }
            else
            {
                _scaleFactor = ScreenScale(screen, _referenceResolution, _matchWidthOrHeight);
                Vector2 canvasSize = _scaleFactor > 0f ? screen / _scaleFactor : Vector2.Zero;
                _rootRect = new Rect(-canvasSize.X * 0.5f, -canvasSize.Y * 0.5f, canvasSize.X, canvasSize.Y);
                _rootToScreen = Matrix3x2.CreateScale(_scaleFactor) * Matrix3x2.CreateTranslation(screen * 0.5f);
            }
            _rootStamp++;
        }
        localRect = _rootRect;
        toScreen = _rootToScreen;
        return _rootStamp;
    }

    /// <summary>Pixels per canvas unit for a screen: the width ratio and the height ratio blended in log space.</summary>
    public static float ScreenScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * matchWidthOrHeight);
    }
}
