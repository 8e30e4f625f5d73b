using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Qen;

/// <summary>
/// Base of panels shown and hidden through <see cref="UIManager"/> by their class. Showing and hiding set the panel's
/// object active or inactive; a derived panel may override <see cref="LShow"/> and <see cref="LHide"/> (to animate,
/// say) and reports the end through the show and hide callbacks. The callbacks live until the next <see cref="Show"/>.
/// </summary>
public class UIPanel : Component
{
    /// <summary>Panel是否显示中 — whether the panel counts as shown.</summary>
    public bool isShowIng;

    /// <summary>使用UIManager管理 — whether the registry enters this panel into its table.</summary>
    public bool addToUIManager = true;

    /// <summary>The panel's own UI rectangle, taken when the panel is created.</summary>
    [NonSerialized] public RectTransform? panelRect;

    /// <summary>The hide callback, run with the argument of <see cref="Hide"/>; set through <see cref="OnPanelHide"/>.</summary>
    public Action<object?>? GetOnPanelHideAction { get; private set; }

    /// <summary>The show callback; set through <see cref="OnPanelShow"/>. Only a panel that overrides <see cref="LShow"/> runs it.</summary>
    public Action? GetOnPanelShowAction { get; private set; }

    /// <summary>The arguments of the last <see cref="Show"/> that passed a non-empty list.</summary>
    protected List<object?>? Args;

    /// <summary>The argument of the last <see cref="Hide"/>.</summary>
    protected object? hideArg;

    /// <summary>Creation: keeps the panel's rectangle and counts the panel as shown (its object has just become active). Overrides call it first.</summary>
    protected override void Awake()
    {
        panelRect = RectTransform.Of(GameObject);
        isShowIng = true;
    }

    /// <summary>
    /// Shows the panel: keeps <paramref name="args"/> as <see cref="Args"/> unless it is empty, clears both callbacks,
    /// then runs <see cref="LShow"/>. Returns this panel, so a callback can be chained onto the result.
    /// </summary>
    public UIPanel Show(List<object?>? args)
    {
        if (args != null && args.Count > 0) Args = args;
        isShowIng = true;
        GetOnPanelShowAction = null;
        GetOnPanelHideAction = null;
        LShow();
        return this;
    }

    /// <summary>Hides the panel: keeps <paramref name="arg"/> for the hide callback, then runs <see cref="LHide"/>.</summary>
    public UIPanel Hide(object? arg)
    {
        hideArg = arg;
        isShowIng = false;
        LHide();
        return this;
    }

    /// <summary>Sets the show callback. Set it after <see cref="Show"/>: showing clears it.</summary>
    public UIPanel OnPanelShow(Action? action)
    {
        GetOnPanelShowAction = action;
        return this;
    }

    /// <summary>Sets the hide callback, run on every later <see cref="Hide"/> until the next <see cref="Show"/>.</summary>
    public UIPanel OnPanelHide(Action<object?>? action)
    {
        GetOnPanelHideAction = action;
        return this;
    }

    /// <summary>Makes the panel visible. The base only activates the object; an override calls <see cref="InvokeShowAction"/> when done.</summary>
    protected virtual void LShow() => GameObject.SetActive(true);

    /// <summary>Makes the panel invisible: deactivates the object, then runs the hide callback. An override calls <see cref="InvokeHideAction"/> when done.</summary>
    protected virtual void LHide()
    {
        GameObject.SetActive(false);
        InvokeHideAction();
    }

    /// <summary>A place for derived panels to wire their buttons; the framework never calls it.</summary>
    protected virtual void BindButtonEvent() { }

    protected void InvokeShowAction() => GetOnPanelShowAction?.Invoke();

    protected void InvokeHideAction() => GetOnPanelHideAction?.Invoke(hideArg);
}
