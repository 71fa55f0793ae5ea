using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.SceneSetup;

/// <summary>What the catalogue gives the scene controller besides the block templates under "objs".</summary>
public sealed class CatalogueParts
{
    /// <summary>A new creation: a <see cref="creation"/> whose first child is the root cube.</summary>
    public required GameObject creation_template;
    /// <summary>The hovering ghost of a new creation, with its drop line to the ground.</summary>
    public required GameObject creature_preview_template;
    public required GameObject root_cube;
    public required Material allow_preview_material;
    public required Material disallow_preview_material;
    /// <summary>The block templates in catalogue order (as registered under "objs").</summary>
    public required IReadOnlyList<GameObject> blocks;
}
