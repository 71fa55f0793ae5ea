using System.Numerics;
using System.Runtime.InteropServices;

namespace Rivetor.Engine;

/// <summary>
/// The opaque renderers of one camera mask that share a mesh, a material, the body carrying them (or none) and
/// whether they cast shadows. Each member's pose is kept in the space of that carrier. A member that has held still
/// there for a few frames is merged, with its still neighbours, into a <see cref="DrawChunk"/>: one mesh per patch of
/// space, drawn in one call at the carrier's pose, so a moving body's parts stay merged and a software rasteriser
/// spends far less per vertex than on many instances. Members that move, came lately or were changed are drawn as
/// instances of the mesh until they hold still; a chunk is built again only when one of its own members changes, or a
/// member of another chunk that may press against one of its own. A chunk leaves out the faces pressed against
/// neighbours in any chunk, and for a material that reads no texture coordinates joins its faces that lie side by
/// side in one plane (<see cref="FlatPatches"/>).
/// New chunks are built a few at a time (<see cref="BuildVerticesPerUpdate"/> in each update, for all batches), the
/// members of one that waits for its turn drawn as instances meanwhile, so that a large creation that comes to rest
/// all at once is merged over a few frames rather than in one long one; a chunk already built is built again at once.
/// When only what carries its members changes (a creation taken onto a body at Play), a chunk follows them to their
/// new batch with its merged meshes (see <see cref="Handovers"/>).
/// </summary>
public sealed class DrawBatch
{
    internal const int StableFramesBeforeMerge = 8;
    internal const int MinMembersToMerge = 4;
    // Still members are ordered by cubes of this side (in the carrier's space) before they are cut into chunks,
    // so that a chunk holds neighbours and is culled as a whole.
    private const float ChunkCell = 16f;
    // A chunk's vertices before the faces between neighbours go: one upload part for the drawing layer.
    private const int ChunkVertices = 65535;
    // A change to one member builds its whole chunk again: a chunk stays small enough for that to be quick.
    private const int MaxChunkMembers = 1024;
    // Copies of the mesh merged into new chunks in one update of the drawing decisions (about one full chunk),
    // counted in vertices before the faces between neighbours go; the first chunk is built whatever its size.
    internal const int BuildVerticesPerUpdate = ChunkVertices / 4;

    private readonly List<DrawMember> _loose = new();
    private readonly List<DrawChunk> _chunks = new();
    private readonly List<DrawChunk> _visibleChunks = new();
    // World poses and boxes of what is drawn as instances: the loose members, then those of chunks waiting to be built.
    private Matrix4x4[] _looseWorld = new Matrix4x4[16];
    private Bounds[] _looseBoxes = new Bounds[16];
    private int _instanceCount;
    private Matrix4x4[] _visible = new Matrix4x4[16];
    private int _visibleCount;
    private int _meshVersion;
    private bool _carrierKnown;
    // Whether chunks join faces side by side in one plane (see FlatPatches): only for a material that reads no texture coordinates.
    private bool _joinFaces;
    private TouchingFaces.Shape? _shape, _coarseShape;
    private readonly List<Mesh> _released;
    private readonly MergeWork _work;
    internal MergeWork Work => _work;

