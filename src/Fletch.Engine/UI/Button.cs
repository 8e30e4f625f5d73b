using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>How a button shows that it is pressed or disabled.</summary>
[Flags]
public enum ButtonTransition
{
    None = 0,
    /// <summary>Its target graphic is tinted with the colour of the state.</summary>
    ColorTint = 1,
    /// <summary>It shrinks to <see cref="Button.PressedScale"/> about its pivot while pressed.</summary>
    Scale = 2,
}

/// <summary>
/// A control that runs its <see cref="OnClick"/> listeners when a press that began on it is released over it (see
/// <see cref="EventSystem"/>, which also selects it on the press). Presses on its children's graphics count as presses
/// on it, unless a nearer button is in between. The look follows the state: disabled (not
/// <see cref="IsInteractable"/>), pressed, selected, normal.
/// </summary>
public sealed class Button : Component
{
    [SerializeField] private Graphic? _targetGraphic;
    [field: SerializeField] public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint | ButtonTransition.Scale;
    [field: SerializeField] public Color NormalColor { get; set; } = Color.White;
    [field: SerializeField] public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    [field: SerializeField] public Color SelectedColor { get; set; } = Color.White;
    [field: SerializeField] public Color DisabledColor { get; set; } = new(0.72f, 0.72f, 0.72f, 0.6f);
    /// <summary>Scale about the pivot while pressed, with <see cref="ButtonTransition.Scale"/>.</summary>
    [field: SerializeField] public float PressedScale { get; set; } = 0.93f;

    private Graphic? _tinted;

    /// <summary>
    /// Listeners run at step 2 of the frame, in the order added, when a click completes (or on <see cref="Click"/>).
    /// One that throws is logged and the rest still run. Listeners are not copied with a template: add them from
    /// code in a hook of the copy.
    /// </summary>
    public event Action? OnClick;

    /// <summary>Whether this button takes presses; see also <see cref="IsInteractable"/>.</summary>
    [field: SerializeField] public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state (the image on this object when not set).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (IsActiveAndEnabled) BindTint();
        }
    }

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Own flag and every enclosing <see cref="CanvasGroup"/> allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            CanvasGroup? group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled)
            {
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) break;
            }
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return true;
    }

    /// <summary>Runs the click listeners now (as a completed click does), each guarded.</summary>
    public void Click()
    {
        Action? listeners = OnClick;
        if (listeners == null) return;
        foreach (Delegate d in listeners.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                GameObject.Scene?.Log.Error($"Button '{Name}' click listener {d.Method.Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>The tint of the current state (white when tinting is off).</summary>
    public Color CurrentTint
    {
        get
        {
            if ((Transition & ButtonTransition.ColorTint) == 0) return Color.White;
            if (!IsInteractableCached()) return DisabledColor;
            if (IsPressed) return PressedColor;
            EventSystem? events = GameObject.Scene?.FindSystem<EventSystem>();
            if (events != null && ReferenceEquals(events.CurrentSelected, GameObject)) return SelectedColor;
            return NormalColor;
        }
    }

    internal void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        if (!GameObject.TryGetComponent(out RectTransform rect)) return;
        rect.PressScale = pressed && (Transition & ButtonTransition.Scale) != 0 ? PressedScale : 1f;
    }

    // Drawing asks every frame: use the groups the target graphic already found instead of walking up.
    private bool IsInteractableCached()
    {
        if (!Interactable) return false;
        if (_tinted != null && _tinted.Registered && ReferenceEquals(_tinted.GameObject, GameObject))
        {
            foreach (CanvasGroup g in _tinted.Groups)
            {
                if (!g.IsAlive() || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
            return true;
        }
        return IsInteractable();
    }

    protected internal override void OnEnable()
    {
        BindTint();
        Scene.GetSystem<EventSystem>().MarkStructureChanged();
    }

    protected internal override void OnDisable()
    {
        if (IsPressed) SetPressed(false);
        UnbindTint();
        Scene.FindSystem<EventSystem>()?.ButtonDisabled(this);
    }

    private void BindTint()
    {
        UnbindTint();
        _tinted = _targetGraphic.IsAlive() ? _targetGraphic : GameObject.GetComponent<Graphic>();
        if (_tinted != null) _tinted.TintSource = this;
    }

    private void UnbindTint()
    {
        if (_tinted != null && ReferenceEquals(_tinted.TintSource, this)) _tinted.TintSource = null;
        _tinted = null;
    }
}
