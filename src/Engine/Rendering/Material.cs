using System.Numerics;

namespace Calendra.Engine;

/// <summary>The procedural textures the desktop renderer knows; lines repeat theirs along their length.</summary>
public enum MaterialTexture
{
    None,
    Dashes,
    Arrows,
    SoftDot,
}

/// <summary>
/// How a surface is shaded: a colour (RGBA, multiplied with the mesh's vertex colours), lit
/// or unlit, an emissive glow, and for lines a repeated texture. A material can be shared by
/// several renderers; <see cref="MeshRenderer.Material"/> gives each renderer its own copy
/// the first time it is asked for, so colouring one object leaves the others alone.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Vector4 color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; } = "Material";

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Drawn after the opaque scene, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>The colour as it is, without light (markers, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Added after lighting, so the surface glows in the shade too.</summary>
    public Vector3 Emission { get; set; }

    /// <summary>Both faces drawn: for flat meshes seen from either side.</summary>
    public bool DoubleSided { get; set; }

    public MaterialTexture Texture { get; set; }

    /// <summary>How many times the texture repeats across the surface; x runs along a line.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Blended when marked transparent or when the colour is see-through.</summary>
    public bool IsTransparent => Transparent || Color.W < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>An opaque colour from 0-255 components, handy for palettes.</summary>
    public static Vector4 Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