    internal DrawBatch(Mesh mesh, Material material, Rigidbody? carrier, bool castsShadows, List<Mesh> released, MergeWork work)
    {
        _work = work;
        Mesh = mesh;
        Material = material;
        Carrier = carrier;
        CastsShadows = castsShadows;
        _meshVersion = mesh.Version;
        _joinFaces = !material.readsTextureCoordinates;
        _released = released;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>The body that carries the members (their poses are kept in its space), or null for the world.</summary>
    public Rigidbody? Carrier { get; }
    /// <summary>Whether the members go into the sun's depth picture.</summary>
    public bool CastsShadows { get; }
    /// <summary>The carrier's drawn matrix this frame (identity for members placed in the world).</summary>
    public Matrix4x4 CarrierMatrix { get; private set; } = Matrix4x4.Identity;

    /// <summary>Number of members.</summary>
    public int Count { get; private set; }
    /// <summary>Members drawn as instances (not merged).</summary>
    public int LooseCount => _loose.Count;
    /// <summary>The chunks, those waiting to be built (whose members are drawn as instances) with the rest.</summary>
    public IReadOnlyList<DrawChunk> Chunks => _chunks;

    /// <summary>Set when anything this batch draws changed in the frame's update: members, their poses, the carrier, the mesh.</summary>
    public bool ChangedThisFrame { get; private set; }

    /// <summary>The merged chunks in view of the last cull, drawn at <see cref="CarrierMatrix"/>, nearest to its view point first.</summary>
    public IReadOnlyList<DrawChunk> VisibleChunks => _visibleChunks;
    /// <summary>World matrices (row-vector convention) of the instances in view of the last cull.</summary>
    public ReadOnlySpan<Matrix4x4> VisibleInstances => _visible.AsSpan(0, _visibleCount);
    public bool AnythingVisible => _visibleCount > 0 || _visibleChunks.Count > 0;

    /// <summary>The renderers of every member, merged or not.</summary>
    internal List<MeshRenderer> Renderers()
    {
        var list = new List<MeshRenderer>(Count);
        foreach (var m in _loose) list.Add(m.Renderer);
        foreach (var c in _chunks)
            foreach (var m in c.Members) list.Add(m.Renderer);
        return list;
    }

    private bool Mergeable => !Mesh.isDynamic && Mesh.vertexCount is > 0 and <= ChunkVertices;

    // ----- members -----

    internal void Add(DrawMember m, in Matrix4x4 local, long frame)
    {
        m.Batch = this;
        m.Local = local;
        m.Since = frame;
        AddLoose(m);
        Count++;
        ChangedThisFrame = true;
    }

    internal void Remove(DrawMember m)
    {
        if (m.Chunk != null) LeaveChunk(m);
        // One handed over in this update is placed only when the handovers are settled.
        else if (m.LooseIndex >= 0) RemoveLoose(m);
        m.Batch = null;
        Count--;
        ChangedThisFrame = true;
    }

    /// <summary>A member's pose in the carrier's space may have changed; nothing happens when it is bit for bit the same.</summary>
    internal void Move(DrawMember m, in Matrix4x4 local, long frame)
    {
        if (Same(m.Local, local)) return;
        m.Local = local;
        m.Since = frame;
        if (m.Chunk != null)
        {
            LeaveChunk(m);
            AddLoose(m);
        }
        ChangedThisFrame = true;
    }

    internal void AddLoose(DrawMember m)
    {
        m.LooseIndex = _loose.Count;
        _loose.Add(m);
    }

    internal void RemoveLoose(DrawMember m)
    {
        int i = m.LooseIndex, last = _loose.Count - 1;
        if (i != last)
        {
            _loose[i] = _loose[last];
            _loose[i].LooseIndex = i;
        }
        _loose.RemoveAt(last);
        m.LooseIndex = -1;
    }

    private void LeaveChunk(DrawMember m)
    {
        var c = m.Chunk!;
        c.Leave(m);
        // Faces of other chunks pressed against it come back.
        TouchedBy(m, c);
    }

    // Chunks other than the member's own that it may press against are built again: they leave out the faces
    // pressed against their neighbours in other chunks, and those change. Chunks already due are not looked at,
    // so a body taking a thousand members looks at each neighbour chunk only until it is due. The member's box is
    // worked out here when the caller has not already.
    private void TouchedBy(DrawMember m, DrawChunk own, Bounds? box = null)
    {
        foreach (var c in _chunks)
        {
            if (c == own || c.Reach is not { } r) continue;
            if (c.Handed > 0)
            {
                // Being handed over: whether it is built again is settled with the handovers.
                if (c.HandDirty) continue;
                box ??= Mesh.bounds.Transformed(m.Local);
                if (DrawChunk.Touch(r, box.Value)) c.HandDirty = true;
                continue;
            }
            if (c.Dirty) continue;
            box ??= Mesh.bounds.Transformed(m.Local);
            if (DrawChunk.Touch(r, box.Value)) c.Dirty = true;
        }
    }

    // ----- handing over to another batch -----

    /// <summary>
    /// A merged member goes to <paramref name="target"/>, a batch of the same mesh and material under another carrier,
    /// at <paramref name="local"/> there. Once the update's changes are all taken its chunk may follow it whole, or
    /// it is drawn there as an instance until it holds still (see <see cref="Handovers"/>).
    /// </summary>
    internal void HandOver(DrawMember m, DrawBatch target, in Matrix4x4 local, long frame)
    {
        var c = m.Chunk!;
        _work.Handovers.Note(m, c, this, target, local);
        c.HandOut(m);
        m.Batch = null;
        Count--;
        ChangedThisFrame = true;
        // In the target but neither loose nor merged there until the handovers are settled: most go back into their chunk.
        m.Batch = target;
        m.Local = local;
        m.Since = frame;
        target.Count++;
        target.ChangedThisFrame = true;
    }

    /// <summary>While handovers are settled: the one batch all the chunks follow to, if there is one (see <see cref="Handovers"/>).</summary>
    internal DrawBatch? HandedAllTo;
    internal bool HandedAllKnown;

    /// <summary>The chunks, for the handovers.</summary>
    internal List<DrawChunk> ChunkList => _chunks;

    /// <summary>Whether the chunks join faces side by side in one plane.</summary>
    internal bool JoinsFaces => _joinFaces;

    /// <summary>
    /// The matrix from this batch's space to <paramref name="target"/>'s, as their carriers stand now; false when
    /// the target's carrier cannot be undone (a scale of zero).
    /// </summary>
    internal bool SpaceTo(DrawBatch target, out Matrix4x4 offset)
    {
        var from = Carrier?.transform.localToWorldMatrix ?? Matrix4x4.Identity;
        offset = from;
        if (target.Carrier == null) return true;
        if (!Matrix4x4.Invert(target.Carrier.transform.localToWorldMatrix, out var toTarget)) return false;
        offset = from * toTarget;
        return true;
    }

    // A chunk of another batch follows its members here (see HandOver); one that lost any on the way, or changed
    // otherwise, is built again once its members held still here as long as new ones wait before they are merged,
    // drawn as instances until then: the frames right after a Play press are busy enough.
    internal void Adopt(DrawChunk c, bool joinedFaces, long frame)
    {
        bool whole = c.Follow(this, c.HandOffset);
        // Built with faces joined or not as this batch builds its own.
        if (joinedFaces != _joinFaces) c.HandDirty = true;
        // Its cube of space was the other batch's: members that hold still here go into chunks of their own.
        if (Mesh.coarse != null) c.Cell = ulong.MaxValue;
        if (!whole || c.HandDirty)
        {
            c.Dirty = true;
            c.Built = false;
            c.BuildFrom = frame + StableFramesBeforeMerge;
        }
        else c.Dirty = false;
        _chunks.Add(c);
        ChangedThisFrame = true;
    }

    // The poses of other chunks' members that may press against a member of c.
    internal Matrix4x4[] NeighboursOf(DrawChunk c)
    {
        if (_chunks.Count < 2 || c.Reach is not { } reach) return [];
        List<Matrix4x4>? found = null;
        foreach (var o in _chunks)
        {
            if (o == c || o.Reach is not { } r || !DrawChunk.Touch(r, reach)) continue;
            foreach (var m in o.Members)
                if (DrawChunk.Touch(reach, Mesh.bounds.Transformed(m.Local))) (found ??= new()).Add(m.Local);
        }
        return found?.ToArray() ?? [];
    }

    // ----- once a frame -----

    /// <summary>
    /// Brings the batch up to the frame: the carrier's drawn pose, the mesh's version, members that held still long
    /// enough merged, chunks whose members changed built again while <paramref name="buildBudget"/> (vertices, see
    /// <see cref="BuildVerticesPerUpdate"/>) lasts, the world poses of what is drawn as instances.
    /// </summary>
    internal void Settle(long frame, in Matrix4x4 carrier, ref int buildBudget)
    {
        if (!_carrierKnown || !Same(carrier, CarrierMatrix)) ChangedThisFrame = true;
        _carrierKnown = true;
        CarrierMatrix = carrier;
        if (Mesh.Version != _meshVersion)
        {
            // The mesh itself changed: every merged copy of it is stale.
            _meshVersion = Mesh.Version;
            _shape = _coarseShape = null;
            foreach (var c in _chunks)
                foreach (var m in c.Members)
                {
                    m.Chunk = null;
                    m.Since = frame;
                    AddLoose(m);
                }
            foreach (var c in _chunks) ReleaseChunk(c);
            _chunks.Clear();
            ChangedThisFrame = true;
        }
        if (_joinFaces == Material.readsTextureCoordinates)
        {
            // The material began or stopped reading texture coordinates, which joined faces leave out.
            _joinFaces = !Material.readsTextureCoordinates;
            foreach (var c in _chunks) c.Dirty = true;
        }
        if (!Mergeable || Count < MinMembersToMerge)
        {
            // Too few to be worth a merged mesh: everyone is drawn as an instance.
            if (_chunks.Count > 0) Dissolve(frame);
        }
        else if (_loose.Count > 0) MergeStill(frame);
        int waiting = _chunks.Count > 0 ? RebuildDirty(frame, ref buildBudget) : 0;
        _instanceCount = 0;
        if (_looseWorld.Length < _loose.Count + waiting)
        {
            _looseWorld = new Matrix4x4[Math.Max(_loose.Count + waiting, _looseWorld.Length * 2)];
            _looseBoxes = new Bounds[_looseWorld.Length];
        }
        for (int i = 0; i < _loose.Count; i++) AddInstance(_loose[i], carrier);
        if (waiting > 0)
            foreach (var c in _chunks)
                if (c.Waiting)
                    foreach (var m in c.Members) AddInstance(m, carrier);
    }

    private void AddInstance(DrawMember m, in Matrix4x4 carrier)
    {
        var w = Carrier == null ? m.Local : m.Local * carrier;
        _looseWorld[_instanceCount] = w;
        _looseBoxes[_instanceCount++] = Mesh.bounds.Transformed(w);
    }

    /// <summary>Forgets the frame's change flag (after the frame's passes have seen it), and keeps the frame's box as the last.</summary>
    internal void EndFrame()
    {
        ChangedThisFrame = false;
        LastWorldBox = WorldBox();
    }

    /// <summary>The box in the world around everything the batch drew last frame (null: nothing).</summary>
    internal Bounds? LastWorldBox { get; private set; }

    /// <summary>The box in the world around everything the batch draws now (null: nothing).</summary>
    internal Bounds? WorldBox()
    {
        Bounds? box = null;
        foreach (var c in _chunks)
            if (!c.Waiting && c.Mesh.triangles.Length > 0)
                box = Bounds.Union(box, Carrier == null && c.Offset == null ? c.Mesh.bounds : c.Mesh.bounds.Transformed(c.Pose(CarrierMatrix)));
        for (int i = 0; i < _instanceCount; i++) box = Bounds.Union(box, _looseBoxes[i]);
        return box;
    }

    private void Dissolve(long frame)
    {
        foreach (var c in _chunks)
        {
            foreach (var m in c.Members)
            {
                m.Chunk = null;
                m.Since = frame - StableFramesBeforeMerge;
                AddLoose(m);
            }
            ReleaseChunk(c);
        }
        _chunks.Clear();
    }

    // Members that held still long enough join chunks: taken in an order that keeps neighbours together, each goes
    // into the chunk filled last while it has room, else the chunk with room nearest to it, else a new one.
    private void MergeStill(long frame)
    {
        List<DrawMember>? still = null;
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var m = _loose[i];
            if (frame - m.Since < StableFramesBeforeMerge) continue;
            RemoveLoose(m);
            (still ??= new()).Add(m);
        }
        if (still == null) return;
        // A mesh with a coarse version is cut finer, and by area: a chunk holds the members of one cube of space
        // only, so that the chunks far off take the coarse version however near the others are.
        bool byArea = Mesh.coarse != null;
        int capacity = Math.Clamp(ChunkVertices / Mesh.vertexCount, 1, byArea ? MaxChunkMembers / 4 : MaxChunkMembers);
        if (still.Count > 1)
        {
            // Each position's place along the curve worked out once, not at every comparison.
            var order = new ulong[still.Count];
            for (int i = 0; i < order.Length; i++) order[i] = SpaceOrder(still[i].Local.Translation);
            order.AsSpan().Sort(CollectionsMarshal.AsSpan(still));
        }
        DrawChunk? current = null;
        foreach (var m in still)
        {
            var p = m.Local.Translation;
            ulong cell = byArea ? SpaceOrder(p) : 0;
            if (current == null || current.Count >= capacity || current.Cell != cell)
            {
                current = null;
                float best = float.MaxValue;
                foreach (var c in _chunks)
                {
                    if (c.Count >= capacity || c.Cell != cell) continue;
                    float d = c.Spread.SqrDistance(p);
                    if (d < best) { best = d; current = c; }
                }
                if (current == null) _chunks.Add(current = new DrawChunk(Mesh.name) { Cell = cell });
            }
            var box = Mesh.bounds.Transformed(m.Local);
            current.Join(m, box);
            TouchedBy(m, current, box);
        }
    }

