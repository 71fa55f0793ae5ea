using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.SceneSetup;

/// <summary>What the world gives the scene controller.</summary>
public sealed class WorldParts
{
    /// <summary>The orbit camera's pivot; its child "Camera" is the main camera.</summary>
    public required orbit_cam pivot;
    /// <summary>Where the first creation stands (its root cube's centre).</summary>
    public required Vector3 start_creation_position;
    public required Camera main_camera;
    /// <summary>Draws the top layer over the scene; a child of the main camera, so it is switched with it.</summary>
    public required Camera top_camera;
    /// <summary>The body of water: tag "Water Volume", <see cref="WaterVolume"/>, a trigger box over the whole lake.</summary>
    public required GameObject water;
    public required axies_gizmos gizmo;
}
