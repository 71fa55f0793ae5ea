namespace Rivetor.Engine;

/// <summary>The parts of a frame's drawing on the processor, as the drawing layers time them (<see cref="FrameTimings.DrawParts"/>).</summary>
public enum DrawPart
{
    /// <summary>Taking the scene's changes into the batches and merging what held still.</summary>
    Plan,
    /// <summary>The sun's depth picture, when it is drawn again.</summary>
    Shadows,
    /// <summary>The cameras' views of the world: culling and the draw calls.</summary>
    World,
    /// <summary>The interface over the world.</summary>
    Interface,
}
