using System.Numerics;

namespace Rivetor.Engine;

/// <summary>One renderer as the drawing decisions know it: its batch (none for see-through surfaces) and its pose.</summary>
public sealed class DrawMember
{
    internal DrawMember(MeshRenderer r, object owner)
    {
        Renderer = r;
        Owner = owner;
    }

    public MeshRenderer Renderer { get; }
    /// <summary>The camera mask's gathering that made it.</summary>
    internal readonly object Owner;
    internal DrawBatch? Batch;
    internal Mesh? Mesh;
    internal Material? Material;
    internal Rigidbody? Carrier;
    internal bool Casts, SeeThrough;
    /// <summary>The pose in the carrier's space (the world's without one).</summary>
    internal Matrix4x4 Local;
    internal DrawChunk? Chunk;
    /// <summary>The chunk the member left for another batch in this update, while its pose there fits the chunk's (see <see cref="DrawBatch.HandOver"/>).</summary>
    internal DrawChunk? HandedFrom;
    internal int LooseIndex = -1;
    /// <summary>The frame of the member's last change.</summary>
    internal long Since;
}
