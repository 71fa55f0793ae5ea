using System.Numerics;
using System.Runtime.InteropServices;

namespace Rivetor.Engine;

/// <summary>
/// Merged members handed from one batch to another in an update because only what carries them changed (a
/// creation taken onto bodies at Play), and the chunks they left. Once the update's changes are all taken
/// (<see cref="Settle"/>), a chunk left without members follows most of them to their batch, those whose poses
/// there keep to each other as they were: its merged meshes are kept and drawn at an <see cref="DrawChunk.Offset"/>,
/// so that ten thousand blocks that become a body are not drawn one by one and merged all over again. A chunk
/// that lost members on the way, or whose faces pressed against members that went elsewhere, is built again there.
/// One per planner (its <see cref="MergeWork"/>); main thread only.
/// </summary>
internal sealed class Handovers
{
    private struct Handed
    {
        public DrawMember Member;
        public DrawChunk From;
        public DrawBatch FromBatch;
        // The member's box in the space of the batch it left, and whether its pose in the new one keeps to the chunk's.
        public Bounds Box;
        public bool Fits;
    }

    private readonly List<Handed> _members = new();
    private readonly List<(DrawChunk chunk, DrawBatch batch)> _chunks = new();
    // The last pair of batches asked about and the matrix between their spaces (most members go one way).
    private DrawBatch? _from, _to;
    private Matrix4x4 _offset;
    private bool _offsetKnown;

    /// <summary>Notes <paramref name="m"/> leaving chunk <paramref name="c"/> of <paramref name="from"/> for <paramref name="to"/>, where it stands at <paramref name="local"/>.</summary>
    public void Note(DrawMember m, DrawChunk c, DrawBatch from, DrawBatch to, in Matrix4x4 local)
    {
        if (c.Handed++ == 0)
        {
            _chunks.Add((c, from));
            // A chunk that was due to be built anyway is built again wherever it goes.
            c.HandDirty = c.Dirty || c.Waiting || !c.Built;
        }
        // The batch most of its members go to, when most go to one.
        if (c.HandVotes == 0) (c.HandTarget, c.HandVotes) = (to, 1);
        else c.HandVotes += c.HandTarget == to ? 1 : -1;
        _members.Add(new Handed
        {
            Member = m,
            From = c,
            FromBatch = from,
            Box = from.Mesh.bounds.Transformed(m.Local),
            Fits = Offset(from, to, out var offset) && Fits(m.Local * offset, local),
        });
    }

    /// <summary>Settles the update's handovers: which chunks follow their members, and which are built again.</summary>
    public void Settle(long frame)
    {
        if (_chunks.Count == 0) return;
        var chunks = CollectionsMarshal.AsSpan(_chunks);
        foreach (var (c, batch) in chunks)
            if (c.Count > 0 || c.HandTarget is not { } to || !Offset(batch, to, out c.HandOffset)) c.HandTarget = null;
        // A batch all of whose chunks follow to one batch: its members that went there need no look at their neighbours.
        foreach (var (_, batch) in chunks) batch.HandedAllKnown = false;
        foreach (var (_, batch) in chunks)
            if (!batch.HandedAllKnown)
            {
                batch.HandedAllTo = AllGoTo(batch);
                batch.HandedAllKnown = true;
            }
        var members = CollectionsMarshal.AsSpan(_members);
        foreach (ref readonly var h in members)
            if (h.Fits && h.From.HandTarget is { } to && h.Member.Batch == to) h.Member.HandedFrom = h.From;
        foreach (ref readonly var h in members)
        {
            if (h.FromBatch.HandedAllTo is { } all && h.Member.Batch == all) continue;
            // The chunks it pressed against keep to it only where they go with it.
            foreach (var c in h.FromBatch.ChunkList)
            {
                if (c == h.From || c.Reach is not { } r) continue;
                bool follows = c.HandTarget != null;
                if (follows && h.Member.Batch == c.HandTarget) continue;
                if (follows ? c.HandDirty : c.Dirty) continue;
                if (!DrawChunk.Touch(r, h.Box)) continue;
                if (follows) c.HandDirty = true;
                else c.Dirty = true;
            }
        }
        foreach (var (c, batch) in chunks)
        {
            if (c.HandTarget is { } to)
            {
                batch.ChunkList.Remove(c);
                to.Adopt(c, batch.JoinsFaces, frame);
            }
            c.Handed = c.HandVotes = 0;
            c.HandTarget = null;
            c.HandDirty = false;
        }
        foreach (ref readonly var h in members)
        {
            var m = h.Member;
            m.HandedFrom = null;
            // Those that did not go back into a chunk are drawn one by one where they went, until they hold still.
            if (m.Batch is { } b && m.Chunk == null && m.LooseIndex < 0) b.AddLoose(m);
        }
        _members.Clear();
        _chunks.Clear();
        // Carriers move between updates.
        _from = _to = null;
    }

    // The one batch every chunk of the batch follows to, if there is one.
    private static DrawBatch? AllGoTo(DrawBatch batch)
    {
        DrawBatch? to = null;
        foreach (var c in batch.ChunkList)
        {
            if (c.HandTarget == null || (to != null && c.HandTarget != to)) return null;
            to = c.HandTarget;
        }
        return to;
    }

    private bool Offset(DrawBatch from, DrawBatch to, out Matrix4x4 offset)
    {
        if (from != _from || to != _to)
        {
            _from = from;
            _to = to;
            _offsetKnown = from.SpaceTo(to, out _offset);
        }
        offset = _offset;
        return _offsetKnown;
    }

    // Whether a pose worked out through the offset is the member's pose in the target, but for rounding.
    private static bool Fits(in Matrix4x4 a, in Matrix4x4 b)
    {
        var x = MemoryMarshal.CreateReadOnlySpan(in a.M11, 16);
        var y = MemoryMarshal.CreateReadOnlySpan(in b.M11, 16);
        for (int i = 0; i < 16; i++)
            if (MathF.Abs(x[i] - y[i]) > 1e-4f * (1 + MathF.Abs(y[i]))) return false;
        return true;
    }
}
