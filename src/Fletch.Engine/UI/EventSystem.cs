using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>
/// The scene's UI: the canvases and graphics that are enabled (they join in their enable hooks), their drawing order,
/// hit testing and the pointer's effect on buttons. Made by <c>scene.GetSystem&lt;EventSystem&gt;()</c>, which the first
/// canvas or graphic does.
/// <para>At step 2 of every frame (<see cref="ProcessPointer"/>): a press on a button that is interactable selects it;
/// a press anywhere else (another UI element, a disabled button, nothing) clears the selection. The selection stays
/// until such a press. A release over the button the press began on clicks it: its listeners run then, so the rest of
/// the frame sees their effects. A release elsewhere does nothing but end the press.</para>
/// <para>Hits go to the topmost graphic under the point: canvases by descending sorting order, within a canvas the
/// reverse of hierarchy order; only enabled graphics of active objects with <see cref="Graphic.RaycastTarget"/> and
/// no enclosing group that lets rays through.</para>
/// </summary>
public sealed partial class EventSystem : SceneSystem, IPointerSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Transform> _chainScratch = new();
    private readonly List<CanvasGroup> _groupScratch = new();
    private readonly List<Graphic> _graphicScratch = new();
    private bool _structureChanged;
    private long _nextSeq;
    private GameObject? _selected;
    private Button? _pressed;

    /// <summary>The event system of <see cref="Scene.Scene.Active"/>, if it has one.</summary>
    public static EventSystem? Current => Fletch.Engine.Scene.Scene.Active?.FindSystem<EventSystem>();

    /// <summary>Runs before other pointer systems so that they see this frame's selection.</summary>
    public override int Order => -100;

    /// <summary>
    /// The selected control: set by a press on a button, cleared by a press elsewhere. It stays selected when its
    /// object is hidden; null once it is destroyed.
    /// </summary>
    public GameObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    /// <summary>The button a held press began on, or null.</summary>
    public Button? PressedButton => _pressed.IsAlive() ? _pressed : null;

    /// <summary>
    /// Raised when a press and release on a button click it, right after its listeners ran (so a listener's effect,
    /// such as a switch turning the sound on, is already seen). Not raised by <see cref="Button.Click"/> from code.
    /// </summary>
    public event Action<Button>? ButtonClicked;

    /// <summary>Places world-space canvases; null hides them.</summary>
    public IUiWorldProjection? WorldProjection { get; set; }

    /// <summary>Selects an object (or clears the selection with null) as a press would.</summary>
    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    /// <summary>Enabled canvases in drawing order, their drawing lists up to date. For the renderer and tools.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { Refresh(); return _canvases; }
    }

    /// <inheritdoc cref="EventSystem"/>
    public void ProcessPointer()
    {
        Input.InputState input = Scene.Input;
        if (_pressed != null && !_pressed.IsActiveAndEnabled) EndPress();

        if (input.PointerDown)
        {
            Button? button = Raycast(input.PointerPosition)?.Handler;
            if (button != null && button.IsActiveAndEnabled && button.IsInteractable())
            {
                _selected = button.GameObject;
                EndPress();
                _pressed = button;
                button.SetPressed(true);
            }
            else
            {
                _selected = null;
                EndPress();
            }
        }
        else if (input.PointerHeld && _pressed != null)
        {
            bool over = ReferenceEquals(Raycast(input.PointerPosition)?.Handler, _pressed);
            if (over != _pressed.IsPressed) _pressed.SetPressed(over);
        }

        if (input.PointerUp && _pressed != null)
        {
            Button button = _pressed;
            EndPress();
            if (ReferenceEquals(Raycast(input.PointerPosition)?.Handler, button) && button.IsActiveAndEnabled && button.IsInteractable())
            {
                button.Click();
                RaiseButtonClicked(button);
            }
        }
    }

    /// <summary>
    /// Presses <paramref name="button"/> from a key (Space, Enter) as a completed click would: if it is active,
    /// enabled and interactable its listeners run, then <see cref="ButtonClicked"/> is raised, and true is returned.
    /// A button that cannot be clicked now is left alone (false).
    /// </summary>
    public bool Submit(Button? button)
    {
        if (!button.IsAlive() || !button.IsActiveAndEnabled || !button.IsInteractable()) return false;
        button.Click();
        RaiseButtonClicked(button);
        return true;
    }

    private void RaiseButtonClicked(Button button)
    {
        try
        {
            ButtonClicked?.Invoke(button);
        }
        catch (Exception e)
        {
            Scene.Log.Error($"ButtonClicked handler for '{button.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>The topmost graphic the pointer would hit at a screen point (pixels from the bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Refresh();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            Canvas canvas = _canvases[c];
            if (!canvas.IsVisible) continue;
            List<Graphic> list = canvas.DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                Graphic g = list[i];
                if (!g.RaycastTarget || !GroupsBlockRaycasts(g.Groups)) continue;
                if (g.RectTransform.ContainsScreenPoint(screenPoint)) return g;
            }
        }
        return null;
    }

    private void EndPress()
    {
        if (_pressed.IsAlive()) _pressed.SetPressed(false);
        _pressed = null;
    }

    internal void ButtonDisabled(Button button)
    {
        if (ReferenceEquals(_pressed, button)) _pressed = null;
        _structureChanged = true;
    }

    internal static float GroupAlpha(CanvasGroup[] groups)
    {
        float alpha = 1f;
        foreach (CanvasGroup g in groups)
        {
            if (!g.IsAlive() || !g.Enabled) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    private static bool GroupsBlockRaycasts(CanvasGroup[] groups)
    {
        foreach (CanvasGroup g in groups)
        {
            if (!g.IsAlive() || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
