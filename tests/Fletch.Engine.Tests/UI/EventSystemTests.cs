/*
 * Checks how pointer input turns into selection, clicks, button tints and draw order, by running
 * frames of a small scene. A test builds a canvas through Make or OneButton, drives the pointer
 * with Press, Move, Release and Tap, and then compares the EventSystem's state with what a probe
 * component saw in its own Update. That comparison pins the order within a frame: pointer input
 * has to be handled before components update. Positions are screen pixels with y growing upwards,
 * and on the default canvas the centre is (540, 960), so a button placed at (0, -400) has its
 * centre at (540, 560).
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using static Fletch.Engine.Tests.UI.UiTestScene;

namespace Fletch.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Records in its frame update what game code sees of the UI in that frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set before the component's first frame, because Start dereferences it without a
        /// null check.
        /// </summary>
        public Button? Watched;
        /// <summary>
        /// A copy of the running count taken during Update. A click raised after the update would
        /// not show here until a frame later, which is how the tests tell the two orders apart.
        /// </summary>
        public int ClicksSeenInUpdate;
        public GameObject? SelectedSeenInUpdate;
        /// <summary>
        /// The live count, raised by the listener at the moment of the click. Tests read the copy
        /// instead, since this one says nothing about when in the frame the click came.
        /// </summary>
        private int _clicks;

        protected internal override void Start() => Watched!.OnClick += () => _clicks++;

        protected internal override void Update()
        {
            ClicksSeenInUpdate = _clicks;
            // Goes through the static Current, as game code without a scene reference would, and
            // gives null both when there is no current system and when nothing is selected.
            SelectedSeenInUpdate = EventSystem.Current?.CurrentSelected;
        }
    }

    /// <summary>
    /// Builds the scene shared by the single-button tests. The button covers x 340 to 740 and y 480
    /// to 640 on the default screen, so offsets used by the tests can be checked against those
    /// edges.
    /// </summary>
    private static (Scene.Scene Scene, Button Button, Probe Probe) OneButton()
    {
        (var scene, Canvas canvas) = Make();
        Button button = AddButton(scene, canvas.Transform, "NextBtn", new Vector2(0f, -400f), new Vector2(400f, 160f));
        Probe probe = scene.CreateObject("Probe").AddComponent<Probe>();
        // Works only because Start has not run yet when AddComponent returns; the assignment has
        // to stay ahead of the first frame.
        probe.Watched = button;
        // Lets the probe's Start subscribe before a test adds listeners of its own, so the probe's
        // listener is first in the button's list.
        scene.RunFrame(Dt);
        return (scene, button, probe);
    }

    /// <summary>
    /// A point near the upper left that lies outside the rectangles of the tests that use it. The
    /// closest is SettingBtn, which spans x 165 to 315 and y 1585 to 1735; a new element placed
    /// here would break the tests that press on nothing.
    /// </summary>
    private static readonly Vector2 Empty = new(100f, 1800f);

    [Fact]
    public void PressOnAButton_SelectsIt_AndTheSameFramesUpdateSeesIt()
    {
        (var scene, Button button, Probe probe) = OneButton();
        EventSystem events = scene.GetSystem<EventSystem>();

        Press(scene, CentreOf(button));

        Assert.Same(button.GameObject, events.CurrentSelected);
        Assert.Same(button.GameObject, probe.SelectedSeenInUpdate);
        Assert.True(button.IsPressed);
        // The press alone must not count as a click; that takes the release.
        Assert.Equal(0, probe.ClicksSeenInUpdate);
    }

    [Fact]
    public void ReleaseOverThePressedButton_ClicksOnce_BeforeTheFramesUpdates()
    {
        (var scene, Button button, Probe probe) = OneButton();

        Press(scene, CentreOf(button));
        // Releases at (690, 610), off centre but still inside the button, so the click depends on
        // the element under the pointer and not on the pointer staying still.
        Release(scene, CentreOf(button) + new Vector2(150f, 50f));

        // The copy is made in Update, so reading 1 straight after the release shows the click came
        // earlier in that same frame.
        Assert.Equal(1, probe.ClicksSeenInUpdate);
        Assert.False(button.IsPressed);
        // Further frames with the pointer up must not raise the click again.
        scene.RunFrames(3);
        Assert.Equal(1, probe.ClicksSeenInUpdate);
        // the selection outlives the click
        Assert.Same(button.GameObject, probe.SelectedSeenInUpdate);
    }

    [Fact]
    public void ButtonClicked_IsRaisedAfterTheListeners_OnlyForAClickThePointerCompletes()
    {
        (var scene, Button button, _) = OneButton();
        // One list takes both kinds of entry, so the assert checks their order as well as their
        // number.
        var heard = new List<string>();
        button.OnClick += () => heard.Add("listener");
        scene.GetSystem<EventSystem>().ButtonClicked += b => heard.Add("clicked " + b.Name);

        Press(scene, CentreOf(button));
        Release(scene, CentreOf(button));
        Assert.Equal(["listener", "clicked NextBtn"], heard);

        // Starts the second half empty. The single entry expected at the end can then come only
        // from Click(), as a click on the release would have added a pair before it.
        heard.Clear();
        Press(scene, CentreOf(button));
        Release(scene, Empty); // released away: no click
        button.Click();        // from code: the listeners only
        Assert.Equal(["listener"], heard);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow for a
    /// less accessible type.
    /// </summary>
    public enum SubmitCase { Ready, Hidden, Disabled, NotInteractable, InANonInteractableGroup, Destroyed }

    [Theory]
    [InlineData(SubmitCase.Ready, true)]
    [InlineData(SubmitCase.Hidden, false)]
    [InlineData(SubmitCase.Disabled, false)]
    [InlineData(SubmitCase.NotInteractable, false)]
    [InlineData(SubmitCase.InANonInteractableGroup, false)]
    [InlineData(SubmitCase.Destroyed, false)]
    public void Submit_ClicksAButtonThatCouldBeClicked_AsAPointerClickDoes(SubmitCase state, bool clicks)
    {
        (var scene, Button button, _) = OneButton();
        var heard = new List<string>();
        button.OnClick += () => heard.Add("listener");
        scene.GetSystem<EventSystem>().ButtonClicked += b => heard.Add("clicked " + b.Name);
        // Ready has no case here and leaves the button as built, which makes it the control that
        // shows Submit can succeed.
        switch (state)
        {
            case SubmitCase.Hidden: button.GameObject.SetActive(false); break;
            case SubmitCase.Disabled: button.Enabled = false; break;
            case SubmitCase.NotInteractable: button.Interactable = false; break;
            case SubmitCase.InANonInteractableGroup: button.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            // Destroys at once, with no frame in between, so Submit receives a reference to a
            // button that is already gone and has to answer false without throwing.
            case SubmitCase.Destroyed: scene.DestroyImmediate(button.GameObject); break;
        }

        Assert.Equal(clicks, scene.GetSystem<EventSystem>().Submit(button));

        // Submit has to notify in the same order as a pointer click, listeners first and then
        // ButtonClicked. A refused submit must leave both silent, not just return false.
        Assert.Equal(clicks ? ["listener", "clicked NextBtn"] : [], heard);
    }

    [Fact]
    public void ReleaseAwayFromThePressedButton_DoesNotClick_ButReturningBeforeReleaseDoes()
    {
        (var scene, Button button, Probe probe) = OneButton();
        Vector2 centre = CentreOf(button);

        Press(scene, centre);
        Move(scene, Empty);
        // IsPressed follows the pointer while it is held: it drops once the pointer leaves,
        // although the press itself is still remembered.
        Assert.False(button.IsPressed);
        Release(scene, Empty);
        Assert.Equal(0, probe.ClicksSeenInUpdate);

        // The second half differs from the first only in moving back before the release. The
        // probe's count was 0 until now, so the 1 at the end belongs to this press.
        Press(scene, centre);
        Move(scene, Empty);
        Move(scene, centre);
        Assert.True(button.IsPressed);
        Release(scene, centre);
        Assert.Equal(1, probe.ClicksSeenInUpdate);
    }

    [Fact]
    public void PressStartedElsewhere_NeverClicksTheButtonItIsReleasedOver()
    {
        (var scene, Button button, Probe probe) = OneButton();

        // The press lands on nothing, so no button owns it. Moving over the button and releasing
        // there must neither click nor select, since both depend on where the press began.
        Press(scene, Empty);
        Move(scene, CentreOf(button));
        Release(scene, CentreOf(button));

        Assert.Equal(0, probe.ClicksSeenInUpdate);
        Assert.Null(probe.SelectedSeenInUpdate);
    }

    [Fact]
    public void Selection_StaysUntilAPressElsewhere_OnNothingOrOnAPlainImage()
    {
        (var scene, Canvas canvas) = Make();
        Button button = AddButton(scene, canvas.Transform, "SettingBtn", new Vector2(-300f, 700f), new Vector2(150f, 150f));
        // An image with no Button on it or above it. It spans x 240 to 840 and y 510 to 810, clear
        // of the button, so pressing it hits a graphic that cannot be selected.
        Image panel = Rect(scene, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(600f, 300f))
            .GameObject.AddComponent<Image>();
        EventSystem events = scene.GetSystem<EventSystem>();

        Tap(scene, CentreOf(button));
        // Idle frames, to show that the selection does not lapse with time.
        scene.RunFrames(10);
        Assert.Same(button.GameObject, events.CurrentSelected);

        Press(scene, CentreOf(panel));
        // Checked after the press and before the release, so it is the press that must clear the
        // selection.
        Assert.Null(events.CurrentSelected);

        // Lifts the pointer so that the following tap begins with a fresh press.
        Release(scene, CentreOf(panel));
        Tap(scene, CentreOf(button));
        Assert.Same(button.GameObject, events.CurrentSelected);
        Press(scene, Empty);
        Assert.Null(events.CurrentSelected);
    }

    [Fact]
    public void SelectedButton_StaysSelectedWhenHidden_UntilTheNextPress()
    {
        (var scene, Button button, _) = OneButton();
        EventSystem events = scene.GetSystem<EventSystem>();
        // The button hides itself from inside its own click, so the selected object turns inactive
        // while the event is still being handled.
        button.OnClick += () => button.GameObject.SetActive(false);

        Tap(scene, CentreOf(button));

        Assert.False(button.GameObject.ActiveInHierarchy);
        Assert.Same(button.GameObject, events.CurrentSelected);
        Press(scene, Empty);
        Assert.Null(events.CurrentSelected);
    }

    public enum Blocker { OwnFlag, GroupOnParent, DisabledComponent }

    [Theory]
    [InlineData(Blocker.OwnFlag)]
    [InlineData(Blocker.GroupOnParent)]
    [InlineData(Blocker.DisabledComponent)]
    public void NonInteractableButton_NeitherSelectsNorClicks_AndClearsTheSelection(Blocker blocker)
    {
        (var scene, Canvas canvas) = Make();
        // The holder fills the canvas, so the button inside it keeps the screen position it would
        // have directly under the canvas, and a group can be put on a parent without touching the
        // button.
        RectTransform holder = scene.CreateObject("Holder", canvas.Transform).AddComponent<RectTransform>();
        holder.Stretch();
        Button other = AddButton(scene, canvas.Transform, "Other", new Vector2(0f, 600f), new Vector2(200f, 100f));
        Button button = AddButton(scene, holder.Transform, "damageUpBtn", Vector2.Zero, new Vector2(300f, 150f));
        int clicks = 0;
        button.OnClick += () => clicks++;
        switch (blocker)
        {
            case Blocker.OwnFlag: button.Interactable = false; break;
            // The button's own flag stays true here; the block has to be found by looking up
            // through its parents.
            case Blocker.GroupOnParent: holder.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.DisabledComponent: button.Enabled = false; break;
        }
        EventSystem events = scene.GetSystem<EventSystem>();
        // Selects another button first. Without this the selection would be null from the start,
        // and the later null check would prove nothing.
        Tap(scene, CentreOf(other));
        Assert.Same(other.GameObject, events.CurrentSelected);

        Tap(scene, CentreOf(button));

        Assert.Equal(0, clicks);
        Assert.Null(events.CurrentSelected);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void DisabledAndPressedLooks_TintTheButtonsImage()
    {
        (var scene, Button button, _) = OneButton();
        Image image = button.GetComponent<Image>()!;
        // Not white, so the asserts can tell a tint multiplied into the image's colour from one
        // that replaces it.
        image.Color = new Color(1f, 0.5f, 0.5f);
        EventSystem events = scene.GetSystem<EventSystem>();
        events.Refresh();
        Assert.Equal(image.Color, image.DrawColor);

        Press(scene, CentreOf(button));
        Assert.Equal(image.Color * button.PressedColor, image.DrawColor);
        // The canvas scale is 1 here, so 400 units are 400 pixels. With a PressedScale of 0.8, for
        // example, the pressed width would be 320.
        Assert.Equal(button.PressedScale * 400f, button.GetComponent<RectTransform>()!.ScreenRect.Width, 3);

        Release(scene, CentreOf(button));
        Assert.Equal(400f, button.GetComponent<RectTransform>()!.ScreenRect.Width, 3);
        // No frame or Refresh runs before the next assert, so DrawColor has to follow the flag
        // immediately.
        button.Interactable = false;
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);
    }

    [Fact]
    public void TopmostGraphic_TakesThePress_LaterSiblingsAndHigherCanvasesOnTop()
    {
        (var scene, Canvas canvas) = Make();
        Button below = AddButton(scene, canvas.Transform, "Below", Vector2.Zero, new Vector2(300f, 300f));
        Button above = AddButton(scene, canvas.Transform, "Above", new Vector2(50f, 0f), new Vector2(300f, 300f));
        EventSystem events = scene.GetSystem<EventSystem>();
        // Inside both buttons: Below spans x 390 to 690 and Above x 440 to 740, with the same
        // height, so only the drawing order can decide who takes the press.
        Vector2 overlap = new(540f, 960f);

        Press(scene, overlap);
        Assert.Same(above.GameObject, events.CurrentSelected);
        Release(scene, overlap);

        // moving the lower one last among its siblings puts it on top without any re-enable
        below.Transform.SetAsLastSibling();
        Tap(scene, overlap);
        Assert.Same(below.GameObject, events.CurrentSelected);

        // a canvas with a higher sorting order covers this one, whatever was made first
        Canvas popup = scene.CreateObject("Popup").AddComponent<Canvas>();
        popup.SortingOrder = 5;
        Button top = AddButton(scene, popup.Transform, "Top", Vector2.Zero, new Vector2(100f, 100f));
        // The first canvas is raised above the popup before it is lowered again. The popup was
        // made later, so testing both ways rules out creation order as the reason for the result.
        canvas.SortingOrder = 10;
        Tap(scene, overlap);
        Assert.Same(below.GameObject, events.CurrentSelected);
        canvas.SortingOrder = 0;
        Tap(scene, overlap);
        Assert.Same(top.GameObject, events.CurrentSelected);
    }

    [Fact]
    public void InactiveTransparentAndPassThroughGraphics_AreIgnored()
    {
        (var scene, Canvas canvas) = Make();
        Button below = AddButton(scene, canvas.Transform, "Below", Vector2.Zero, new Vector2(300f, 300f));
        // Added after the button and larger than it on every side, so it takes the tap at the
        // centre. Having no Button, it clears the selection when hit.
        Image cover = Rect(scene, canvas.Transform, "Cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f))
            .GameObject.AddComponent<Image>();
        EventSystem events = scene.GetSystem<EventSystem>();
        Vector2 centre = new(540f, 960f);

        Tap(scene, centre);
        Assert.Null(events.CurrentSelected);

        cover.GameObject.SetActive(false);
        Tap(scene, centre);
        Assert.Same(below.GameObject, events.CurrentSelected);

        cover.GameObject.SetActive(true);
        cover.RaycastTarget = false;
        // Clears the selection that the previous step left on the button. Otherwise the next
        // assert would pass even if the tap had been blocked.
        Tap(scene, Empty);
        Assert.Null(events.CurrentSelected);
        Tap(scene, centre);
        Assert.Same(below.GameObject, events.CurrentSelected);

        cover.RaycastTarget = true;
        CanvasGroup group = cover.GameObject.AddComponent<CanvasGroup>();
        // Unlike RaycastTarget, which sits on the graphic, this flag belongs to the group, so the
        // image itself still asks to be hit and the group has to overrule it.
        group.BlocksRaycasts = false;
        Tap(scene, Empty);
        Assert.Null(events.CurrentSelected);
        Tap(scene, centre);
        Assert.Same(below.GameObject, events.CurrentSelected);

        // a graphic that is invisible by alpha still blocks, as a layout's invisible catcher should
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        Tap(scene, centre);
        Assert.Null(events.CurrentSelected);
    }

    [Fact]
    public void PressOnAButtonsLabel_CountsAsAPressOnTheButton_ButANearerButtonWins()
    {
        (var scene, Canvas canvas) = Make();
        Button outer = AddButton(scene, canvas.Transform, "amountUpBtn", Vector2.Zero, new Vector2(400f, 200f));
        // Hangs from the button's top edge, covering y 1000 to 1060. Its centre is therefore clear
        // of the Up button, which ends at y 960.
        Label level = Rect(scene, outer.Transform, "Level", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 60f))
            .GameObject.AddComponent<Label>();
        level.Text = "Level 2";
        Button up = AddButton(scene, outer.Transform, "Up", new Vector2(0f, -40f), new Vector2(200f, 80f));
        Label price = Rect(scene, up.Transform, "NeedMoney", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 50f))
            .GameObject.AddComponent<Label>();
        int outerClicks = 0, upClicks = 0;
        outer.OnClick += () => outerClicks++;
        up.OnClick += () => upClicks++;

        Tap(scene, CentreOf(level));
        Tap(scene, CentreOf(price));

        // Each tap counts once, for the nearest button above the label that was hit. If the second
        // tap also reached the outer button, this would read (2, 1).
        Assert.Equal((1, 1), (outerClicks, upClicks));
        Assert.Same(up.GameObject, scene.GetSystem<EventSystem>().CurrentSelected);
    }

    [Fact]
    public void AThrowingListener_IsLogged_AndTheOthersStillRun()
    {
        (var scene, Button button, Probe probe) = OneButton();
        int after = 0;
        button.OnClick += () => throw new InvalidOperationException("boom");
        // The probe's listener was added before the throwing one and this one after it, so the two
        // counts cover both sides. Invoking the event as a plain multicast delegate would stop at
        // the exception and leave this count at 0.
        button.OnClick += () => after++;
        int errorsBefore = scene.Log.ErrorCount;

        Tap(scene, CentreOf(button));

        Assert.Equal((1, 1), (probe.ClicksSeenInUpdate, after));
        Assert.Equal(errorsBefore + 1, scene.Log.ErrorCount);
    }

    [Fact]
    public void DrawOrder_IsHierarchyOrder_AndFollowsActivationAndSiblingMoves()
    {
        (var scene, Canvas canvas) = Make();
        Image back = Rect(scene, canvas.Transform, "Back", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f)).GameObject.AddComponent<Image>();
        RectTransform group = Rect(scene, canvas.Transform, "Group", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f));
        Image groupImage = group.GameObject.AddComponent<Image>();
        // Two graphics on one object, to fix that they are drawn in the order they were added and
        // before the object's children.
        Label groupText = group.GameObject.AddComponent<Label>();
        Image child = Rect(scene, group.Transform, "Child", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f)).GameObject.AddComponent<Image>();
        Image front = Rect(scene, canvas.Transform, "Front", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f)).GameObject.AddComponent<Image>();
        EventSystem events = scene.GetSystem<EventSystem>();

        Assert.Equal(new Graphic[] { back, groupImage, groupText, child, front }, events.Canvases[0].DrawOrder);

        // Hiding the group must also drop its child, whose own active flag is untouched. No frame
        // runs before the asserts, so DrawOrder has to be up to date when it is read.
        group.GameObject.SetActive(false);
        Assert.Equal(new Graphic[] { back, front }, events.Canvases[0].DrawOrder);

        group.GameObject.SetActive(true);
        back.Transform.SetAsLastSibling();
        Assert.Equal(new Graphic[] { groupImage, groupText, child, front, back }, events.Canvases[0].DrawOrder);

        // A new parent puts the object last among that parent's children, so the child lands
        // behind Back in the list, which had itself just been moved to the end.
        child.Transform.SetParent(canvas.Transform);
        Assert.Equal(new Graphic[] { groupImage, groupText, front, back, child }, events.Canvases[0].DrawOrder);
    }

    [Fact]
    public void NamedElements_AreFoundWithTheirRect_AndAClickOnTheCentreClicks()
    {
        (var scene, Canvas canvas) = Make(1080f, 2340f);
        RectTransform win = scene.CreateObject("winPanel", canvas.Transform).AddComponent<RectTransform>();
        win.Stretch();
        Button next = AddButton(scene, win.Transform, "NextBtn", new Vector2(0f, -300f), new Vector2(500f, 180f));
        // Hidden before the lookups, so they have to find NextBtn below an inactive parent.
        win.GameObject.SetActive(false);
        Label money = Rect(scene, canvas.Transform, "MoneyText", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 80f))
            .GameObject.AddComponent<Label>();
        money.Text = "1500";
        EventSystem events = scene.GetSystem<EventSystem>();
        int clicks = 0;
        next.OnClick += () => clicks++;

        Assert.True(events.TryDescribeElement("MoneyText", out UiElementInfo info));
        Assert.True(info.Active);
        Assert.Equal("1500", info.Text);
        // The top-right corner is 40 in from (1080, 2340), at (1040, 2300). Taking off the size of
        // 300 by 80 gives (740, 2220).
        AssertRect(new Rect(740f, 2220f, 300f, 80f), info.ScreenRect);

        Assert.True(events.TryDescribeElement("NextBtn", out info));
        Assert.False(info.Active);
        Assert.Null(info.Text);
        // A hidden element still reports where it would be: the centre is (540, 1170 - 300), and
        // half the size taken off gives (290, 780).
        AssertRect(new Rect(290f, 780f, 500f, 180f), info.ScreenRect);
        // The element exists but cannot be clicked while hidden, so no point is given for it. An
        // unknown name fails in the describing call as well.
        Assert.False(events.TryGetClickPoint("NextBtn", out _));
        Assert.False(events.TryDescribeElement("NoSuchThing", out _));

        win.GameObject.SetActive(true);
        Assert.True(events.TryGetClickPoint("NextBtn", out Vector2 point));
        Assert.Equal(new Vector2(540f, 870f), point);
        Tap(scene, point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FindUiElement_PrefersAnActiveElement_OverAnEarlierHiddenOne()
    {
        (var scene, Canvas canvas) = Make();
        RectTransform hidden = Rect(scene, canvas.Transform, "RetryBtn", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f));
        hidden.GameObject.SetActive(false);
        RectTransform shown = Rect(scene, canvas.Transform, "RetryBtn", new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f));
        // Has no RectTransform, so a search by name has to pass over it although the name matches.
        scene.CreateObject("Plain").Name = "Plain";

        Assert.Same(shown.GameObject, scene.GetSystem<EventSystem>().FindUiElement("RetryBtn"));
        shown.GameObject.SetActive(false);
        Assert.Same(hidden.GameObject, scene.GetSystem<EventSystem>().FindUiElement("RetryBtn"));
        Assert.Null(scene.GetSystem<EventSystem>().FindUiElement("Plain"));
    }

    [Fact]
    public void CopiedButton_Clicks_WithListenersAddedToTheCopy_NotThoseOfTheTemplate()
    {
        (var scene, Canvas canvas) = Make();
        // Made outside the scene as a template, so its button takes no part in the tap.
        var template = new GameObject("Btn");
        template.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(200f, 100f));
        template.AddComponent<Image>();
        Button templateButton = template.AddComponent<Button>();
        int templateClicks = 0, copyClicks = 0;
        templateButton.OnClick += () => templateClicks++;

        Button copy = scene.Instantiate(template, canvas.Transform).GetComponent<Button>()!;
        copy.OnClick += () => copyClicks++;
        // The copy is anchored at the centre of the canvas with no offset, so the screen centre
        // hits it. Its layout has to survive the copying for this tap to land.
        Tap(scene, new Vector2(540f, 960f));

        Assert.Equal((0, 1), (templateClicks, copyClicks));
    }
}
