using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// Creations rest on what lies under them while they are built: no hovering, no blocks sunk into the ground.
public sealed partial class constructor
{
    /// <summary>How far above a creation's top the rays that find the ground under it start.</summary>
    private const float SeatRayLift = 1f;
    /// <summary>How far below a creation's lowest block the ground under it is looked for.</summary>
    private const float SeatReach = 200f;

    /// <summary>
    /// Moves a creation in edit form straight up or down so that its lowest block rests on the highest ground (or
    /// water surface) under its footprint — its middle and its four corners. Nothing under it: it stays where it is.
    /// </summary>
    public void SeatOnGround(creation cr)
    {
        if (!cr.IsAlive || cr.inited) return;
        var (min, max) = ColliderBounds(cr.gameObject);
        SeatWithin(cr, min, max);
    }

    /// <summary>The box round the seating colliders at and below an object (empty, min above max, when there are none).</summary>
    private static (Vector3 min, Vector3 max) ColliderBounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (!Seats(c)) continue;
            c.GetBounds(out var lo, out var hi);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    /// <summary>
    /// Seats a creation about to be rebuilt from <paramref name="blocks"/> before any of them is made, from where its
    /// blocks' colliders will stand (each template's own, placed as its entry says). A large creation is made over
    /// several frames: seated only once it is all there, each of its thousands of colliders would be moved after the
    /// physics scene had taken it in. Blocks turned other than by quarter turns may stand a little off; the seating
    /// once they are made puts that right.
    /// </summary>
    private void SeatFromRecord(creation cr, List<ConstructionBlock> blocks)
    {
        if (!cr.IsAlive || cr.inited) return;
        // What the creation holds already (its root cube), and then every block to come.
        var (min, max) = ColliderBounds(cr.gameObject);
        var local = new Dictionary<string, (Vector3 lo, Vector3 hi)?>(StringComparer.Ordinal);
        foreach (var record in blocks)
        {
            if (record?.name == null) continue;
            if (!local.TryGetValue(record.name, out var box))
                local[record.name] = box = TemplateColliderBounds(record.name);
            if (box is not var (lo, hi)) continue;
            var (position, rotation) = PoseOf(cr.transform, record);
            var trs = record.trs;
            var scale = trs == null ? Vector3.One : new Vector3(trs.xs, trs.ys, trs.zs);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var world = position + Vector3.Transform(corner * scale, rotation);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
        SeatWithin(cr, min, max);
    }

    /// <summary>The box round a catalogue block's seating colliders in its own space, or null when it has none.</summary>
    private (Vector3, Vector3)? TemplateColliderBounds(string name)
    {
        var template = TemplateNamed(name);
        if (template == null) return null;
        var (min, max) = ColliderBounds(template);
        return min.X <= max.X ? (min, max) : null;
    }

    /// <summary>Whether a collider is part of what a creation stands on: solid, and not an anchor.</summary>
    private static bool Seats(Collider c) => !c.isTrigger && ((1 << c.gameObject.layer) & SceneSetup.GameLayers.AnchorsMask) == 0;

    /// <summary>Moves a creation whose colliders fill <paramref name="min"/>–<paramref name="max"/> onto the ground under them.</summary>
    private void SeatWithin(creation cr, Vector3 min, Vector3 max)
    {
        if (!(min.X <= max.X)) return;
        // The corners a little inside the footprint, so that a ray does not slip down beside the creation.
        var inset = Vector2.Min(new Vector2(0.1f), new Vector2(max.X - min.X, max.Z - min.Z) / 4);
        float? ground = null;
        foreach (var (x, z) in new[]
                 {
                     ((min.X + max.X) / 2, (min.Z + max.Z) / 2),
                     (min.X + inset.X, min.Z + inset.Y), (max.X - inset.X, min.Z + inset.Y),
                     (min.X + inset.X, max.Z - inset.Y), (max.X - inset.X, max.Z - inset.Y),
                 })
            if (GroundUnder(cr, new Vector3(x, max.Y + SeatRayLift, z), max.Y - min.Y + SeatRayLift + SeatReach) is { } y)
                ground = MathF.Max(ground ?? y, y);
        if (ground is not { } g || MathF.Abs(g - min.Y) < 1e-3f) return;
        cr.transform.position += new Vector3(0, g - min.Y, 0);
    }

    /// <summary>Height of the first thing below <paramref name="from"/> that is not part of <paramref name="cr"/>.</summary>
    private float? GroundUnder(creation cr, Vector3 from, float reach)
    {
        var hits = scene.Physics.RaycastAll(from, -Vector3.UnitY, reach, ~(SceneSetup.GameLayers.AnchorsMask | SceneSetup.GameLayers.TopRenderMask));
        foreach (var h in hits.OrderBy(h => h.distance))
        {
            var c = h.collider;
            if (c == null || c.transform.IsChildOf(cr.transform)) continue;
            // Of triggers only the water counts: a boat sits on its surface.
            if (c.isTrigger && c.GetComponentInParent<WaterVolume>() == null) continue;
            return h.point.Y;
        }
        return null;
    }
}
