namespace Rivetor.Engine.UI;

/// <summary>Clips the drawing and the hit areas of its children to its own rectangle.</summary>
public sealed class RectMask : Component;
