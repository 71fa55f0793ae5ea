/*
 * Builds three water blocks, each from a root object to which the kit's helpers add meshes,
 * colliders, anchors and behaviour components. All positions are local to the block, with the
 * attach face at z = 0 and the body rising along +Z. All three carry a FloatingObject: the float
 * tunes its density and drag, while the screw and the jet set need_floating to false and get a
 * motor on the root. The screw's FloatingObject and thrust component sit on the spinning child,
 * the jet's on the root.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using static Rivetor.SceneSetup.Blocks.BlockKit;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>Category 5: the float, the water screw and the water jet.</summary>
internal static class WaterParts
{
    public const int Category = 5;

    /// <summary>
    /// Runs lazily: each block is built as the caller steps to it, and enumerating the result a
    /// second time builds new ones.
    /// </summary>
    public static IEnumerable<GameObject> Build(BlockKit k)
    {
        yield return Float(k);
        yield return WaterScrew(k);
        yield return WaterJet(k);
    }

    /// <summary>A buoyant cube: light for its size, it pushes up where it is under water.</summary>
    private static GameObject Float(BlockKit k)
    {
        var centre = new Vector3(0, 0, 0.5f);
        var b = k.BoxBlock("float", Category, BlockName.Float, Vector3.One, mass: 0.6f);
        // At 1.02 wide the band stands 0.01 proud of each side of the unit cube, so their faces
        // don't share a plane.
        k.Detail(b, "band", k.BoxMesh(new Vector3(1.02f, 1.02f, 0.14f), new Vector3(0, 0, 0.82f)), k.mechanism);
        k.BoxAnchors(b, centre, Vector3.One, 0.5f, FiveFaces.AsSpan());
        var fo = b.AddComponent<FloatingObject>();
        fo.density = 0.3f;
        fo.normalizedVoxelSize = 0.5f;
        fo.dragInWater = 1.5f;
        fo.angularDragInWater = 1.5f;
        return b;
    }

    /// <summary>
    /// A propeller on a motor: the propeller is the moving part, turning about the block's Z axis; in water its spin
    /// pushes the creation along that axis.
    /// </summary>
    private static GameObject WaterScrew(BlockKit k)
    {
        var b = k.NewBlock("water_screw", Category, BlockName.WaterScrew);
        Draw(b, k.Join("screw housing",
            (MeshBuilder.Box(new Vector3(0.6f, 0.6f, 0.1f)), Matrix4x4.CreateTranslation(0, 0, 0.05f)),
            (k.TubeZ(0.26f, 0.1f, 0.35f, 24), Matrix4x4.Identity)), k.body);
        // One box from z = 0 to 0.35 covers both the plate and the narrower tube.
        Box(b, new Vector3(0, 0, 0.175f), new Vector3(0.6f, 0.6f, 0.35f));
        k.Detail(b, "seal", k.TubeZ(0.2f, 0.35f, 0.4f, 20), k.water);

        // The pivot height leaves the blades clear of the housing: the 0.38 sphere below reaches
        // down to 0.78 - 0.38 = 0.40, the top of the seal. The hub's shaft runs to 0.78 - 0.40 =
        // 0.38, just inside the seal, so no gap shows.
        var screw = k.MovingPart(b, "screw", new Vector3(0, 0, 0.78f), JointType.Ang_free, new JointParams { axis = Vector3.UnitZ, max_forse = 25 });
        Draw(screw, k.Shared("propeller", Propeller), k.body);
        k.Detail(screw, "hub", k.Join("propeller hub",
            (MeshBuilder.Cone(0.13f, 0.3f, 16), YToZ * Matrix4x4.CreateTranslation(0, 0, 0.08f)),
            (k.TubeZ(0.05f, -0.4f, 0, 10), Matrix4x4.Identity)), k.dark);
        Sphere(screw, Vector3.Zero, 0.38f);
        var fo = screw.AddComponent<FloatingObject>();
        fo.need_floating = false;
        screw.AddComponent<water_skrew>().max_forse = 1.5f;
        Motor(b, ControlType.force, speed: 15, maxSpeed: 40, maxAngularVelocity: 20, maxVelocity: 40);
        return b;
    }

    // Three pitched blades round the Z axis.
    private static Mesh Propeller()
    {
        var blade = MeshBuilder.Box(new Vector3(0.16f, 0.34f, 0.035f));
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 3; i++)
        {
            var pitch = Matrix4x4.CreateRotationY(0.5f);
            // Order matters: the blade is pitched about its own length, moved out to span y = 0.04
            // to 0.38, then swung to 0, 120 or 240 degrees. Turning before moving out would leave
            // all three centred on one spot.
            var place = Matrix4x4.CreateTranslation(0, 0.21f, 0) * Matrix4x4.CreateRotationZ(i * MathF.Tau / 3);
            parts.Add((blade, pitch * place));
        }
        return Mesh.Combine(parts, "propeller");
    }

    /// <summary>A water jet: pushes into the face it is fixed to while it is in water, with a spray out of its far end.</summary>
    private static GameObject WaterJet(BlockKit k)
    {
        var b = k.NewBlock("water_jet", Category, BlockName.WaterJet);
        Draw(b, k.Join("water jet body",
            (MeshBuilder.Box(new Vector3(0.7f, 0.7f, 0.1f)), Matrix4x4.CreateTranslation(0, 0, 0.05f)),
            (k.TubeZ(0.34f, 0.1f, 0.85f, 28), Matrix4x4.Identity)), k.body);
        Capsule(b, new Vector3(0, 0, 0.55f), 0.34f, 1.1f, 2);
        Adjacency(b, mass: 0.5f);
        k.Detail(b, "grille", k.TubeZ(0.36f, 0.3f, 0.42f, 28), k.water);
        k.Detail(b, "nozzle", k.TubeZ(0.2f, 0.84f, 1.05f, 20), k.dark);
        // Each anchor lies on the body's 0.34 radius, above the grille: a +X face gives (0.34, 0,
        // 0.6).
        foreach (var f in SideFaces) k.Anchor(b, new Vector3(0, 0, 0.6f) + f * 0.34f, f, 0.26f);

        // The spray starts 0.03 beyond the nozzle's end at 1.05.
        var spray = k.Part(b, "exhaust", new Vector3(0, 0, 1.08f));
        var e = spray.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.emissionRate = 70;
        e.startLifetime = 0.55f;
        e.startSpeed = 6;
        e.spreadAngle = 10;
        e.startSize = 0.18f;
        e.endSize = 0.65f;
        e.startColor = new Color(0.9f, 0.97f, 1f, 0.85f);
        e.endColor = new Color(0.65f, 0.82f, 0.95f, 0f);
        e.gravity = new Vector3(0, -6, 0);
        e.drag = 1f;
        e.blend = ParticleBlend.Alpha;

        var thrust = b.AddComponent<force>();
        thrust.force_multipler = 30;
        thrust.forse_in_water = true;
        b.AddComponent<FloatingObject>().need_floating = false;
        Motor(b, ControlType.turbine, speed: 1, maxSpeed: 4);
        return b;
    }
}