    // Position along a curve through cubes of ChunkCell that visits neighbouring cubes one after another.
    private static ulong SpaceOrder(Vector3 p)
    {
        static ulong Spread(float v)
        {
            ulong x = (ulong)(Math.Clamp((int)MathF.Floor(v / ChunkCell), -(1 << 20), (1 << 20) - 1) + (1 << 20)) & 0x1FFFFF;
            x = (x | x << 32) & 0x1F00000000FFFFUL;
            x = (x | x << 16) & 0x1F0000FF0000FFUL;
            x = (x | x << 8) & 0x100F00F00F00F00FUL;
            x = (x | x << 4) & 0x10C30C30C30C30C3UL;
            return (x | x << 2) & 0x1249249249249249UL;
        }
        return Spread(p.X) | Spread(p.Y) << 1 | Spread(p.Z) << 2;
    }

    // Builds the chunks whose members changed while the budget lasts, and gives back those left empty. Returns the
    // number of members of the chunks still waiting.
    private int RebuildDirty(long frame, ref int budget)
    {
        int waiting = 0;
        for (int i = _chunks.Count - 1; i >= 0; i--)
        {
            var c = _chunks[i];
            if (!c.Dirty) continue;
            if (c.Count == 0)
            {
                c.Dirty = false;
                ReleaseChunk(c);
                _chunks.RemoveAt(i);
                continue;
            }
            if (!c.Built && (budget <= 0 || frame < c.BuildFrom))
            {
                // A new chunk: its members are drawn as instances until its turn, where they are.
                c.Waiting = true;
                waiting += c.Count;
                continue;
            }
            c.Dirty = c.Waiting = false;
            budget -= c.Count * Mesh.vertexCount;
            _shape ??= new TouchingFaces.Shape(Mesh);
            c.Build(Mesh, _shape, _joinFaces, NeighboursOf(c), _work);
            ChangedThisFrame = true;
        }
        return waiting;
    }

