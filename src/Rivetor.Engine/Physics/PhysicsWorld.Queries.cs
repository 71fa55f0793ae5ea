using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

// Ray casts, sphere casts and sphere overlaps. Queries run on the main thread only.
public sealed partial class PhysicsWorld
{
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _candidates = new();

    // The ray of the nearest-hit cast under way, in world space, and the nearest cell of a joined box it met.
    private Vector3 _rayOrigin, _rayDirection;
    private float _rayMax;
    private NearestCell _nearestCell;

    // The sphere cast under way, in world space, and the nearest cell met of a joined box that it starts in.
    private Vector3 _sweepOrigin, _sweepDirection;
    private float _sweepRadius, _sweepMax;
    private RaycastHit _sweepCell;

    private void InitQueries()
    {
        _rayPre = proxy =>
        {
            if (Accept(proxy) == null) return false;
            if (proxy is not MergedBoxShape box) return true;
            // A joined box is walked cell by cell here, so that the hit names the collider of the cell it enters,
            // and a ray that starts in one cell still meets the next as it met the next box.
            var visit = new NearestCell { Distance = MathF.Min(_rayMax, _nearestCell.Hit != null ? _nearestCell.Distance : float.PositiveInfinity) };
            box.WalkRay(box.ToLocal(_rayOrigin), box.DirectionToLocal(_rayDirection), visit.Distance, ref visit);
            if (visit.Hit != null)
            {
                visit.Face = box.DirectionToWorld(visit.Face);
                _nearestCell = visit;
            }
            return false;
        };
        // A ray that starts inside a collider does not report that collider.
        _rayPost = result => !(result.Lambda <= 0 && result.Normal.LengthSquared() == 0);
        _sweepPre = proxy => Accept(proxy) != null;
        // A sweep that starts overlapping a collider does not report that collider. One that starts overlapping a
        // joined box is swept against its cells here, as it would be against separate boxes: the cells it overlaps
        // where it starts are passed over, and it can still meet the ones further along.
        _sweepPost = result =>
        {
            if (result.Lambda > 0) return true;
            if (result.Entity is MergedBoxShape box) SweepCells(box);
            return false;
        };
    }

