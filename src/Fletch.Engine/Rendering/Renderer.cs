using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Base of what draws geometry. <see cref="Materials"/> holds one material per sub-mesh; a sub-mesh past the end
/// uses the first, and a renderer without materials draws in plain white. Drawn while enabled on an active object
/// (it is in <see cref="RenderRegistry.Renderers"/> exactly then).
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material[] _materials = [];

    /// <summary>The material array, shared by reference with whoever set it; replace the whole array to swap looks.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>The first material; setting it replaces the array with this one material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value == null ? [] : [value];
    }

    /// <summary>Whether this renderer casts a shadow onto the scene.</summary>
    [field: SerializeField] public bool CastShadows { get; set; } = true;

    /// <summary>The material of sub-mesh <paramref name="subMesh"/>: its own, else the first, else null.</summary>
    public Material? GetMaterial(int subMesh) =>
        (uint)subMesh < (uint)_materials.Length ? _materials[subMesh] : _materials.Length > 0 ? _materials[0] : null;

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{

    [field: SerializeField] public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the object's filter's, or null without one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }
}
