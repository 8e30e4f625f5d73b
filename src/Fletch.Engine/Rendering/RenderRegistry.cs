using Fletch.Engine.Collections;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// The scene's lists of what is drawn: cameras, lights, renderers, lines, trails, labels and blob shadows join in
/// their OnEnable and leave in their OnDisable, so drawing reads these lists and never walks the scene. Lists keep
/// the order of enabling; a component re-enabled goes to the end. Joining and leaving cost O(1) each.
/// </summary>
public sealed class RenderRegistry : SceneSystem
{
    private readonly JoinOrderList<Camera> _cameras = new();
    private readonly JoinOrderList<DirectionalLight> _lights = new();
    private readonly JoinOrderList<MeshRenderer> _meshRenderers = new();
    private readonly JoinOrderList<SkinnedMeshRenderer> _skinnedRenderers = new();
    private readonly JoinOrderList<LineRenderer> _lines = new();
    private readonly JoinOrderList<TrailRenderer> _trails = new();
    private readonly JoinOrderList<TextLabel3D> _labels = new();
    private readonly JoinOrderList<BlobShadow> _blobShadows = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<SkinnedMeshRenderer> SkinnedMeshRenderers => _skinnedRenderers;

    public IReadOnlyList<LineRenderer> Lines => _lines;

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    public IReadOnlyList<TextLabel3D> Labels => _labels;

    public IReadOnlyList<BlobShadow> BlobShadows => _blobShadows;

    /// <summary>The enabled camera tagged "MainCamera" that was enabled earliest; null if none. The tag is read on each call.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].CompareTag(Camera.MainCameraTag)) return _cameras[i];
            }
            return null;
        }
    }

    /// <summary>The light the scene is lit by: the first enabled directional light; null if none.</summary>
    public DirectionalLight? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(Camera camera) => _cameras.Add(camera);
    internal void Remove(Camera camera) => _cameras.Remove(camera);
    internal void Add(DirectionalLight light) => _lights.Add(light);
    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    internal void Add(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer m: _meshRenderers.Add(m); break;
            case SkinnedMeshRenderer s: _skinnedRenderers.Add(s); break;
            case LineRenderer l: _lines.Add(l); break;
            case TrailRenderer t: _trails.Add(t); break;
        }
    }

    internal void Remove(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer m: _meshRenderers.Remove(m); break;
            case SkinnedMeshRenderer s: _skinnedRenderers.Remove(s); break;
            case LineRenderer l: _lines.Remove(l); break;
            case TrailRenderer t: _trails.Remove(t); break;
        }
    }
    internal void Add(TextLabel3D label) => _labels.Add(label);
    internal void Remove(TextLabel3D label) => _labels.Remove(label);
    internal void Add(BlobShadow shadow) => _blobShadows.Add(shadow);
    internal void Remove(BlobShadow shadow) => _blobShadows.Remove(shadow);
}
