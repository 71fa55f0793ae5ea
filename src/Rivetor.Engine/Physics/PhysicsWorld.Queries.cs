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

    private void InitQueries()
    {
        _rayPre = proxy => Accept(proxy) != null;
        // A ray that starts inside a collider does not report that collider.
        _rayPost = result => !(result.Lambda <= 0 && result.Normal.LengthSquared() == 0);
        _sweepPre = proxy => Accept(proxy) != null;
        // A sweep that starts overlapping a collider does not report that collider.
        _sweepPost = result => result.Lambda > 0;
    }

    private Collider? Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return null;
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
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, direction, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit
        {
            collider = s.Owner,
            distance = lambda,
            point = origin + direction * lambda,
            normal = SafeNormal(normal),
        };
        return true;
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
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            var c = Accept(proxy);
            if (c == null || proxy is not RigidBodyShape shape) continue;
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
        JVector o = origin, d = direction;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit
        {
            collider = s.Owner,
            distance = lambda,
            point = pointB,
            normal = -SafeNormal(normal),
        };
        return true;
    }

    /// <summary>Every collider that overlaps a sphere, each once, in the order they joined the world. All layers by default.</summary>
    private readonly HashSet<Collider> _overlapFound = new(ReferenceEqualityComparer.Instance);

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !IsFinite(center)) return [];
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        World.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var found = new List<Collider>();
        // A set, not the list, answers "found already?": a query among many piled-up colliders stays linear.
        _overlapFound.Clear();
        foreach (var proxy in _candidates)
        {
            var c = Accept(proxy);
            if (c == null || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            if (!_overlapFound.Add(c)) continue;
            var body = shape.RigidBody;
            var q = body.Orientation;
            var p = body.Position - (JVector)center;
            if (NarrowPhase.Overlap(sphere, shape, q, p)) found.Add(c);
            else _overlapFound.Remove(c);
        }
        found.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return found.ToArray();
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
