using System.Numerics;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with scale and offset of its coordinates,
/// and a few switches. One material may be shared by many renderers; changing it changes them all.
/// </summary>
public sealed class Material
{
    private static int s_nextId;

    public Material(string name = "Material")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public Material(string name, Color color) : this(name) => Color = color;

    public string Name { get; set; }

    /// <summary>Unique per material; the drawing groups surfaces by it.</summary>
    internal int Id { get; }

    /// <summary>Multiplies the texture and the vertex colours; its alpha counts when transparent.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Texture coordinates are multiplied by this...</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>...and then moved by this (scroll it to animate water or a belt).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Ignores the lights: the colour shows as it is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended, drawn after the opaque surfaces from back to front, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>True when the texture coordinates are used as they are.</summary>
    public bool HasIdentityTextureTransform => TextureScale == Vector2.One && TextureOffset == Vector2.Zero;

    public Material Clone() => new(Name)
    {
        Color = Color,
        Texture = Texture,
        TextureScale = TextureScale,
        TextureOffset = TextureOffset,
        Unlit = Unlit,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
        Emissive = Emissive,
    };

    public override string ToString() => Name;
}