    private void ReleaseChunk(DrawChunk c)
    {
        c.Released = true;
        _released.Add(c.Mesh);
        if (c.Coarse != null) _released.Add(c.Coarse);
    }

    /// <summary>Gives back every merged mesh (the batch is no longer drawn).</summary>
    internal void Release()
    {
        foreach (var c in _chunks) ReleaseChunk(c);
        _chunks.Clear();
    }

    // ----- one pass -----

    /// <summary>
    /// Picks what is in view of the planes; returns the box around it (null when nothing is). Chunks that look
    /// smaller than the mesh's <see cref="Mesh.coarseBelowPixels"/> from <paramref name="viewPoint"/> are drawn from
    /// its coarse version; <paramref name="pixelsPerUnit"/> is how many pixels one unit at a distance of one covers
    /// (0: always the full mesh). Of a chunk, only the runs of triangles that <paramref name="faces"/> does not hide
    /// and that reach into view are kept (<see cref="DrawChunk.DrawnGroups"/>).
    /// </summary>
    internal Bounds? Cull(ReadOnlySpan<Vector4> planes, Vector3 viewPoint, float pixelsPerUnit, FaceView faces = default, Vector3 towardSun = default)
    {
        var coarse = pixelsPerUnit > 0 && Mesh.coarse is { vertexCount: > 0 } c0 && c0.vertexCount <= ChunkVertices ? c0 : null;
        Bounds? seen = null;
        _visibleChunks.Clear();
        _visibleCount = 0;
        var localFaces = Carrier == null || _chunks.Count == 0 ? faces : faces.In(CarrierMatrix);
        var localSun = towardSun;
        if (Carrier != null && towardSun != Vector3.Zero && Matrix4x4.Invert(CarrierMatrix, out var toCarrier))
            localSun = Vector3.Normalize(Vector3.TransformNormal(towardSun, toCarrier));
        foreach (var c in _chunks)
        {
            // A chunk whose faces are all inside another's draws nothing; one waiting to be built draws its members as instances.
            if (c.Waiting || c.Mesh.triangles.Length == 0) continue;
            bool placed = Carrier != null || c.Offset != null;
            var pose = c.Pose(CarrierMatrix);
            var box = placed ? c.Mesh.bounds.Transformed(pose) : c.Mesh.bounds;
            if (!Frustum.Intersects(planes, box)) continue;
            c.Drawn = c.Mesh;
            c.ViewDistance = box.SqrDistance(viewPoint);
            if (coarse != null)
            {
                // The nearest copy of the chunk sets its look.
                float d = MathF.Max(MathF.Sqrt(c.ViewDistance), 1e-3f);
                if (c.Extent * pixelsPerUnit / d < Mesh.coarseBelowPixels)
                {
                    _coarseShape ??= new TouchingFaces.Shape(coarse);
                    c.Drawn = c.CoarseOf(coarse, _coarseShape, _joinFaces, this);
                }
            }
            var chunkFaces = localFaces;
            var chunkSun = localSun;
            if (c.Offset != null)
            {
                // Meshes that followed their members from another batch are in a space of their own.
                chunkFaces = faces.In(pose);
                chunkSun = towardSun != Vector3.Zero && Matrix4x4.Invert(pose, out var toChunk) ? Vector3.Normalize(Vector3.TransformNormal(towardSun, toChunk)) : towardSun;
            }
            c.DrawnGroups = GroupsInView(c.Drawn.faceGroups, planes, chunkFaces, placed, pose);
            if (c.DrawnGroups == 0) continue;
            c.SunlessGroups = chunkSun == Vector3.Zero ? 0 : GroupsTurnedAway(c.Drawn.faceGroups, c.DrawnGroups, chunkSun);
            _visibleChunks.Add(c);
            seen = Bounds.Union(seen, box);
        }
        // Nearest first: what they cover further back then fails the depth test before it is shaded.
        if (_visibleChunks.Count > 1) _visibleChunks.Sort(static (a, b) => a.ViewDistance.CompareTo(b.ViewDistance));
        // Room for every instance at once: a body that takes thousands would otherwise grow it step by step.
        if (_visible.Length < _instanceCount) _visible = new Matrix4x4[Math.Max(_instanceCount, _visible.Length * 2)];
        for (int i = 0; i < _instanceCount; i++)
        {
            if (!Frustum.Intersects(planes, _looseBoxes[i])) continue;
            _visible[_visibleCount++] = _looseWorld[i];
            seen = Bounds.Union(seen, _looseBoxes[i]);
        }
        return seen;
    }

