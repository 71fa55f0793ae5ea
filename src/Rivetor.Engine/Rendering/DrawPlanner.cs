using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// Decides what to draw, without drawing: a drawing layer asks it once a frame to take the scene's changes
/// (<see cref="Update"/>), then for each view what is in sight (<see cref="Cull"/>) and whether the sun's depth
/// picture must be drawn again (<see cref="PlanShadows"/>), and uploads and draws what it is given.
/// <para>
/// The mesh renderers of each camera mask are gathered into <see cref="DrawBatch"/>es by mesh, material, the body
/// carrying them and whether they cast shadows; parts of two bodies never share a batch. Only the renderers that
/// changed since the last frame are gathered again (the render world notes them), the batches are sorted only when
/// one comes or goes, and still members stay merged. See-through surfaces are listed apart, back to front.
/// </para>
/// One per scene (<see cref="Of"/>); main thread only.
/// </summary>
public sealed class DrawPlanner
{
    // A mask not asked for during this many frames is forgotten, with its merged meshes.
    private const int ForgetMaskAfterFrames = 600;

    private readonly Scene _scene;
    private readonly Dictionary<int, Gathering> _gatherings = new();
    private readonly List<Mesh> _released = new();
    private readonly MergeWork _mergeWork = new();
    private readonly Dictionary<Rigidbody, Matrix4x4> _carriers = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private bool _bodies;
    // What is left of this update's merging (see DrawBatch.BuildVerticesPerUpdate).
    private int _buildBudget;
    private Action<MeshRenderer>? _applyChange;
    // While the scene's changes are taken: a renderer carried otherwise may be handed to its new batch with its chunk.
    private bool _handingOver;

    public DrawPlanner(Scene scene)
    {
        _scene = scene;
        // From now on the render world notes what changes; the first look at a mask gathers all of it.
        RenderWorld.Of(scene).NotingChanges = true;
    }

    public static DrawPlanner Of(Scene scene)
    {
        var p = scene.TryGetService<DrawPlanner>();
        if (p == null) scene.SetService(p = new DrawPlanner(scene));
        return p;
    }

    /// <summary>The sun's depth picture: where it looks and when it is due again.</summary>
    public ShadowPlan Shadows { get; } = new();

    /// <summary>Merged meshes no longer drawn since the last <see cref="ClearReleased"/>: a drawing layer frees its copies.</summary>
    public IReadOnlyList<Mesh> Released => _released;
    public void ClearReleased() => _released.Clear();

    /// <summary>Times the renderers of a mask were gathered from scratch (a mask is gathered whole only when first asked for).</summary>
    public int FullGathers { get; private set; }

    /// <summary>The batches of a mask, in drawing order (small meshes first); empty for a mask never asked for.</summary>
    public IReadOnlyList<DrawBatch> BatchesOf(int mask) => _gatherings.TryGetValue(mask, out var g) ? g.Ordered : [];

