using System.Numerics;

namespace Rivetor.Engine;

/// <summary>A see-through surface to draw alone, at its world matrix.</summary>
public readonly record struct SeeThroughItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared);
