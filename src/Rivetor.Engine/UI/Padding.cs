namespace Rivetor.Engine.UI;

/// <summary>Space kept free inside an element's edges.</summary>
public record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}
