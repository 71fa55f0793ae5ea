using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>What a clip does to one element at full weight: moves it, scales it about its pivot, fades it.</summary>
[CopiedByValue]
public sealed class UiMotion
{
    public RectTransform? target;
    public Vector2 offset;
    public float scale = 1f;
    public float alpha = 1f;
}
