using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>
/// A component of a block that sets itself up when its creation takes its played form: once the bodies and joints
/// exist and before the bodies are released. A new behaviour block implements this and needs no change to the
/// assembly. Until then such a part does nothing.
/// </summary>
public interface IAssemblyPart
{
    /// <summary>Takes the body that carries the block, and whatever else the part needs of the assembled creation.</summary>
    void OnAssembled();

    /// <summary>The body the part acts on once assembled; null before.</summary>
    Rigidbody? AssembledBody { get; }
}