    private Collider? Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || proxy is IRetirableShape { Retired: true }) return null;
        var c = s.Owner;
        if (!c.Registered) return null;
        if ((_queryMask & (1 << c.gameObject.layer)) == 0) return null;
        if (c.BuiltTrigger && !_queryTriggers) return null;
        return c;
    }

    internal void AutoSync()
    {
        if (autoSyncTransforms && !_disposed) SyncIfNeeded();
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        AutoSync();
        CompactQueryTree();
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => queriesHitTriggers,
        };
    }

    /// <summary>
    /// Nearest collider hit by a ray, at most <paramref name="maxDistance"/> away. A ray starting inside a collider
    /// does not hit that collider. By default every layer but "Ignore Raycast" is tested and triggers are hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        _rayOrigin = origin;
        _rayDirection = direction;
        _rayMax = maxDistance;
        _nearestCell = default;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, direction, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        var cell = _nearestCell;
        _nearestCell = default;
        if (cell.Hit != null && (!found || cell.Distance < lambda))
            hit = new RaycastHit { collider = cell.Hit, distance = cell.Distance, point = origin + direction * cell.Distance, normal = cell.Face };
        else if (found && proxy is IColliderShape s)
            hit = new RaycastHit { collider = s.Owner, distance = lambda, point = origin + direction * lambda, normal = SafeNormal(normal) };
        if (QueryTreeInUse)
        {
            bool more = float.IsPositiveInfinity(maxDistance)
                ? _queryTree.RayCast(origin, direction, _rayPre, _rayPost, out proxy, out normal, out lambda)
                : _queryTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
            if (more && proxy is IColliderShape q && Nearer(q.Owner, lambda, hit))
                hit = new RaycastHit { collider = q.Owner, distance = lambda, point = origin + direction * lambda, normal = SafeNormal(normal) };
        }
        return hit.collider != null;
    }

    /// <summary>Whether a hit of the query tree is nearer than the one found so far (on a tie, the collider that joined first).</summary>
    private static bool Nearer(Collider c, float distance, in RaycastHit found)
        => found.collider == null || distance < found.distance || (distance == found.distance && c.Order < found.collider.Order);

    /// <summary>The first cell of a joined box that a ray enters, if its collider takes part.</summary>
    private struct NearestCell : MergedBoxShape.IRayVisitor
    {
        public Collider? Hit;
        public float Distance;
        public Vector3 Face;

        public bool Visit(Collider member, float distance, Vector3 face)
        {
            if (!member.Registered) return true;
            Hit = member;
            Distance = distance;
            Face = face;
            return false;
        }
    }

    /// <summary>Every cell of a joined box that a ray enters, each its collider's hit unless a nearer one is known.</summary>
    private struct EveryCell(Dictionary<Collider, RaycastHit> best, MergedBoxShape box, Vector3 origin, Vector3 direction) : MergedBoxShape.IRayVisitor
    {
        public readonly bool Visit(Collider member, float distance, Vector3 face)
        {
            if (!member.Registered) return true;
            if (best.TryGetValue(member, out var prev) && prev.distance <= distance) return true;
            best[member] = new RaycastHit { collider = member, distance = distance, point = origin + direction * distance, normal = box.DirectionToWorld(face) };
            return true;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider hit by a ray, nearest first, each once.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Normalize(ref direction) || !(maxDistance > 0) || !IsFinite(origin)) return [];
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        JVector o = origin, d = direction;
        World.DynamicTree.Query(_candidates, o, d);
        if (QueryTreeInUse) _queryTree.Query(_candidates, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            var c = Accept(proxy);
            if (c == null || proxy is not RigidBodyShape shape) continue;
            if (shape is MergedBoxShape box)
            {
                var every = new EveryCell(best, box, origin, direction);
                box.WalkRay(box.ToLocal(origin), box.DirectionToLocal(direction), maxDistance, ref every);
                continue;
            }
            if (!shape.RayCast(o, d, out var n, out float lambda)) continue;
            if (lambda <= 0 && n.LengthSquared() == 0) continue;
            if (lambda > maxDistance) continue;
            if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
            best[c] = new RaycastHit { collider = c, distance = lambda, point = origin + direction * lambda, normal = SafeNormal(n) };
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.Order.CompareTo(b.collider.Order));
        return hits;
    }

    /// <summary>
    /// Nearest collider met by a sphere moved along a ray. Colliders that the sphere overlaps where it starts are not reported.
    /// The hit normal points away from the collider; the distance is how far the sphere's centre travelled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0) || !Normalize(ref direction) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        BeginQuery(layerMask, triggers);
        // An endless cast goes as far as anything is: Jitter's endless sweep now and then reports a pass close by
        // as a hit millions of metres on.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = ReachAcross(origin, radius);
        JVector o = origin, d = direction;
        _sweepOrigin = origin;
        _sweepDirection = direction;
        _sweepRadius = radius;
        _sweepMax = maxDistance;
        _sweepCell = default;
        bool found = World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (found && proxy is IColliderShape s)
        {
            var away = -SafeNormal(normal);
            var collider = s.Owner;
            // On a joined box: the cell just inside the point met.
            if (proxy is MergedBoxShape box)
            {
                float inward = 1e-3f * MathF.Min(box.Cell.X, MathF.Min(box.Cell.Y, box.Cell.Z));
                collider = box.MemberAt(box.ToLocal(pointB) - box.DirectionToLocal(away) * inward);
            }
            hit = new RaycastHit { collider = collider, distance = lambda, point = pointB, normal = away };
        }
        var cell = _sweepCell;
        _sweepCell = default;
        if (cell.collider != null && (hit.collider == null || cell.distance < hit.distance)) hit = cell;
        if (QueryTreeInUse)
        {
            bool more = _queryTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
            if (more && proxy is IColliderShape q && Nearer(q.Owner, lambda, hit))
                hit = new RaycastHit { collider = q.Owner, distance = lambda, point = pointB, normal = -SafeNormal(normal) };
        }
        return hit.collider != null;
    }

    /// <summary>How far a sphere from a point must go to have passed everything in the world: past the far corner of both trees' boxes.</summary>
    private float ReachAcross(Vector3 origin, float radius)
    {
        float far = 0;
        foreach (var tree in (ReadOnlySpan<DynamicTree>)[World.DynamicTree, _queryTree])
        {
            if (tree.Root == DynamicTree.NullNode) continue;
            var box = tree.Nodes[tree.Root].ExpandedBox.AsJBoundingBox();
            var corner = Vector3.Max(Vector3.Abs(origin - (Vector3)box.Min), Vector3.Abs(origin - (Vector3)box.Max));
            far = MathF.Max(far, corner.Length());
        }
        return far + radius + 1;
    }

    /// <summary>
    /// The sphere cast under way against the cells of a joined box that it starts overlapping: the nearest cell it
    /// meets that it does not overlap at the start, if nearer than one met before.
    /// </summary>
    private void SweepCells(MergedBoxShape box)
    {
        var local = box.ToLocal(_sweepOrigin);
        var dir = box.DirectionToLocal(_sweepDirection);
        float r = _sweepRadius;
        // No farther than across the whole box from where the sphere starts.
        float reach = MathF.Min(_sweepMax, Vector3.Abs(local).Length() + box.Half.Length() + r);
        var mid = local + dir * (reach * 0.5f);
        var spread = Vector3.Abs(dir) * (reach * 0.5f) + new Vector3(r);
        if (!box.CellRange(mid, spread, out var lo, out var hi)) return;
        var half = box.Cell * 0.5f;
        var grown = half + new Vector3(r);
        var sphere = SupportPrimitives.CreateSphere(r);
        var turn = box.RigidBody.Orientation;
        JVector origin = _sweepOrigin, sweep = _sweepDirection, still = JVector.Zero;
        float best = _sweepCell.collider != null ? _sweepCell.distance : reach;
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    var member = box.Member(x, y, z);
                    if (!member.Registered) continue;
                    var from = local - box.CellCenter(x, y, z);
                    // The cells the sphere overlaps where it starts are passed over, as separate boxes would be.
                    if (Vector3.Max(Vector3.Abs(from) - half, Vector3.Zero).LengthSquared() <= r * r) continue;
                    // The way misses the cell grown by the radius, or meets it farther than the nearest so far.
                    if (!SlabEnter(from, dir, grown, out float enter) || enter > best) continue;
                    var at = box.CellWorld(x, y, z);
                    if (!NarrowPhase.Sweep(sphere, box.CellBox, JQuaternion.Identity, turn, origin, at, sweep, still,
                            out _, out var pointB, out var normal, out float lambda)) continue;
                    if (!(lambda > 0) || lambda > best) continue;
                    best = lambda;
                    _sweepCell = new RaycastHit { collider = member, distance = lambda, point = pointB, normal = -SafeNormal(normal) };
                }
    }

    /// <summary>Where a ray from a point (in a box's frame, from its centre) enters the box; false when it misses it.</summary>
    private static bool SlabEnter(Vector3 origin, Vector3 direction, Vector3 half, out float enter)
    {
        enter = float.NegativeInfinity;
        float leave = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = direction[a], h = half[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t0 = (-h - o) / d, t1 = (h - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
        }
        return enter <= leave && leave >= 0;
    }

    /// <summary>Every collider that overlaps a sphere, each once, in the order they joined the world. All layers by default.</summary>
    private readonly HashSet<Collider> _overlapFound = new(ReferenceEqualityComparer.Instance);

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(center, radius, _overlapList, layerMask, triggers);
        var all = _overlapList.ToArray();
        _overlapList.Clear();
        return all;
    }

    private readonly List<Collider> _overlapList = new();

    /// <summary>
    /// The colliders of <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, put in
    /// <paramref name="found"/> (emptied first) instead of a new array: for the walks that ask many times.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> found, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        found.Clear();
        if (!(radius >= 0) || !IsFinite(center)) return;
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        World.DynamicTree.Query(_candidates, box);
        if (QueryTreeInUse) _queryTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        // A set, not the list, answers "found already?": a query among many piled-up colliders stays linear.
        _overlapFound.Clear();
        foreach (var proxy in _candidates)
        {
            var c = Accept(proxy);
            if (c == null || proxy is not RigidBodyShape shape) continue;
            if (shape is MergedBoxShape joined)
            {
                OverlapCells(joined, center, radius, found);
                continue;
            }
            if (!_overlapFound.Add(c)) continue;
            // A shape of the query tree has no body: it stands in world space.
            var body = shape.RigidBody;
            var q = body?.Orientation ?? JQuaternion.Identity;
            var p = (body?.Position ?? JVector.Zero) - (JVector)center;
            if (NarrowPhase.Overlap(sphere, shape, q, p)) found.Add(c);
            else _overlapFound.Remove(c);
        }
        found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>The colliders of the cells of a joined box that a sphere overlaps.</summary>
    private void OverlapCells(MergedBoxShape box, Vector3 center, float radius, List<Collider> found)
    {
        var local = box.ToLocal(center);
        if (!box.CellRange(local, new Vector3(radius), out var lo, out var hi)) return;
        var half = box.Cell * 0.5f;
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    var member = box.Member(x, y, z);
                    if (!member.Registered) continue;
                    // Distance from the centre to the cell's box.
                    var outside = Vector3.Max(Vector3.Abs(local - box.CellCenter(x, y, z)) - half, Vector3.Zero);
                    if (outside.LengthSquared() > radius * radius) continue;
                    if (_overlapFound.Add(member)) found.Add(member);
                }
    }

    private static bool Normalize(ref Vector3 d)
    {
        float len = d.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        d /= len;
        return true;
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
