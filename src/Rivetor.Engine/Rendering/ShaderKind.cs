namespace Rivetor.Engine;

/// <summary>The shading programs a material can use.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and the sky, with fog; the block look.</summary>
    Standard,
    /// <summary>Colour and texture only, still fogged.</summary>
    Unlit,
    /// <summary>A see-through, glinting water surface.</summary>
    Water,
}
