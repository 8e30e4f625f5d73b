using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Rendering;

/// <summary>
/// How a surface looks. A plain object shared by reference: every renderer holding it changes with it, and copies of
/// templates keep the same material. Use <see cref="Clone"/> for a private variant.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, bool lit = true, string? name = null)
    {
        Color = color;
        Lit = lit;
        Name = name ?? "Material";
    }

    public string Name { get; set; } = "Material";

    /// <summary>Base colour; multiplies the texture and the mesh's vertex colours. Alpha below 1 blends.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Lit by the scene's light and ambient; an unlit material shows its colour as is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Image file of the texture (read by the window host, relative to its asset folder); null for none.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Light the surface gives off, added after lighting (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>A new material with the same settings.</summary>
    public Material Clone() => new()
    {
        Name = Name,
        Color = Color,
        Lit = Lit,
        TexturePath = TexturePath,
        Emission = Emission,
    };

    public override string ToString() => $"Material({Name})";
}
