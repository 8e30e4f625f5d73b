/*
 * Pins down how a registry finds panels by class and how a panel shows, hides and reports back. A
 * registry is built above its panels in one batch; static calls on UIManager then look a panel up
 * by its exact class and show or hide it. Small panel classes stand for the cases: one exposes
 * inherited state, one derives from it, one shares its name in another namespace, and one finishes
 * showing a frame late. Since the lookups are static, they depend on which scene is active, and
 * each test makes its own scene active before using them.
 */
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Qen;

namespace Fletch.Game.Tests.UI
{
    using Scene = Fletch.Engine.Scene.Scene;

    /// <summary>
    /// Opens the inherited arguments and the last hide argument to the tests, which have no other
    /// way here to see what Show and Hide passed on.
    /// </summary>
    public class ShopPanel : UIPanel
    {
        public List<object?>? CurrentArgs => Args;
        public object? LastHideArg => hideArg;
    }

    /// <summary>
    /// Derives from ShopPanel to prove that a lookup of the base class does not return a subclass.
    /// </summary>
    public sealed class FancyShopPanel : ShopPanel;

    public sealed class SettingsPanel : UIPanel;

    public sealed class LatePanel : UIPanel;

    /// <summary>Shows over one frame, then reports through the show callback, as an animated panel would.</summary>
    public sealed class AnimatedPanel : UIPanel
    {
        /// <summary>
        /// True from the show until the next Update; clearing it there makes the callback run once
        /// for each show instead of on each frame.
        /// </summary>
        private bool _showing;

        /// <summary>
        /// Replaces the base show step, so it has to activate the object itself.
        /// </summary>
        protected override void LShow()
        {
            GameObject.SetActive(true);
            _showing = true;
        }

        protected override void Update()
        {
            if (!_showing) return;
            _showing = false;
            InvokeShowAction();
        }
    }

    public class UIManagerTests
    {
        /// <summary>
        /// Activity is set before the panel is added, so a panel made inactive has not been active
        /// with its component on, and its creation hook is still to come.
        /// </summary>
        private static T AddPanel<T>(Scene scene, string name, Transform parent, bool active = true) where T : UIPanel, new()
        {
            GameObject go = scene.CreateObject(name, parent);
            go.SetActive(active);
            return go.AddComponent<T>();
        }

        // Built as one batch, as the starting scene is: the registry's creation hook runs first (-99).
        private static Transform NewRegistry(Scene scene, string name, Action<Transform> addPanels)
        {
            using (scene.Batch())
            {
                GameObject root = scene.CreateObject(name);
                root.AddComponent<UIManager>();
                addPanels(root.Transform);
                return root.Transform;
            }
        }

        [Fact]
        public void Table_HoldsTheLaterPanelInHierarchyOrder_SkipsUnmanagedOnes_AndSetsShownFromActivity()
        {
            using var scene = new Scene().MakeActive();
            ShopPanel early = null!, late = null!;
            SettingsPanel unmanaged = null!, hiddenManaged = null!;
            NewRegistry(scene, "UI", root =>
            {
                // Made in the order first, second, nested: depth first puts nested before second.
                Transform first = scene.CreateObject("first", root).Transform;
                // Made before "nested" but visited after it: the walk goes first, nested, second.
                // If creation order decided, "nested" would win instead.
                late = AddPanel<ShopPanel>(scene, "second", root);
                early = AddPanel<ShopPanel>(scene, "nested", first);

                Transform off = scene.CreateObject("off", root).Transform;
                off.GameObject.SetActive(false);
                hiddenManaged = AddPanel<SettingsPanel>(scene, "hiddenManaged", off);
                // Set to the wrong value on purpose: finding it false later proves that the
                // registry wrote it.
                hiddenManaged.isShowIng = true;
                // Later in hierarchy order than the managed one: were it entered, it would win.
                unmanaged = AddPanel<SettingsPanel>(scene, "unmanaged", root, active: false);
                unmanaged.addToUIManager = false;
                unmanaged.isShowIng = true;
            });

            Assert.Same(late, UIManager.GetPanel<ShopPanel>());
            Assert.NotSame(early, late);
            // The unmanaged panel is not in the table, but its shown flag still follows its activity.
            Assert.Same(hiddenManaged, UIManager.GetPanel<SettingsPanel>());
            Assert.False(unmanaged.isShowIng);
            Assert.False(hiddenManaged.isShowIng); // active itself, under an inactive parent
            // Both ShopPanels are marked as shown, also the one that lost its place in the table
            // to the later one.
            Assert.True(early.isShowIng && late.isShowIng);

            // Its creation hook runs once it is first active: shown, rectangle taken.
            hiddenManaged.GameObject.Transform.Parent!.GameObject.SetActive(true);
            // Activating the parent is enough, as the panel's own active flag was true from the
            // start.
            Assert.True(hiddenManaged.isShowIng);
            Assert.Same(hiddenManaged.GameObject.GetComponent<RectTransform>(), hiddenManaged.panelRect);
            Assert.Equal(0, scene.Log.ErrorCount);
        }

