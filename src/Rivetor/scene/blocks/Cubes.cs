using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using static Rivetor.SceneSetup.Blocks.BlockKit;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>Category 1: the plain building shapes, and the root cube every creation starts with.</summary>
internal static class Cubes
{
    public const int Category = 1;

    public static IEnumerable<GameObject> Build(BlockKit k)
    {
        yield return Cube(k);
        yield return Plate(k);
        yield return Wedge(k);
        yield return Corner(k);
        yield return Cylinder(k);
        yield return Ball(k);
        yield return Beam(k);
    }

    private static readonly Vector3 UnitCentre = new(0, 0, 0.5f);

    public static GameObject Cube(BlockKit k)
    {
        var b = k.BoxBlock("cube", Category, BlockName.Cube, Vector3.One, mass: 1f);
        k.BoxAnchors(b, UnitCentre, Vector3.One, 0.5f, FiveFaces.AsSpan());
        return b;
    }

    private static GameObject Plate(BlockKit k)
    {
        var size = new Vector3(1, 1, 0.2f);
        var centre = new Vector3(0, 0, 0.1f);
        var b = k.BoxBlock("plate", Category, BlockName.Plate, size, mass: 0.3f);
        k.BoxAnchors(b, centre, size, 0.5f, Vector3.UnitZ);
        k.BoxAnchors(b, centre, size, 0.16f, SideFaces.AsSpan());
        return b;
    }

    /// <summary>A block of a convex shape built upright in the unit box, stood on its bottom face.</summary>
    private static GameObject Upright(BlockKit k, string name, BlockName label, Func<Mesh> shape, float mass)
    {
        var pose = YToZ * Matrix4x4.CreateTranslation(UnitCentre);
        var b = k.NewBlock(name, Category, label);
        var mesh = k.Shared(name, () => Bake(shape(), pose, name));
        Draw(b, mesh, k.body);
        Hull(b, Inset(mesh, UnitCentre));
        Adjacency(b, mass);
        return b;
    }

    private static GameObject Wedge(BlockKit k)
    {
        // The ramp's high back faces −Y.
        var b = Upright(k, "wedge", BlockName.Wedge, () => MeshBuilder.Wedge(), 0.5f);
        k.Anchor(b, new Vector3(0, -0.5f, 0.5f), -Vector3.UnitY);
        k.Anchor(b, UnitCentre, new Vector3(0, 1, 1), 0.5f);
        k.Anchor(b, new Vector3(0.5f, -1 / 6f, 1 / 3f), Vector3.UnitX, 0.3f);
        k.Anchor(b, new Vector3(-0.5f, -1 / 6f, 1 / 3f), -Vector3.UnitX, 0.3f);
        return b;
    }

    private static GameObject Corner(BlockKit k)
    {
        // The apex stands over the −X, −Y edge of the attach face.
        var b = Upright(k, "corner", BlockName.Corner, () => MeshBuilder.Corner(), 0.35f);
        k.Anchor(b, new Vector3(-1 / 6f, -0.5f, 1 / 3f), -Vector3.UnitY, 0.3f);
        k.Anchor(b, new Vector3(-0.5f, -1 / 6f, 1 / 3f), -Vector3.UnitX, 0.3f);
        return b;
    }

    private static GameObject Cylinder(BlockKit k)
    {
        var pose = YToZ * Matrix4x4.CreateTranslation(UnitCentre);
        var b = k.NewBlock("cylinder", Category, BlockName.Cylinder);
        Draw(b, k.Shared("cylinder", () => Bake(MeshBuilder.Cylinder(0.5f, 1f, 28), pose, "cylinder")), k.body);
        Hull(b, Inset(Bake(MeshBuilder.Cylinder(0.5f, 1f, 16), pose, "cylinder hull"), UnitCentre));
        Adjacency(b, mass: 0.8f);
        k.Anchor(b, new Vector3(0, 0, 1), Vector3.UnitZ);
        foreach (var f in SideFaces) k.Anchor(b, UnitCentre + f * 0.5f, f, 0.3f);
        return b;
    }