    /// <summary>
    /// Takes the renderers that came, went, moved or changed since the last call into every mask's batches and
    /// brings the batches up to the frame. Call it at the start of drawing each frame, and again before drawing
    /// off the frame (a snapshot), so that what changed meanwhile is seen.
    /// </summary>
    public void Update()
    {
        long frame = _scene.Time.frameCount;
        _frame = frame;
        var world = RenderWorld.Of(_scene);
        bool bodies = _scene.Physics.BodyCount > 0;
        // With the first body or without the last, what carries each renderer may change: everything is looked
        // at again, so that moves carried by a body are never needed for the parts it carries. So it is when the
        // render world found that most of the scene changed.
        bool regather = bodies != _bodies || world.EverythingChanged;
        _carrierAt = null;
        _bodies = bodies;
        _handingOver = true;
        if (regather)
        {
            // Those that left are looked at with the rest; every one still there is looked at below, moved or not.
            world.ForgetMoves();
            world.TakeChanges(r =>
            {
                if (!r.InWorld) ApplyEverywhere(r);
            });
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++) ApplyEverywhere(renderers[i]);
        }
        else if (world.HasChanges)
            // Made once (there are changes most frames): the bodies and the frame are this call's.
            world.TakeChanges(_applyChange ??= ApplyEverywhere);
        _handingOver = false;
        _mergeWork.Handovers.Settle(frame);
        _carriers.Clear();
        _buildBudget = DrawBatch.BuildVerticesPerUpdate;
        List<int>? stale = null;
        foreach (var (mask, g) in _gatherings)
        {
            if (frame - g.LastUsed > ForgetMaskAfterFrames)
            {
                (stale ??= new()).Add(mask);
                continue;
            }
            g.Settle(this, frame);
        }
        if (stale != null)
            foreach (var mask in stale)
            {
                _gatherings[mask].Release();
                _gatherings.Remove(mask);
            }
    }

    /// <summary>
    /// What of the mask's renderers is in view of <paramref name="planes"/> seen from <paramref name="viewPoint"/>.
    /// <paramref name="pixelsPerUnit"/> is how many pixels one unit covers at a distance of one (for a perspective
    /// view, <see cref="PixelsPerUnit"/>); where copies look small enough, coarse meshes are drawn (0: never).
    /// Runs of merged triangles that the pass would not draw, by <paramref name="faces"/>, are left out.
    /// With <paramref name="towardSun"/> (unit length, towards the light), the runs of merged triangles that turn away
    /// from the sun are noted (<see cref="DrawChunk.SunlessGroups"/>).
    /// The batches hold their visible parts until the next cull of the same mask: draw a pass before culling the next.
    /// </summary>
    public DrawPass Cull(int mask, ReadOnlySpan<Vector4> planes, Vector3 viewPoint, float pixelsPerUnit = 0, FaceView faces = default, Vector3 towardSun = default)
    {
        var g = GatheringOf(mask);
        var pass = g.Pass;
        pass.Batches.Clear();
        pass.SeeThrough.Clear();
        Bounds? seen = null;
        foreach (var b in g.Ordered)
        {
            if (b.Cull(planes, viewPoint, pixelsPerUnit, faces, towardSun) is not { } box) continue;
            pass.Batches.Add(b);
            seen = Bounds.Union(seen, box);
        }
        foreach (var m in g.SeeThrough)
        {
            var world = WorldOf(m);
            var box = m.Mesh!.bounds.Transformed(world);
            if (!Frustum.Intersects(planes, box)) continue;
            pass.SeeThrough.Add(new SeeThroughItem(m.Renderer, m.Mesh, m.Material!, world, Vector3.DistanceSquared(box.center, viewPoint)));
            seen = Bounds.Union(seen, box);
        }
        pass.SeeThrough.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        pass.Seen = seen;
        return pass;
    }

    /// <summary>Pixels that one unit covers at a distance of one, for a vertical field of view in degrees over a height in pixels.</summary>
    public static float PixelsPerUnit(float fieldOfView, int height) => height / (2f * MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f));

    /// <summary>
    /// Aims the sun's picture over the view of <paramref name="camera"/> and says whether it must be drawn again:
    /// when its square moved, when a shadow caster of the camera's mask came, went or moved (or its body did), or
    /// when it was never drawn. A camera that only turns within the square's step leaves it as it is. When only
    /// casters changed, <see cref="ShadowPlan.Region"/> says where: the picture is good everywhere else.
    /// </summary>
    public bool PlanShadows(Camera camera, RenderSettings settings)
    {
        var t = camera.transform;
        var g = GatheringOf(camera.cullingMask);
        bool moved = Shadows.Aim(t.position, t.forward, settings.sunDirection, settings.shadowDistance);
        bool whole = moved || !Shadows.Drawn || Shadows.Mask != camera.cullingMask;
        bool redraw = whole || Shadows.CasterVersion != g.CasterVersion;
        // Only casters changed: what lies around where they were and where they are is drawn again.
        Shadows.Region = whole ? null : g.CastersChanged;
        g.CastersChanged = null;
        Shadows.Mask = camera.cullingMask;
        Shadows.CasterVersion = g.CasterVersion;
        Shadows.Drawn = true;
        return redraw;
    }

    private Gathering GatheringOf(int mask)
    {
        if (!_gatherings.TryGetValue(mask, out var g))
        {
            _gatherings[mask] = g = new Gathering(mask);
            FullGathers++;
            // Asked for outside an update: bodies may have come or gone since.
            _carrierAt = null;
            var renderers = RenderWorld.Of(_scene).Renderers;
            for (int i = 0; i < renderers.Count; i++) g.Apply(this, renderers[i], CarrierOf(renderers[i]), _frame);
            g.Settle(this, _frame);
        }
        g.LastUsed = _frame;
        return g;
    }

    // Takes a renderer's change into every mask's batches; what carries it is looked up once for all of them.
    private void ApplyEverywhere(MeshRenderer r)
    {
        var carrier = CarrierOf(r);
        foreach (var g in _gatherings.Values) g.Apply(this, r, carrier, _frame);
    }

    // Objects carried by a rigid body are drawn at its interpolated pose, and batched in its space.
    private Rigidbody? CarrierOf(MeshRenderer r)
    {
        if (!_bodies || !r.InWorld) return null;
        // The count of bodies on each object spares asking the components of every one up the hierarchy.
        for (var t = r.transform; t != null; t = t.parent)
            if (t.BodyComponents > 0)
            {
                // Thousands of parts of one body are looked at in a row (a Play press): its body is asked for once.
                if (t != _carrierAt)
                {
                    _carrierAt = t;
                    _carrier = t.gameObject.GetComponent<Rigidbody>();
                }
                return _carrier;
            }
        return null;
    }

    // The last object found carrying a body in this update, and its body.
    private Transform? _carrierAt;
    private Rigidbody? _carrier;

    private Matrix4x4 CarrierMatrix(Rigidbody? body)
    {
        if (body == null) return Matrix4x4.Identity;
        if (!_carriers.TryGetValue(body, out var m)) _carriers[body] = m = body.GetRenderMatrix(body.transform);
        return m;
    }

    private Matrix4x4 WorldOf(DrawMember m)
        => m.Carrier == null ? m.Renderer.transform.localToWorldMatrix : DrawBatch.Relative(m.Renderer.transform, m.Carrier.transform) * CarrierMatrix(m.Carrier);

    private static bool IsSeeThrough(Material m) => m.transparent || m.shader == ShaderKind.Water;

    // One camera mask's renderers, batched.
    private sealed class Gathering(int mask)
    {
        public readonly int Mask = mask;
        // The members of renderers whose own slot (MeshRenderer.DrawnAs) holds another mask's: most scenes have one mask,
        // and a renderer's slot spares the look-up of tens of thousands of them when a creation is played.
        private readonly Dictionary<MeshRenderer, DrawMember> _others = new(ReferenceEqualityComparer.Instance);
        private bool _released;

        private DrawMember? MemberOf(MeshRenderer r)
            => r.DrawnAs is { } m && m.Owner == this ? m : _others.Count > 0 && _others.TryGetValue(r, out var o) ? o : null;

        private DrawMember NewMember(MeshRenderer r)
        {
            var m = new DrawMember(r, this);
            if (r.DrawnAs is not { Owner: Gathering held } || held._released) r.DrawnAs = m;
            else _others[r] = m;
            return m;
        }

        private void Forget(DrawMember m)
        {
            if (m.Renderer.DrawnAs == m) m.Renderer.DrawnAs = null;
            else _others.Remove(m.Renderer);
        }
        public readonly Dictionary<(Mesh, Material, Rigidbody?, bool), DrawBatch> Batches = new();
        public readonly List<DrawBatch> Ordered = new();
        public readonly List<DrawMember> SeeThrough = new();
        public readonly DrawPass Pass = new();
        private bool _orderChanged;
        /// <summary>Goes up whenever a shadow caster of this mask came, went or moved.</summary>
        public long CasterVersion;
        /// <summary>The box in the world around where changed casters were and are, since the sun's picture was last planned.</summary>
        public Bounds? CastersChanged;

        private void CasterChanged(Bounds? before, Bounds? now)
        {
            CasterVersion++;
            if (before is { } b) CastersChanged = Bounds.Union(CastersChanged, b);
            if (now is { } n) CastersChanged = Bounds.Union(CastersChanged, n);
        }
        public long LastUsed;

        /// <summary>Takes a renderer that came, went, moved or changed, carried by <paramref name="carrier"/> (<see cref="CarrierOf"/>).</summary>
        public void Apply(DrawPlanner planner, MeshRenderer r, Rigidbody? carrier, long frame)
        {
            var mesh = r.mesh;
            var mat = r.sharedMaterial;
            bool wanted = mesh != null && mat != null && r.InWorld && (Mask & (1 << r.gameObject.layer)) != 0;
            var m = MemberOf(r);
            if (!wanted)
            {
                if (m != null)
                {
                    Detach(m);
                    Forget(m);
                }
                return;
            }
            bool seeThrough = IsSeeThrough(mat!);
            if (m != null && (m.Mesh != mesh || m.Material != mat || m.Carrier != carrier || m.Casts != r.castShadows || m.SeeThrough != seeThrough))
            {
                if (planner._handingOver && m.Chunk != null && m.Mesh == mesh && m.Material == mat && m.Casts == r.castShadows && !seeThrough)
                {
                    // Only what carries it changed: its chunk may follow it (see DrawBatch.HandOver).
                    m.Carrier = carrier;
                    m.Batch!.HandOver(m, BatchFor(planner, mesh!, mat!, carrier, r.castShadows), DrawBatch.Relative(r.transform, carrier?.transform), frame);
                    return;
                }
                Detach(m);
            }
            else if (m != null)
            {
                m.Batch?.Move(m, DrawBatch.Relative(r.transform, carrier?.transform), frame);
                return;
            }
            m ??= NewMember(r);
            m.Mesh = mesh;
            m.Material = mat;
            m.Carrier = carrier;
            m.Casts = r.castShadows;
            m.SeeThrough = seeThrough;
            if (seeThrough)
            {
                SeeThrough.Add(m);
                return;
            }
            BatchFor(planner, mesh!, mat!, carrier, r.castShadows).Add(m, DrawBatch.Relative(r.transform, carrier?.transform), frame);
        }

        private DrawBatch BatchFor(DrawPlanner planner, Mesh mesh, Material mat, Rigidbody? carrier, bool casts)
        {
            // Renderers taken one after another mostly go to the same batch: the last is tried first.
            if (_lastBatch is { } last && last.Mesh == mesh && last.Material == mat && last.Carrier == carrier && last.CastsShadows == casts)
                return last;
            var key = (mesh, mat, carrier, casts);
            if (!Batches.TryGetValue(key, out var batch))
            {
                Batches[key] = batch = new DrawBatch(mesh, mat, carrier, casts, planner._released, planner._mergeWork);
                Ordered.Add(batch);
                _orderChanged = true;
            }
            return _lastBatch = batch;
        }

        // The batch BatchFor gave last; forgotten when batches go (Settle).
        private DrawBatch? _lastBatch;

        private void Detach(DrawMember m)
        {
            if (m.Batch != null) m.Batch.Remove(m);
            else if (m.SeeThrough) SeeThrough.Remove(m);
        }

        public void Settle(DrawPlanner planner, long frame)
        {
            _lastBatch = null;
            for (int i = Ordered.Count - 1; i >= 0; i--)
            {
                var b = Ordered[i];
                if (b.Count == 0)
                {
                    b.Release();
                    Batches.Remove((b.Mesh, b.Material, b.Carrier, b.CastsShadows));
                    Ordered.RemoveAt(i);
                    if (b.CastsShadows) CasterChanged(b.LastWorldBox, null);
                    continue;
                }
                if (IsSeeThrough(b.Material))
                {
                    // The material turned see-through: its renderers are drawn one by one from now on.
                    foreach (var r in b.Renderers()) Apply(planner, r, planner.CarrierOf(r), frame);
                    continue;
                }
                b.Settle(frame, planner.CarrierMatrix(b.Carrier), ref planner._buildBudget);
                if (b.ChangedThisFrame && b.CastsShadows) CasterChanged(b.LastWorldBox, b.WorldBox());
                b.EndFrame();
            }
            for (int i = SeeThrough.Count - 1; i >= 0; i--)
                if (!IsSeeThrough(SeeThrough[i].Material!))
                    Apply(planner, SeeThrough[i].Renderer, planner.CarrierOf(SeeThrough[i].Renderer), frame);
            if (_orderChanged)
            {
                _orderChanged = false;
                // Small things first: the ground, drawn last, then skips shading wherever blocks already cover it.
                Ordered.Sort(static (a, b) => a.Mesh.bounds.size.LengthSquared().CompareTo(b.Mesh.bounds.size.LengthSquared()));
            }
            _lastBatch = null;
        }

        public void Release()
        {
            _released = true;
            foreach (var b in Ordered) b.Release();
        }
    }
}
