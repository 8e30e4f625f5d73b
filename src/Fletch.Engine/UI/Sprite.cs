using System.Numerics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.UI;

public enum SpriteKind
{
    /// <summary>The plain rectangle.</summary>
    Solid,
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.CornerRadius"/>.</summary>
    RoundedRect,
    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Circle,
    /// <summary>An image file at <see cref="Sprite.TexturePath"/>, stretched over the rectangle.</summary>
    Texture,
    /// <summary>
    /// A five-pointed star, one point up, as large as fits the rectangle and centred in it, with sharp points; its
    /// inner corners lie at <see cref="Sprite.StarInnerRatio"/> of the points' radius.
    /// </summary>
    Star,
}

/// <summary>
/// What an image draws: a shape or a texture with its own colours (an image's colour multiplies them, so swapping
/// sprites can change the look as a greyed button does). Immutable and shared freely between images and copies.
/// </summary>
public sealed record Sprite
{
    public Sprite(SpriteKind kind) => Kind = kind;

    public SpriteKind Kind { get; init; }

    /// <summary>Corner radius of a rounded rectangle in canvas units (capped at half the shorter side when drawn).</summary>
    public float CornerRadius { get; init; }

    /// <summary>Path of a texture, relative to the assets folder (e.g. "ui/coin.png").</summary>
    public string? TexturePath { get; init; }

    /// <summary>The sprite's own colour (top colour when <see cref="BottomColor"/> is set).</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>When set, the fill runs from <see cref="Color"/> at the top to this colour at the bottom.</summary>
    public Color? BottomColor { get; init; }

    /// <summary>Colour of a border drawn inside the shape's edge; none when <see cref="BorderWidth"/> is 0.</summary>
    public Color BorderColor { get; init; } = Color.Black;

    /// <summary>Border width in canvas units.</summary>
    public float BorderWidth { get; init; }

    /// <summary>Colour of a drop shadow drawn under the whole shape; none while its alpha is 0.</summary>
    public Color ShadowColor { get; init; } = Color.Clear;

    /// <summary>Offset of the drop shadow in canvas units (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; init; } = new(0f, -8f);

    /// <summary>
    /// Width in canvas units over which the shape's outer edge fades out: 0 for a crisp edge (still anti-aliased
    /// over about a pixel), more for a glow. Adds to the shape's size.
    /// </summary>
    public float Softness { get; init; }

    /// <summary>For a star: radius of the inner corners as a fraction of the points' radius (0.1..0.9).</summary>
    public float StarInnerRatio { get; init; } = 0.5f;

    public static readonly Sprite Solid = new(SpriteKind.Solid);
    public static readonly Sprite Circle = new(SpriteKind.Circle);

    public static Sprite Rounded(float cornerRadius) => new(SpriteKind.RoundedRect) { CornerRadius = cornerRadius };

    public static Sprite Star(float innerRatio = 0.5f) => new(SpriteKind.Star) { StarInnerRatio = Math.Clamp(innerRatio, 0.1f, 0.9f) };

    public static Sprite Texture(string path) => new(SpriteKind.Texture) { TexturePath = path };
}
