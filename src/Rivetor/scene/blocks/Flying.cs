/*
 * Builds the templates of the blocks that push or lift a creation. Build takes one BlockKit and
 * hands it to a method per shape; each makes a root, then adds its mesh, colliders, adjacency and
 * anchors to it, and finally the component that holds its force settings. Meshes come from the
 * kit's cache by name, so a name must stand for one shape only.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using static Rivetor.SceneSetup.Blocks.BlockKit;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>Category 4: the jet, the balloon and the wings.</summary>
internal static class Flying
{
    public const int Category = 4;

    /// <summary>
    /// A lazy iterator: each template is created in the kit's scene only when the caller reaches
    /// it, and a second enumeration would create them again.
    /// </summary>
    public static IEnumerable<GameObject> Build(BlockKit k)
    {
        yield return Jet(k);
        yield return Balloon(k);
        yield return Wing(k, "wing", BlockName.Wing, span: 2f, lift: 250, mass: 0.4f);
        yield return Wing(k, "small_wing", BlockName.SmallWing, span: 1f, lift: 120, mass: 0.25f);
    }

    /// <summary>An air jet: pushes into the face it is fixed to, its exhaust blowing out of its far end.</summary>
    private static GameObject Jet(BlockKit k)
    {
        var b = k.NewBlock("jet", Category, BlockName.Jet);
        Draw(b, k.TubeZ(0.35f, 0.1f, 1f, 28), k.body);
        Capsule(b, new Vector3(0, 0, 0.65f), 0.35f, 1.3f, 2);
        Adjacency(b, mass: 0.5f);
        k.Detail(b, "intake", k.TubeZ(0.3f, 0, 0.11f, 24), k.dark);
        k.Detail(b, "nozzle", k.Join("jet nozzle",
            (k.TubeZ(0.28f, 0.99f, 1.24f, 24), Matrix4x4.Identity),
            (k.TubeZ(0.37f, 0.55f, 0.65f, 28), Matrix4x4.Identity)), k.dark);
        k.Detail(b, "flame", k.TubeZ(0.2f, 1.24f, 1.26f, 20), k.glow);
        foreach (var f in SideFaces) k.Anchor(b, new Vector3(0, 0, 0.6f) + f * 0.35f, f, 0.28f);

        var exhaust = k.Part(b, "exhaust", new Vector3(0, 0, 1.3f));
        var e = exhaust.AddComponent<ParticleEmitter>();
        e.UseThrusterLook();
        e.playOnAwake = false;

        var thrust = b.AddComponent<force>();
        thrust.force_multipler = 25;
        // The body extends along +Z from the attach face, so −Z points into the block it is fixed
        // to, opposite the exhaust end.
        thrust.force_direction = new Vector3(0, 0, -1);
        thrust.forse_in_water = false;
        Motor(b, ControlType.turbine, speed: 1, maxSpeed: 4);
        return b;
    }

    /// <summary>A balloon on a short string: a constant lift against gravity.</summary>
    private static GameObject Balloon(BlockKit k)
    {
        var b = k.NewBlock("balloon", Category, BlockName.Balloon);
        const float r = 0.6f, stretch = 1.12f, z = 1.25f;
        // Scaling comes before moving, or the stretch would also shift the centre. The balloon
        // then reaches 0.6 × 1.12 = 0.672 either side of z = 1.25, from 0.578 to 1.922.
        Draw(b, k.Shared("balloon", () => Mesh.Combine([
            (MeshBuilder.Sphere(r, 28, 18), Matrix4x4.CreateScale(1, 1, stretch) * Matrix4x4.CreateTranslation(0, 0, z)),
            (MeshBuilder.Cone(0.1f, 0.14f, 12), YToZ * Matrix4x4.CreateTranslation(0, 0, z - r * stretch + 0.02f))], "balloon")), k.body);
        Sphere(b, new Vector3(0, 0, z), r + 0.02f);
        Box(b, new Vector3(0, 0, 0.05f), new Vector3(0.3f, 0.3f, 0.1f));
        Adjacency(b, mass: 0.2f);
        // The string ends 0.05 inside the balloon's lower end, so no gap shows. It has no collider
        // of its own.
        k.Detail(b, "clip", k.Join("balloon clip",
            (MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.1f)), Matrix4x4.CreateTranslation(0, 0, 0.05f)),
            (k.TubeZ(0.015f, 0.1f, z - r * stretch + 0.05f, 6), Matrix4x4.Identity)), k.dark);
        k.Anchor(b, new Vector3(0, 0, z + r * stretch), Vector3.UnitZ, 0.3f);
        b.AddComponent<fly_force>();
        return b;
    }

    /// <summary>
    /// A wing fixed by its root edge: it spans along the block's Z axis, flat in its X–Z plane, and resists motion
    /// along its up (Y) axis.
    /// </summary>
    private static GameObject Wing(BlockKit k, string name, BlockName label, float span, float lift, float mass)
    {
        const float chord = 1f, thick = 0.12f;
        var b = k.NewBlock(name, Category, label);
        var size = new Vector3(chord, thick, span);
        var centre = new Vector3(0, 0, span / 2);
        // The span is part of the name because both wings share this method; under one name the
        // second would get the first one's mesh.
        Draw(b, k.Join($"wing {span}",
            (MeshBuilder.Box(size), Matrix4x4.CreateTranslation(centre)),
            (MeshBuilder.Cylinder(thick / 2, span, 12), YToZ * Matrix4x4.CreateTranslation(-chord / 2, 0, span / 2))), k.body);
        Box(b, centre, size);
        Adjacency(b, mass: mass);
        k.Detail(b, "light", k.BoxMesh(new Vector3(0.14f, thick + 0.02f, 0.1f), new Vector3(chord / 2 - 0.1f, 0, span - 0.06f)), k.glow);
        // One pair of anchors per unit of span, at mid-unit: z = 0.5 and 1.5 for span 2, only 0.5
        // for span 1.
        for (float z = 0.5f; z < span; z += 1f)
        {
            k.Anchor(b, new Vector3(0, thick / 2, z), Vector3.UnitY);
            k.Anchor(b, new Vector3(0, -thick / 2, z), -Vector3.UnitY);
        }
        // The 0.1 anchor fits within the tip's 0.12 thickness.
        k.Anchor(b, new Vector3(0, 0, span), Vector3.UnitZ, 0.1f);
        k.Part(b, "center", centre);
        b.AddComponent<wing>().force = lift;
        return b;
    }
}
