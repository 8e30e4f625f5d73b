/*
 * Keeps, for each enabled canvas, a list of its graphics in drawing order, and sorts the canvases
 * themselves. Adding or removing a canvas or graphic only sets a shared dirty flag; the work waits
 * for Refresh, which rebuilds everything, merely re-sorts the canvases, or changes nothing. A
 * rebuild walks up from each graphic to its nearest canvas, caches what it met on the graphic,
 * then sorts by the cached paths. Later refreshes compare those cached paths with the live
 * hierarchy to notice moves that set no flag.
 */
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

public sealed partial class EventSystem
{
    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationSeq = _nextSeq++;
        _canvases.Add(canvas);
        _structureChanged = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (!_canvases.Remove(canvas)) return;
        canvas.DrawList.Clear();
        _structureChanged = true;
    }

    internal void AddGraphic(Graphic graphic)
    {
        if (graphic.Registered) return;
        graphic.Registered = true;
        _graphics.Add(graphic);
        _structureChanged = true;
    }

    internal void RemoveGraphic(Graphic graphic)
    {
        if (!graphic.Registered) return;
        graphic.Registered = false;
        _graphics.Remove(graphic);
        _structureChanged = true;
    }

    /// <summary>Asks for the drawing lists to be rebuilt on the next <see cref="Refresh"/>.</summary>
    internal void MarkStructureChanged() => _structureChanged = true;

    /// <summary>
    /// Brings the drawing lists up to date: rebuilt when canvases, graphics, groups or buttons were enabled or
    /// disabled, or when a graphic's place in the hierarchy changed (reparenting, sibling order); otherwise only
    /// checked (a few comparisons per graphic and level). Called by hit testing and by the renderer before drawing.
    /// </summary>
    public void Refresh()
    {
        bool rebuild = _structureChanged;
        for (int i = 0; !rebuild && i < _graphics.Count; i++) rebuild = !PlaceStillValid(_graphics[i]);
        // Setting a canvas's SortingOrder raises no flag, so the order is checked here; a rebuild
        // already sorts the canvases.
        if (rebuild) Rebuild();
        else if (!CanvasesSorted()) SortCanvases();
    }

    private bool CanvasesSorted()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            if (CompareCanvases(_canvases[i - 1], _canvases[i]) > 0) return false;
        }
        return true;
    }

    private static readonly Comparison<Canvas> s_compareCanvases = CompareCanvases;
    private static readonly Comparison<Graphic> s_compareGraphics = CompareGraphics;

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is unstable, so the unique registration number is what keeps canvases of equal
        // order in the order they were enabled.
        return c != 0 ? c : a.RegistrationSeq.CompareTo(b.RegistrationSeq);
    }

    private static int CompareGraphics(Graphic a, Graphic b)
    {
        int[] pa = a.Path, pb = b.Path;
        int n = Math.Min(pa.Length, pb.Length);
        for (int i = 0; i < n; i++)
        {
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        }
        // One path is a prefix of the other here, so the ancestor sorts first and is drawn beneath
        // its descendants: [0,1], then [0,1,0], then [0,2].
        if (pa.Length != pb.Length) return pa.Length.CompareTo(pb.Length);
        return a.ComponentIndex.CompareTo(b.ComponentIndex);
    }

    private void SortCanvases() => _canvases.Sort(s_compareCanvases);

    private static bool PlaceStillValid(Graphic g)
    {
        Transform[] chain = g.Chain;
        if (g.OwnerCanvas == null) return ReferenceEquals(g.Transform.Parent, g.OrphanParent);
        if (!g.OwnerCanvas.IsActiveAndEnabled) return false;
        int[] path = g.Path;
        // Starts at 1 because entry 0 is the canvas itself, whose own sibling position does not
        // affect the order within it.
        for (int k = 1; k < chain.Length; k++)
        {
            Transform parent = chain[k - 1];
            if (!ReferenceEquals(chain[k].Parent, parent)) return false;
            int index = path[k];
            if (index >= parent.ChildCount || !ReferenceEquals(parent.GetChild(index), chain[k])) return false;
        }
        return true;
    }

    private void Rebuild()
    {
        _structureChanged = false;
        foreach (Canvas canvas in _canvases) canvas.DrawList.Clear();
        SortCanvases();
        foreach (Graphic g in _graphics)
        {
            Place(g);
            // Place accepts a disabled canvas as owner, but such a canvas is not in _canvases, so
            // its graphics enter no list.
            if (g.OwnerCanvas != null && _canvases.Contains(g.OwnerCanvas)) g.OwnerCanvas.DrawList.Add(g);
        }
        // Must follow the loop above, since the comparison reads the Path and ComponentIndex that
        // Place writes.
        foreach (Canvas canvas in _canvases) canvas.DrawList.Sort(s_compareGraphics);
    }

    // Finds the graphic's canvas, its path of sibling indices from there, the groups above it and the nearest button.
    private void Place(Graphic g)
    {
        _chainScratch.Clear();
        _groupScratch.Clear();
        Canvas? canvas = null;
        Button? handler = null;
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            _chainScratch.Add(t);
            GameObject go = t.GameObject;
            CanvasGroup? group = go.GetComponent<CanvasGroup>();
            // Groups are collected nearest first, disabled ones included; Button relies on that
            // order to stop at IgnoreParentGroups and skips disabled groups itself.
            if (group != null) _groupScratch.Add(group);
            if (handler == null)
            {
                Button? b = go.GetComponent<Button>();
                if (b != null && b.IsActiveAndEnabled) handler = b;
            }
            canvas = go.GetComponent<Canvas>();
            // Breaking only after the group and button checks lets those on the canvas's own
            // object count too.
            if (canvas != null) break;
        }

        g.OwnerCanvas = canvas;
        g.Handler = handler;
        g.OrphanParent = canvas == null ? g.Transform.Parent : null;
        if (g.Groups.Length != _groupScratch.Count) g.Groups = new CanvasGroup[_groupScratch.Count];
        _groupScratch.CopyTo(g.Groups);

        int depth = canvas == null ? 0 : _chainScratch.Count;
        if (g.Chain.Length != depth)
        {
            g.Chain = new Transform[depth];
            g.Path = new int[depth];
        }
        for (int k = 0; k < depth; k++)
        {
            // chain runs from the canvas down to the graphic's own object
            Transform t = _chainScratch[depth - 1 - k];
            g.Chain[k] = t;
            g.Path[k] = k == 0 ? 0 : t.GetSiblingIndex();
        }

        _graphicScratch.Clear();
        g.GameObject.GetComponents(_graphicScratch);
        // Graphics on one object share a path, so their component order breaks the tie.
        g.ComponentIndex = _graphicScratch.IndexOf(g);
        _graphicScratch.Clear();
    }
}