    private static GameObject Ball(BlockKit k)
    {
        var b = k.NewBlock("ball", Category, BlockName.Ball);
        Draw(b, k.Shared("ball", () => Bake(MeshBuilder.Sphere(0.5f, 28, 18), Matrix4x4.CreateTranslation(UnitCentre), "ball")), k.body);
        Sphere(b, UnitCentre, 0.5f);
        Adjacency(b, mass: 0.6f);
        k.Anchor(b, new Vector3(0, 0, 1), Vector3.UnitZ, 0.3f);
        foreach (var f in SideFaces) k.Anchor(b, UnitCentre + f * 0.5f, f, 0.3f);
        return b;
    }

    private static GameObject Beam(BlockKit k)
    {
        var size = new Vector3(0.5f, 0.5f, 2f);
        var b = k.BoxBlock("beam", Category, BlockName.Beam, size, mass: 0.6f);
        k.Anchor(b, new Vector3(0, 0, 2), Vector3.UnitZ, 0.35f);
        foreach (var z in new[] { 0.5f, 1.5f })
            foreach (var f in SideFaces) k.Anchor(b, new Vector3(0, 0, z) + f * 0.25f, f, 0.35f);
        return b;
    }

    /// <summary>
    /// The root cube: the block every creation starts with, centred on the creation's origin, with anchors on all six
    /// faces. It cannot be deleted or corrected and keeps its core look until painted.
    /// </summary>
    public static GameObject RootCube(BlockKit k)
    {
        var b = k.NewBlock("root_cube", Category, BlockName.CoreBlock);
        var info = b.GetComponent<obj_info>()!;
        info.deletable = false;
        info.corectable = false;
        Draw(b, k.BoxMesh(new Vector3(0.94f), Vector3.Zero), k.core);
        k.Detail(b, "frame", k.Shared("core frame", CoreFrame), k.coreTrim);
        Box(b, Vector3.Zero, Vector3.One);
        Adjacency(b, mass: 1f, scanSelf: false);
        k.BoxAnchors(b, Vector3.Zero, Vector3.One, 0.5f, SixFaces.AsSpan());
        return b;
    }

    // Twelve bars along the edges of the unit cube.
    private static Mesh CoreFrame()
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        const float t = 0.12f, o = 0.5f - t / 2;
        for (int axis = 0; axis < 3; axis++)
            foreach (var a in new[] { -o, o })
                foreach (var c in new[] { -o, o })
                {
                    var size = axis switch { 0 => new Vector3(1, t, t), 1 => new Vector3(t, 1, t), _ => new Vector3(t, t, 1) };
                    var pos = axis switch { 0 => new Vector3(0, a, c), 1 => new Vector3(a, 0, c), _ => new Vector3(a, c, 0) };
                    parts.Add((MeshBuilder.Box(size * 1.001f), Matrix4x4.CreateTranslation(pos)));
                }
        return Mesh.Combine(parts, "core frame");
    }

    /// <summary>
    /// A copy of a convex shape pulled in by 0.02 towards <paramref name="centre"/>, so that its collider rests
    /// face to face against neighbours without touching them (the 0.1 scan sphere still reaches it).
    /// </summary>
    public static Mesh Inset(Mesh m, Vector3 centre, float inset = 0.02f)
    {
        var size = m.bounds.size;
        var f = new Vector3(1 - 2 * inset / MathF.Max(size.X, 0.05f), 1 - 2 * inset / MathF.Max(size.Y, 0.05f), 1 - 2 * inset / MathF.Max(size.Z, 0.05f));
        var c = m.Clone();
        for (int i = 0; i < c.vertices.Length; i++) c.vertices[i] = centre + (c.vertices[i] - centre) * f;
        c.MarkChanged();
        return c;
    }
}