    // The runs of triangles to draw, one bit each (all when the mesh has no runs).
    private static int GroupsInView(FaceGroup[]? groups, ReadOnlySpan<Vector4> planes, in FaceView faces, bool placed, in Matrix4x4 pose)
    {
        if (groups == null || groups.Length > 31) return -1;
        int bits = 0;
        for (int i = 0; i < groups.Length; i++)
        {
            ref readonly var g = ref groups[i];
            if (faces.Hides(g)) continue;
            if (groups.Length > 1 && !Frustum.Intersects(planes, placed ? g.Box.Transformed(pose) : g.Box)) continue;
            bits |= 1 << i;
        }
        return bits;
    }

    // Of the drawn runs, those every normal of which turns away from the sun.
    private static int GroupsTurnedAway(FaceGroup[]? groups, int drawn, Vector3 towardSun)
    {
        if (groups == null || drawn == -1) return 0;
        int bits = 0;
        for (int i = 0; i < groups.Length; i++)
            if ((drawn & (1 << i)) != 0 && groups[i].TurnedAwayFrom(towardSun)) bits |= 1 << i;
        return bits;
    }

    internal static bool Same(in Matrix4x4 a, in Matrix4x4 b)
        => MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>
    /// The matrix of <paramref name="t"/> in the space of its ancestor <paramref name="carrier"/> (the world when
    /// null), made from the local poses in between only: it stays bit for bit the same however the carrier moves.
    /// </summary>
    public static Matrix4x4 Relative(Transform t, Transform? carrier)
    {
        if (carrier == null) return t.localToWorldMatrix;
        if (t == carrier) return Matrix4x4.Identity;
        var m = LocalMatrix(t);
        for (var c = t.parent; c != null && c != carrier; c = c.parent) m *= LocalMatrix(c);
        return m;
    }

    // Scale, then turn, then move, as the transform composes them, made at once rather than of three matrices.
    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.localRotation);
        var s = t.localScale;
        var p = t.localPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }
}
