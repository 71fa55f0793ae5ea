using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>
/// How a surface looks: a colour, three texture slots (base colour, metal and gloss, normal map) and the shading
/// options. Materials are shared by every renderer that uses them; <see cref="Copy"/> makes an independent one.
/// Textures are shared images: the very same image object counts as the same texture.
/// </summary>
public sealed class Material
{
    public string name = "";
    public ShaderKind shader = ShaderKind.Standard;
    /// <summary>Multiplies the base texture; channels may exceed 1 to brighten.</summary>
    public Color color = Color.White;
    /// <summary>
    /// Base colour texture (the albedo), or none. For water it is the shore map instead: its red channel is the depth
    /// below the surface (0 at the shore, 1 at one unit or more), laid over world X/Z (u = x·scale.x + offset.x,
    /// v = z·scale.y + offset.y); the water thins out towards the shore. Without one the water is the same everywhere.
    /// </summary>
    public PixelImage? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Metal and gloss map: metalness in red, gloss in alpha; multiplies <see cref="metallic"/> and <see cref="glossiness"/>.</summary>
    public PixelImage? metallicGlossMap;
    /// <summary>Tangent-space normal map, or none.</summary>
    public PixelImage? normalMap;
    public float normalScale = 1f;
    /// <summary>0 dielectric to 1 metal.</summary>
    public float metallic;
    /// <summary>0 rough to 1 mirror-smooth.</summary>
    public float glossiness = 0.35f;
    /// <summary>Light the surface gives off by itself.</summary>
    public Color emission = Color.Black;
    /// <summary>Darkening of the band along face borders (0 none, 1 full), so that neighbouring blocks stay apart.</summary>
    public float edgeStrength = 1f;
    /// <summary>Spacing of a world-space grid drawn on the surface; 0 draws none (ground meshes set it).</summary>
    public float gridSpacing;
    public Color gridColor = new(0f, 0f, 0f, 0.12f);
    /// <summary>Drawn after the opaque world with alpha blending (the colour's alpha is the opacity).</summary>
    public bool transparent;
    /// <summary>
    /// Only the disc inscribed in the texture square (texture coordinates 0 to 1) is drawn: a quad of four corners
    /// shows a round spot, where a polygon would need many. The sun's depth picture takes the whole quad.
    /// </summary>
    public bool roundCutout;

    /// <summary>Whether drawing reads the texture coordinates (a texture, a map or the round cutout).</summary>
    public bool readsTextureCoordinates => mainTexture != null || metallicGlossMap != null || normalMap != null || roundCutout;

    public Material() { }

    public Material(Color color, string name = "")
    {
        this.color = color;
        this.name = name;
    }

    /// <summary>A material with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        metallicGlossMap = source.metallicGlossMap;
        normalMap = source.normalMap;
        normalScale = source.normalScale;
        metallic = source.metallic;
        glossiness = source.glossiness;
        emission = source.emission;
        edgeStrength = source.edgeStrength;
        gridSpacing = source.gridSpacing;
        gridColor = source.gridColor;
        transparent = source.transparent;
        roundCutout = source.roundCutout;
    }

    public Material Copy() => new(this);

    /// <summary>Whether both use the very same images in the three texture slots (empty in both counts as equal).</summary>
    public bool SameTextures(Material other)
        => ReferenceEquals(mainTexture, other.mainTexture)
           && ReferenceEquals(metallicGlossMap, other.metallicGlossMap)
           && ReferenceEquals(normalMap, other.normalMap);

    public override string ToString() => $"Material({name}, {color})";
}
