using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>What the highlight of the control setup changed on one object, to be put back.</summary>
public sealed class PaintedObject
{
    public GameObject obj = null!;
    /// <summary>The shared material of its mesh renderer before the change; null without a renderer.</summary>
    public Material? original_material;
    /// <summary>Its layer before the change.</summary>
    public int original_layer;
}