        [Fact]
        public void Panel_IsFoundOnlyByItsOwnClass_AndSameNamedClassesOfOtherNamespacesStayApart()
        {
            using var scene = new Scene().MakeActive();
            FancyShopPanel fancy = null!;
            Other.ShopPanel otherShop = null!;
            NewRegistry(scene, "UI", root =>
            {
                fancy = AddPanel<FancyShopPanel>(scene, "fancy", root);
                otherShop = AddPanel<Other.ShopPanel>(scene, "otherShop", root);
            });

            Assert.Same(fancy, UIManager.GetPanel<FancyShopPanel>());
            Assert.Same(otherShop, UIManager.GetPanel<Other.ShopPanel>());
            var missing = Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<ShopPanel>());
            // The message must hold the full name, since the short name ShopPanel fits two classes
            // here.
            Assert.Contains(typeof(ShopPanel).FullName!, missing.Message);
            // A class missing from the table throws in show and hide as well, unlike a missing
            // registry, which only logs.
            Assert.Throws<KeyNotFoundException>(() => UIManager.ShowPanel<ShopPanel>());
            Assert.Throws<KeyNotFoundException>(() => UIManager.HidePanel<UIPanel>());
        }

        [Fact]
        public void Table_IsBuiltOnce_PanelsMadeLaterAreNotAdded()
        {
            using var scene = new Scene().MakeActive();
            Transform root = NewRegistry(scene, "UI", root => AddPanel<ShopPanel>(scene, "shop", root));
            Assert.NotNull(UIManager.GetPanel<ShopPanel>());

            // Placed under the same root with the registry still alive, so only the time of its
            // creation keeps it out.
            AddPanel<LatePanel>(scene, "late", root);
            Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<LatePanel>());
        }

        [Fact]
        public void ShowPanel_KeepsTheArgsOfTheLastNonEmptyShow_AndHidePanelPassesNull()
        {
            using var scene = new Scene().MakeActive();
            ShopPanel shop = null!;
            NewRegistry(scene, "UI", root => shop = AddPanel<ShopPanel>(scene, "shop", root, active: false));

            shop.Show(new List<object?> { 3, "gold" });
            Assert.True(shop.GameObject.ActiveSelf);
            Assert.True(shop.isShowIng);
            UIManager.HidePanel<ShopPanel>();
            Assert.False(shop.GameObject.ActiveSelf);
            Assert.False(shop.isShowIng);
            // The panel was shown with arguments, yet HidePanel has none to give, so the hide
            // argument is null.
            Assert.Null(shop.LastHideArg);

            UIManager.ShowPanel<ShopPanel>();
            Assert.True(shop.GameObject.ActiveSelf);
            // ShowPanel brought no arguments of its own, and the earlier list is still there.
            Assert.Equal(new object?[] { 3, "gold" }, shop.CurrentArgs);

            shop.Show(new List<object?> { 7 });
            // A new non-empty list replaces the old one; 7 is not appended to 3 and "gold".
            Assert.Equal(new object?[] { 7 }, shop.CurrentArgs);
        }

        [Fact]
        public void HideCallback_SetBeforeShowIsLost_SetAfterRunsOnEveryHide_AfterTheObjectIsInactive()
        {
            using var scene = new Scene().MakeActive();
            ShopPanel shop = null!;
            NewRegistry(scene, "UI", root => shop = AddPanel<ShopPanel>(scene, "shop", root));
            var calls = new List<(object? arg, bool activeThen)>();

            // OnPanelHide returns the panel, and the Show chained after it clears the callback
            // just set. A hide callback therefore has to be attached after Show, as further down.
            shop.OnPanelHide(_ => calls.Add(("lost", true))).Show(new List<object?>());
            Assert.Null(shop.GetOnPanelHideAction);
            shop.Hide("first");
            Assert.Empty(calls);

            shop.Show(new List<object?>()).OnPanelHide(arg => calls.Add((arg, shop.GameObject.ActiveSelf)));
            shop.Hide("a");
            // The panel is already hidden by the line before, yet the callback runs again with the
            // new argument.
            shop.Hide(42);
            UIManager.HidePanel<ShopPanel>();
            // The second value is the object's active flag read inside the callback; false in all
            // three shows that deactivation comes first.
            Assert.Equal(new (object?, bool)[] { ("a", false), (42, false), (null, false) }, calls);

            // The next Show clears it again.
            shop.Show(new List<object?>());
            shop.Hide("b");
            Assert.Equal(3, calls.Count);
        }

        [Fact]
        public void ShowCallback_NeverRunsWithTheBaseShow_ButAnOverrideReportsThroughIt()
        {
            using var scene = new Scene().MakeActive();
            ShopPanel plain = null!;
            AnimatedPanel animated = null!;
            NewRegistry(scene, "UI", root =>
            {
                plain = AddPanel<ShopPanel>(scene, "plain", root, active: false);
                animated = AddPanel<AnimatedPanel>(scene, "animated", root, active: false);
            });
            int plainShown = 0, animatedShown = 0;

            // Both callbacks are attached after Show returns. That is early enough for the
            // animated panel, which reports from a later Update; the plain one is active at once
            // and reports nothing. Three frames are run to show that the count stops at 1.
            plain.Show(new List<object?>()).OnPanelShow(() => plainShown++);
            animated.Show(new List<object?>()).OnPanelShow(() => animatedShown++);
            scene.RunFrames(3);

            Assert.True(plain.GameObject.ActiveSelf);
            Assert.Equal(0, plainShown);
            Assert.Equal(1, animatedShown);
        }

        [Fact]
        public void SecondRegistry_GetsNoTable_UntilTheFirstIsDestroyed()
        {
            using var scene = new Scene().MakeActive();
            ShopPanel underFirst = null!;
            SettingsPanel underSecond = null!;
            using (scene.Batch())
            {
                GameObject first = scene.CreateObject("UI");
                first.AddComponent<UIManager>();
                underFirst = AddPanel<ShopPanel>(scene, "shop", first.Transform);
                GameObject second = scene.CreateObject("UI2");
                second.AddComponent<UIManager>();
                underSecond = AddPanel<SettingsPanel>(scene, "settings", second.Transform, active: false);
                // Works as a probe: the panel is inactive, so a registry that went through it
                // would turn the flag to false.
                underSecond.isShowIng = true;
            }

            Assert.Same(underFirst, UIManager.GetPanel<ShopPanel>());
            Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<SettingsPanel>());
            Assert.True(underSecond.isShowIng); // the second registry never went through its panels

            // Destroys the first registry together with its ShopPanel. By the next lookup the
            // second one is in charge: its panel is found, the probe flag is corrected, and
            // ShopPanel is gone from the table.
            scene.DestroyImmediate(underFirst.GameObject.Transform.Parent!.GameObject);
            Assert.Same(underSecond, UIManager.GetPanel<SettingsPanel>());
            Assert.False(underSecond.isShowIng);
            Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<ShopPanel>());
        }

        [Fact]
        public void WithoutARegistry_LookupsLogAnError_AndFindNothing()
        {
            using var scene = new Scene().MakeActive();
            scene.CreateObject("shop").AddComponent<ShopPanel>();

            Assert.Null(UIManager.GetPanel<ShopPanel>());
            UIManager.ShowPanel<ShopPanel>();
            UIManager.HidePanel<ShopPanel>();

            // One error for each of the three calls, and no exception from any of them.
            Assert.Equal(3, scene.Log.ErrorCount);
            Assert.Contains("no active UIManager", scene.Log.Recent[0]);
        }

        [Fact]
        public void EachSceneOnAThread_ReachesItsOwnRegistry()
        {
            using var sceneA = new Scene().MakeActive();
            ShopPanel shopA = null!;
            NewRegistry(sceneA, "UI", root => shopA = AddPanel<ShopPanel>(sceneA, "shop", root));
            Assert.Same(shopA, UIManager.GetPanel<ShopPanel>());

            // Making the second scene active redirects the static lookups to its registry, though
            // both hold a panel of the same class.
            using var sceneB = new Scene().MakeActive();
            ShopPanel shopB = null!;
            NewRegistry(sceneB, "UI", root => shopB = AddPanel<ShopPanel>(sceneB, "shop", root));
            Assert.Same(shopB, UIManager.GetPanel<ShopPanel>());

            // Running a frame of a scene makes its registry the one reached again, and the lookup
            // after the frame still sees it.
            sceneA.RunFrame(1f / 60f);
            Assert.Same(shopA, UIManager.GetPanel<ShopPanel>());
            sceneB.RunFrame(1f / 60f);
            Assert.Same(shopB, UIManager.GetPanel<ShopPanel>());
        }
    }
}

namespace Fletch.Game.Tests.UI.Other
{
    /// <summary>
    /// Shares only its short name with the other ShopPanel, so a table keyed by short names would
    /// mix up the two.
    /// </summary>
    public sealed class ShopPanel : Qen.UIPanel;
}
