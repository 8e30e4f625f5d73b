using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.UI;

namespace Fletch.Game.Shooting;

/// <summary>
/// Shows the player's stroke while the finger is down: a thin red line that follows the finger on a plane 2 units in
/// front of the camera. It is feedback only; the arrow pool samples the finger on its own. Each stroke gets a line
/// object of its own under this object, hidden on release and never reused.
/// </summary>
public sealed class MsPaint : MonoSingleton<MsPaint>
{
    /// <summary>Distance in front of the camera of the plane the line is drawn on, world units.</summary>
    public const float Depth = 2f;

    /// <summary>How far the finger must move on the drawing plane before the line takes a new point, world units.</summary>
    public const float MinPointDistance = 0.01f;

    private Color paintColor = new(1f, 0f, 0f, 1f);
    private float paintSize = 0.04f;
    private List<Vector3> paintPos = new();
    private bool isPressed;
    private LineRenderer? ren;
    private Vector3 lastPos;

    /// <summary>The material of every line; set by the scene.</summary>
    public Material? material;

    /// <summary>The per-frame action; holds <see cref="Paint"/> while drawing is switched on.</summary>
    public Action? action;

    /// <summary>Points of released strokes waiting to be cleared.</summary>
    public List<Vector3> _paintPos = new();

    // Index, among this object's children, of the first line not yet cleared.
    private int i;

    protected override void Update()
    {
        if (Input.PointerUp)
        {
            isPressed = false;
            ClearPaint();
        }
        PoolController? pool = PoolController.Instance;
        if (pool == null || pool.isShoot || !pool.hasArrow) return;
        action?.Invoke();
    }

    /// <summary>One frame of drawing: starts the stroke's line on the first held frame inside the drawing area, then extends it.</summary>
    public void Paint()
    {
        if (Input.PointerHeld)
        {
            if (!isPressed)
            {
                // The next frame tries again, so a stroke can start when a held finger moves into the area.
                if (!Scene.GetSystem<DrawingArea>().TakesFinger(Input.PointerPosition)) return;
                if (!TryScreenToWorld(out lastPos)) return;
                StartLine();
                paintPos.Add(lastPos);
                paintPos.Add(lastPos);
                RefreshLine();
                isPressed = true;
            }
        }
        else if (!isPressed)
        {
            return;
        }

        if (Scene.GetSystem<DrawingArea>().IsOutside(Input.PointerPosition)) return;
        if (!TryScreenToWorld(out Vector3 p)) return;
        if (Vector3.Distance(lastPos, p) > MinPointDistance)
        {
            paintPos.Add(p);
            lastPos = p;
        }
        RefreshLine();
    }

    /// <summary>Hides the lines of released strokes and forgets the stroke's points.</summary>
    public void ClearPaint()
    {
        _paintPos.AddRange(paintPos);
        while (i < Transform.ChildCount)
        {
            LineRenderer? line = Transform.GetChild(i).GameObject.GetComponent<LineRenderer>();
            if (line != null)
            {
                _paintPos.RemoveRange(0, Math.Min(line.PositionCount, _paintPos.Count));
                line.Enabled = false;
            }
            i += 1;
        }
        paintPos.Clear();
    }

    private void StartLine()
    {
        GameObject lineObject = Scene.CreateObject("GameObject", Transform);
        lineObject.Layer = GameLayers.Line;
        ren = lineObject.AddComponent<LineRenderer>();
        ren.Material = material;
        ren.StartColor = paintColor;
        ren.EndColor = paintColor;
        ren.StartWidth = paintSize;
        ren.EndWidth = paintSize;
        ren.NumCapVertices = 2;
        ren.NumCornerVertices = 2;
        ren.CastShadows = false;
    }

    private void RefreshLine()
    {
        if (ren == null) return;
        ren.PositionCount = paintPos.Count;
        ren.SetPositions(paintPos);
    }

    // The point under the pointer on the drawing plane; false (nothing drawn) while the layout has no main camera.
    private bool TryScreenToWorld(out Vector3 point)
    {
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            point = default;
            return false;
        }
        point = camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, Depth));
        return true;
    }
}
