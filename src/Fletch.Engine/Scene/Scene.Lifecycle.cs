namespace Fletch.Engine.Scene;

public sealed partial class Scene
{
    private readonly List<Component> _deferredActivation = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Spare lists for reuse. A hook can set off another activation or destroy while an outer one
    /// is still going through its list, so each level rents a list of its own.
    /// </summary>
    private readonly Stack<List<Component>> _componentListPool = new();
    private readonly Stack<List<GameObject>> _objectListPool = new();
    private int _batchDepth;

    /// <summary>
    /// Defers creation hooks until the returned scope is disposed, then runs them all in ascending ordering value
    /// (ties in hierarchy order). Used to build the starting scene; scopes may nest.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>
    /// Dispose each scope exactly once: every Dispose lowers the shared depth by one, whichever
    /// scope it comes from.
    /// </summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly Scene _scene;
        internal BatchScope(Scene scene) => _scene = scene;
        public void Dispose() => _scene.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0) return;
        // With two nested scopes the first Dispose takes the depth from 2 to 1 and returns; the
        // second takes it to 0 and runs the hooks.
        if (--_batchDepth > 0) return;
        // The pending components move to a rented list and the shared one is emptied before any
        // hook runs, because a hook may open a batch of its own that fills and drains the shared
        // list again.
        List<Component> pending = Rent(_componentListPool);
        pending.AddRange(_deferredActivation);
        _deferredActivation.Clear();
        InHierarchyOrder(pending);
        RunActivation(pending);
        Return(_componentListPool, pending);
    }

    // Components gathered in a batch come in the order they were added; ties of ordering value go in hierarchy
    // order (depth first through the roots, a parent before its children), components of one object in their order.
    private void InHierarchyOrder(List<Component> components)
    {
        if (components.Count < 2) return;
        Dictionary<GameObject, int> index = _orderIndex;
        HashSet<Transform> trees = _orderTrees;
        foreach (Component c in components)
        {
            index[c.GameObject] = -1;
            trees.Add(c.Transform.Root);
        }
        int next = 0;
        // Only the trees that hold pending objects, in root order.
        foreach (Transform root in _roots)
        {
            if (trees.Contains(root)) Walk(root, index, ref next);
        }
        List<(int Object, int Slot, Component C)> keyed = _orderKeys;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            keyed.Add((index[c.GameObject], c.GameObject.Components.IndexOf(c), c));
        }
        keyed.Sort(s_byObjectThenSlot);
        for (int i = 0; i < keyed.Count; i++) components[i] = keyed[i].C;
        // A level's batch leaves big tables behind: let those go rather than keep them for every small batch after.
        if (index.Count > KeptOrderScratch) _orderIndex = new(ReferenceEqualityComparer.Instance);
        else index.Clear();
        if (trees.Count > KeptOrderScratch) _orderTrees = new(ReferenceEqualityComparer.Instance);
        else trees.Clear();
        if (keyed.Count > KeptOrderScratch) _orderKeys = new();
        else keyed.Clear();
    }

    private static void Walk(Transform t, Dictionary<GameObject, int> index, ref int next)
    {
        if (index.ContainsKey(t.GameObject)) index[t.GameObject] = next++;
        foreach (Transform child in t.Children) Walk(child, index, ref next);
    }

    // Scratch of InHierarchyOrder, kept between batches (an arrow or a pin made in play allocates none).
    private const int KeptOrderScratch = 256;
    private Dictionary<GameObject, int> _orderIndex = new(ReferenceEqualityComparer.Instance);
    private HashSet<Transform> _orderTrees = new(ReferenceEqualityComparer.Instance);
    private List<(int Object, int Slot, Component C)> _orderKeys = new();
    private static readonly Comparison<(int Object, int Slot, Component C)> s_byObjectThenSlot =
        static (a, b) => a.Object != b.Object ? a.Object.CompareTo(b.Object) : a.Slot.CompareTo(b.Slot);

    // ---- activation ----

    internal void Activate(GameObject root)
    {
        List<Component> components = Rent(_componentListPool);
        CollectBecomingActive(root, components);
        // The active flags are already set here, so inside a batch an object can read as active
        // before its components have had Awake.
        if (_batchDepth > 0) _deferredActivation.AddRange(components);
        else RunActivation(components);
        Return(_componentListPool, components);
    }

    /// <summary>
    /// Sets the flags of the whole subtree before any hook runs, so the first hook already sees the
    /// final active state. A child that is switched off itself ends its branch; its descendants
    /// wait until it is switched on.
    /// </summary>
    private static void CollectBecomingActive(GameObject go, List<Component> components)
    {
        go.SetActiveInHierarchyFlag(true);
        components.AddRange(go.Components);
        foreach (Transform child in go.Transform.Children)
        {
            GameObject c = child.GameObject;
            if (c.ActiveSelf && !c.IsDestroyed && !c.ActiveInHierarchy) CollectBecomingActive(c, components);
        }
    }

    private void RunActivation(List<Component> components)
    {
        if (components.Count == 0) return;
        using HookScope scope = EnterHooks();
        // Ties keep the order in which they came: ordering values 0, -5, 0 become -5, 0, 0 with
        // the two zeros unswapped.
        StableSortByOrder(components, byCreation: false);
        for (int k = 0; k < components.Count; k++)
        {
            Component c = components[k];
            // An earlier hook in this loop may have destroyed or switched off this component's
            // object. If it was only switched off, a later activation collects the component
            // again.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            if ((c.State & HookState.Awoken) == 0)
            {
                // Set before the call, so an Awake that throws or causes a nested activation is
                // not run again. After a throw the component still goes on to OnEnable.
                c.State |= HookState.Awoken;
                try { c.Awake(); } catch (Exception e) { LogHookError(c, nameof(Component.Awake), e); }
            }
            EnableIfReady(c);
        }
    }

    private void EnableIfReady(Component c)
    {
        if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
        // Passes only when Awoken is set and Enabled is clear, which makes repeated calls
        // harmless.
        if ((c.State & (HookState.Awoken | HookState.Enabled)) != HookState.Awoken) return;
        c.State |= HookState.Enabled;
        try { c.OnEnable(); } catch (Exception e) { LogHookError(c, nameof(Component.OnEnable), e); }
        // Start is owed once in a component's life, so enabling it again after Start queues
        // nothing. StartQueued prevents a second entry when it is switched off and on before the
        // start pass.
        if ((c.State & (HookState.Started | HookState.StartQueued)) == 0 && !c.IsDestroyed)
        {
            c.State |= HookState.StartQueued;
            _startQueue.Add(c);
        }
    }

    private void DisableIfEnabled(Component c)
    {
        if ((c.State & HookState.Enabled) == 0) return;
        c.State &= ~HookState.Enabled;
        try { c.OnDisable(); } catch (Exception e) { LogHookError(c, nameof(Component.OnDisable), e); }
    }

    /// <summary>
    /// Clears the flags of the whole subtree first, then stops routines and runs disable hooks
    /// object by object. Routines stop on disabled components too.
    /// </summary>
    internal void Deactivate(GameObject root)
    {
        using HookScope scope = EnterHooks();
        List<GameObject> objects = Rent(_objectListPool);
        CollectBecomingInactive(root, objects);
        for (int k = 0; k < objects.Count; k++)
        {
            GameObject go = objects[k];
            if (go.ActiveInHierarchy) continue; // an earlier disable hook moved it out or switched it back on
            for (int i = 0; i < go.Components.Count; i++)
            {
                Component c = go.Components[i];
                c.StopAllRoutines();
                DisableIfEnabled(c);
            }
        }
        Return(_objectListPool, objects);
    }

    private static void CollectBecomingInactive(GameObject go, List<GameObject> objects)
    {
        go.SetActiveInHierarchyFlag(false);
        objects.Add(go);
        foreach (Transform child in go.Transform.Children)
        {
            if (child.GameObject.ActiveInHierarchy) CollectBecomingInactive(child.GameObject, objects);
        }
    }

    /// <summary>
    /// On an inactive object only the creation number is given; the component gets its hooks when
    /// the object is activated.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        c.CreationSeq = NextCreationSeq();
        if (!c.GameObject.ActiveInHierarchy) return;
        if (_batchDepth > 0) _deferredActivation.Add(c);
        else
        {
            List<Component> one = Rent(_componentListPool);
            one.Add(c);
            RunActivation(one);
            Return(_componentListPool, one);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake a change needs no action, since RunActivation reads Enabled when it gets to
        // the component.
        if ((c.State & HookState.Awoken) == 0 || !c.GameObject.ActiveInHierarchy) return;
        using HookScope scope = EnterHooks();
        if (c.Enabled) EnableIfReady(c);
        else DisableIfEnabled(c);
    }

    // ---- first frame and frame lists ----

    private readonly List<Component> _updateList = new();
    private readonly List<Component> _pausedUpdateList = new();
    private readonly List<Component> _fixedList = new();
    private readonly List<Component> _lateList = new();
    private bool _listsNeedCompaction;

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        StableSortByOrder(_startQueue, byCreation: true);
        // Components made by a Start join this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            // Cleared before the checks below, so a component skipped here can be queued again by
            // EnableIfReady, even by a later Start in this same pass.
            c.State &= ~HookState.StartQueued;
            if ((c.State & HookState.Started) != 0) continue;
            if (!c.IsActiveAndEnabled || (c.State & HookState.Enabled) == 0) continue; // queued again when enabled
            c.State |= HookState.Started;
            try { c.Start(); } catch (Exception e) { LogHookError(c, nameof(Component.Start), e); }
            // Reached even when Start threw. A component that is disabled later stays listed, and
            // RunList passes over it until it is enabled again.
            if (!c.IsDestroyed) AddToFrameLists(c);
        }
        _startQueue.Clear();
    }

    // Insertion sort: stable, in place, no allocation, and near-linear for the mostly equal orders seen here.
    private static void StableSortByOrder(List<Component> list, bool byCreation)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Component c = list[i];
            int order = ComponentTypeInfo.Of(c.GetType()).Order;
            int j = i - 1;
            // Precedes is strict, so equal components do not move past each other; that is what
            // makes the sort stable.
            while (j >= 0 && Precedes(order, c, list[j], byCreation)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private static bool Precedes(int order, Component c, Component other, bool byCreation)
    {
        int otherOrder = ComponentTypeInfo.Of(other.GetType()).Order;
        if (order != otherOrder) return order < otherOrder;
        return byCreation && c.CreationSeq < other.CreationSeq;
    }

    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    private void AddToFrameLists(Component c)
    {
        ComponentTypeInfo info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) InsertSorted(_updateList, c, info.Order);
        if (info.HasUpdate && info.RunsWhilePaused) InsertSorted(_pausedUpdateList, c, info.Order);
        if (info.HasFixedUpdate) InsertSorted(_fixedList, c, info.Order);
        if (info.HasLateUpdate) InsertSorted(_lateList, c, info.Order);
        c.State |= HookState.Listed;
    }

    /// <summary>
    /// Binary search by ordering value, then creation number. With (0, 3), (0, 7), (5, 1) in the
    /// list, inserting (0, 5) first tests (0, 7) and goes left, then tests (0, 3) and goes right,
    /// landing at index 1.
    /// </summary>
    private static void InsertSorted(List<Component> list, Component c, int order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            Component m = list[mid];
            int mo = ComponentTypeInfo.Of(m.GetType()).Order;
            if (mo < order || (mo == order && m.CreationSeq < c.CreationSeq)) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void CompactFrameLists()
    {
        if (!_listsNeedCompaction) return;
        _listsNeedCompaction = false;
        _updateList.RemoveAll(static c => c.IsDestroyed);
        _pausedUpdateList.RemoveAll(static c => c.IsDestroyed);
        _fixedList.RemoveAll(static c => c.IsDestroyed);
        _lateList.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- destroy ----

    /// <summary>Destroys the object and everything below it at the end of this frame (step 9).</summary>
    public void Destroy(GameObject? obj)
    {
        // DestroyPending keeps an object from being queued twice. Until the queue is processed the
        // object stays active and its hooks keep running.
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>
    /// Destroys the object and everything below it now: disable hooks, then destroy hooks (hierarchy order), then it
    /// leaves the tree. Its routines, tweens and delayed callbacks never run again.
    /// </summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        using HookScope scope = EnterHooks();
        // One walk marks the subtree and lists its components, so the hooks below see the whole subtree as going and
        // the two passes of hooks read one flat list instead of walking the tree again (a layout's walls are many
        // objects apart in memory: each walk of them costs its own trip through it).
        List<Component> components = Rent(_componentListPool);
        MarkDestroyed(obj, components);
        for (int i = 0; i < components.Count; i++)
        {
            components[i].StopAllRoutines();
            DisableIfEnabled(components[i]);
        }
        for (int i = 0; i < components.Count; i++) FinishComponent(components[i]);
        if (components.Count <= KeptListCapacity) Return(_componentListPool, components);
        Transform t = obj.Transform;
        if (t.Parent == null) _roots.Remove(t);
        else t.DetachFromParentRaw();
    }

    // A destroyed level's list of thousands is let go rather than kept for the small destroys after.
    private const int KeptListCapacity = 4096;

    private static void MarkDestroyed(GameObject go, List<Component> components)
    {
        go.IsDestroyed = true;
        go.SetActiveInHierarchyFlag(false);
        components.AddRange(go.Components);
        foreach (Transform child in go.Transform.Children) MarkDestroyed(child.GameObject, components);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        using HookScope scope = EnterHooks();
        component.StopAllRoutines();
        DisableIfEnabled(component);
        FinishComponent(component);
        component.GameObject.RemoveComponentRaw(component);
    }

    /// <summary>
    /// Marks the component destroyed before calling OnDestroy, so a nested destroy from that hook
    /// returns at the first check. A component that never had Awake gets no OnDestroy.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if ((c.State & HookState.Destroyed) != 0) return;
        bool awoken = (c.State & HookState.Awoken) != 0;
        c.State |= HookState.Destroyed;
        if ((c.State & HookState.Listed) != 0) _listsNeedCompaction = true;
        if (awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { LogHookError(c, nameof(Component.OnDestroy), e); }
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy hooks may queue more of either kind; take them in the same pass.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            // Count is read anew on each step, so components queued by these hooks are handled in
            // this loop. Those queued while objects are being destroyed are taken by the next turn
            // of the outer loop, which ends only when both queues are empty.
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyImmediate(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }
}
