using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle (or, on a canvas's own object, the canvas).
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of this rectangle; the anchored position is
/// the pivot's offset from the anchor reference point, in canvas units; the size delta is added to the anchored span.
/// The object's <see cref="Transform.LocalScale"/> (x, y) and its rotation about z apply around the pivot;
/// <see cref="Transform.LocalPosition"/> plays no part in UI layout.
/// <para>The computed rectangle is cached: reading it checks the chain up to the canvas (a few comparisons per level)
/// and recomputes only what changed, so it is cheap to read every frame. Screen values are pixels from the
/// bottom-left corner of the screen.</para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // Layout cache; runtime only, so copies start dirty.
    private int _ownVersion = 1;
    private int _seenOwnVersion;
    private Transform? _seenParentTransform;
    private RectTransform? _parentRect;
    private int _seenParentStamp = -1;
    private Canvas? _canvas;
    private bool _canvasLooked;
    private Vector3 _seenScale;
    private Quaternion _seenRotation;
    private Vector2 _seenScreen;
    private float _pressScale = 1f;
    private int _stamp;
    private Rect _localRect;
    private Vector2 _anchorReference;
    private Matrix3x2 _parentToScreen = Matrix3x2.Identity;
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix3x2 _fromScreen = Matrix3x2.Identity;
    private Rect _screenRect;
    private bool _isRoot;

    /// <summary>Lower-left anchor as a fraction of the parent rectangle (0,0 its bottom-left, 1,1 its top-right).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point of this rectangle that the anchored position places, scaling and rotation turn about.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size in canvas units minus the span of the anchors (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Offset of the lower-left corner from the lower-left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Vector2 size = offsetMax - offsetMin;
        Set(ref _sizeDelta, size);
        Set(ref _anchoredPosition, offsetMin + size * _pivot);
    }

    /// <summary>Stretches the rectangle over the whole parent with the given margins (canvas units).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) and sets position and size in canvas units.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>The rectangle in its own units, relative to the pivot (as drawn before scale and rotation).</summary>
    public Rect Rect { get { EnsureLayout(); return _localRect; } }

    /// <summary>
    /// The rectangle on screen in pixels from the bottom-left: the bounding box of its four corners after scale and
    /// rotation. Valid also for inactive objects (the layout does not depend on activity).
    /// </summary>
    public Rect ScreenRect { get { EnsureLayout(); return _screenRect; } }

    /// <summary>Maps this rectangle's own units (origin at the pivot) to screen pixels from the bottom-left.</summary>
    public Matrix3x2 LocalToScreenMatrix { get { EnsureLayout(); return _toScreen; } }

    /// <summary>
    /// The pivot on screen, in pixels from the bottom-left. Setting it moves the rectangle by changing its anchored
    /// position (the anchors stay); on a canvas's own object setting it does nothing, since the canvas places itself.
    /// </summary>
    public Vector2 Position
    {
        get { EnsureLayout(); return _toScreen.Translation; }
        set
        {
            EnsureLayout();
            if (_isRoot) return;
            if (!Matrix3x2.Invert(_parentToScreen, out Matrix3x2 inverse)) return;
            AnchoredPosition = Vector2.Transform(value, inverse) - _anchorReference;
        }
    }

    /// <summary>The nearest canvas on this object or above it (active or not), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Maps a screen point (pixels from the bottom-left) into this rectangle's own units; false if the mapping is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLayout();
        localPoint = Vector2.Transform(screenPoint, _fromScreen);
        return _fromScreen != default;
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies inside this rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out Vector2 local) && _localRect.Contains(local);

    /// <summary>Gets or adds the rectangle of an object.</summary>
    public static RectTransform Of(GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Stamp that changes whenever the computed layout of this rectangle changes.</summary>
    internal int LayoutStamp { get { EnsureLayout(); return _stamp; } }

    /// <summary>Extra uniform scale about the pivot, for a pressed button's look.</summary>
    internal float PressScale
    {
        get => _pressScale;
        set { if (_pressScale != value) { _pressScale = value; _ownVersion++; } }
    }

    internal void ForgetCanvas()
    {
        _canvasLooked = false;
        _ownVersion++;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _ownVersion++;
    }

    internal void EnsureLayout()
    {
        Transform transform = Transform;
        Transform? parentTransform = transform.Parent;
        if (!ReferenceEquals(parentTransform, _seenParentTransform) || (_parentRect != null && _parentRect.IsDestroyed))
        {
            _seenParentTransform = parentTransform;
            _parentRect = parentTransform?.GameObject.GetComponent<RectTransform>();
            _seenParentStamp = -1;
        }
        if (!_canvasLooked || (_canvas != null && _canvas.IsDestroyed))
        {
            _canvas = GameObject.GetComponent<Canvas>();
            _canvasLooked = true;
            _seenParentStamp = -1;
        }

        bool root = _canvas != null && _parentRect == null;
        int parentStamp;
        Rect parentRect;
        Matrix3x2 parentToScreen;
        Vector2 screen = default;
        if (root)
        {
            parentStamp = _canvas!.EnsureRoot(this, out parentRect, out parentToScreen);
        }
        else if (_parentRect != null)
        {
            _parentRect.EnsureLayout();
            parentStamp = _parentRect._stamp;
            parentRect = _parentRect._localRect;
            parentToScreen = _parentRect._toScreen;
        }
        else
        {
            // Not under a canvas: laid out in screen pixels over the whole screen.
            screen = GameObject.Scene?.Input.ScreenSize ?? Vector2.Zero;
            parentStamp = 0;
            parentRect = new Rect(0f, 0f, screen.X, screen.Y);
            parentToScreen = Matrix3x2.Identity;
        }

        Vector3 scale = transform.LocalScale;
        Quaternion rotation = transform.LocalRotation;
        if (parentStamp == _seenParentStamp && _seenOwnVersion == _ownVersion && root == _isRoot && screen == _seenScreen
            && scale == _seenScale && rotation == _seenRotation)
        {
            return;
        }
        _seenParentStamp = parentStamp;
        _seenOwnVersion = _ownVersion;
        _seenScale = scale;
        _seenRotation = rotation;
        _seenScreen = screen;
        _isRoot = root;

        if (root)
        {
            // The canvas decides its own frame: its rectangle and placement on screen.
            _localRect = parentRect;
            _anchorReference = Vector2.Zero;
            _parentToScreen = Matrix3x2.Identity;
            _toScreen = parentToScreen;
        }
        else
        {
            Vector2 anchorLow = parentRect.Min + _anchorMin * parentRect.Size;
            Vector2 anchorHigh = parentRect.Min + _anchorMax * parentRect.Size;
            Vector2 size = anchorHigh - anchorLow + _sizeDelta;
            _anchorReference = Vector2.Lerp(anchorLow, anchorHigh, _pivot);
            Vector2 pivotInParent = _anchorReference + _anchoredPosition;
            _localRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            Vector3 axisX = Vector3.Transform(Vector3.UnitX, rotation);
            float angle = MathF.Atan2(axisX.Y, axisX.X);
            Matrix3x2 local = Matrix3x2.CreateScale(scale.X * _pressScale, scale.Y * _pressScale)
                * Matrix3x2.CreateRotation(angle)
                * Matrix3x2.CreateTranslation(pivotInParent);
            _parentToScreen = parentToScreen;
            _toScreen = local * parentToScreen;
        }
        if (!Matrix3x2.Invert(_toScreen, out _fromScreen)) _fromScreen = default;
        _screenRect = Bounds(_localRect, _toScreen);
        _stamp++;
    }

    private static Rect Bounds(Rect r, Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        Vector2 c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }
}
