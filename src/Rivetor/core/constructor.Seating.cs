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
        var own = cr.GetComponentsInChildren<Collider>()
            .Where(c => !c.isTrigger && ((1 << c.gameObject.layer) & SceneSetup.GameLayers.AnchorsMask) == 0)
            .ToList();
        if (own.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in own)
        {
            c.GetBounds(out var lo, out var hi);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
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
