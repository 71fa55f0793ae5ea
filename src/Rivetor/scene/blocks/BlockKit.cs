using System.Collections.Immutable;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>
/// What every block template is made of: shared materials and meshes, and helpers that add parts, colliders and
/// anchors in the catalogue's convention.
/// <para>
/// Convention: a block's root object sits at the centre of the face by which it attaches, and the block extends
/// along the root's +Z. An anchor's +Z points out of its face, so a block whose root is placed at an anchor's world
/// pose sits face to face on that face. The attach face itself carries no anchor; the block finds the block it
/// was placed on by scanning at its own root (<c>scan_self</c>).
/// </para>
/// </summary>
internal sealed class BlockKit
{
    public readonly Engine.Scene scene;

    /// <summary>The paintable body of a block (the colour every new block gets).</summary>
    public readonly Material body;
    public readonly Material steel;
    public readonly Material dark;
    public readonly Material rubber;
    public readonly Material mechanism;
    public readonly Material glow;
    /// <summary>A sensor's light while its beam is blocked: brighter than any glow at rest.</summary>
    public readonly Material sensorLight;
    public readonly Material lens;
    public readonly Material anchor;
    public readonly Material core;
    public readonly Material coreTrim;
    public readonly Material water;

    private readonly Dictionary<string, Mesh> _meshes = new();

    /// <summary>Turns a shape built upright on the Y axis to stand on the Z axis (its bottom on the attach face).</summary>
    public static readonly Matrix4x4 YToZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
    /// <summary>Turns a shape built about the X axis (wheels) to turn about the Z axis.</summary>
    public static readonly Matrix4x4 XToZ = Matrix4x4.CreateRotationY(-MathF.PI / 2);

    public BlockKit(Engine.Scene scene)
    {
        this.scene = scene;
        body = new Material(new Color(0.86f, 0.87f, 0.89f), "block");
        steel = new Material(new Color(0.62f, 0.65f, 0.7f), "steel") { metallic = 0.7f, glossiness = 0.65f };
        dark = new Material(new Color(0.2f, 0.21f, 0.24f), "dark metal") { metallic = 0.4f, glossiness = 0.45f };
        rubber = new Material(new Color(0.13f, 0.13f, 0.14f), "rubber") { glossiness = 0.12f, edgeStrength = 0 };
        mechanism = new Material(new Color(1f, 0.62f, 0.14f), "mechanism") { glossiness = 0.45f };
        glow = new Material(new Color(1f, 0.4f, 0.2f), "glow") { emission = new Color(0.6f, 0.18f, 0.06f), edgeStrength = 0 };
        sensorLight = new Material(new Color(1f, 0.3f, 0.12f), "sensor light") { emission = new Color(1f, 0.55f, 0.3f), edgeStrength = 0, glossiness = 0.9f };
        lens = new Material(new Color(0.08f, 0.12f, 0.2f), "lens") { glossiness = 0.95f, metallic = 0.2f, edgeStrength = 0 };
        anchor = new Material(new Color(0.3f, 0.72f, 1f), "anchor") { emission = new Color(0.06f, 0.16f, 0.24f), edgeStrength = 0, glossiness = 0.2f, roundCutout = true };
        core = new Material(new Color(1f, 0.74f, 0.2f), "core") { glossiness = 0.5f };
        coreTrim = new Material(new Color(0.25f, 0.26f, 0.3f), "core trim") { metallic = 0.5f, glossiness = 0.5f };
        water = new Material(new Color(0.2f, 0.75f, 0.85f), "water part") { glossiness = 0.6f };
    }

    /// <summary>The marker disc at <paramref name="scale"/> times its usual size, one mesh per size.</summary>
    private Mesh Marker(float scale) => Shared($"anchor marker {scale}", () => MarkerDisc(0.1f * scale, 0.004f * scale));

    /// <summary>
    /// The flat disc that shows an anchor, facing out of its face (+Z). A creation of ten thousand blocks shows more
    /// than ten thousand of them, so it is one triangle round the disc whose material cuts the round disc out of it
    /// (<see cref="Material.roundCutout"/>): round at any size for the vertex work of three corners, and one
    /// triangle for the rasteriser to set up rather than a square's two. Its texture coordinates run from 0 to 1
    /// across the disc, as a square's would. Seen from behind an anchor is of no use anyway.
    /// </summary>
    private static Mesh MarkerDisc(float radius, float lift)
    {
        // The corners lie twice the radius out, a third of a turn apart: the sides then just touch the disc.
        float side = MathF.Sqrt(3) * radius;
        Vector3[] v = [new(0, 2 * radius, lift), new(-side, -radius, lift), new(side, -radius, lift)];
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(0.5f + v[i].X / (2 * radius), 0.5f + v[i].Y / (2 * radius));
        // Counter-clockwise seen from +Z.
        var mesh = new Mesh { name = "anchor marker", vertices = v, normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], uv = uv, uv2 = uv, triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A mesh under a pose, as a mesh of its own.</summary>
    public static Mesh Bake(Mesh m, Matrix4x4 pose, string name) => Mesh.Combine([(m, pose)], name);

    /// <summary>A mesh made once per name and shared by every block that uses it.</summary>
    public Mesh Shared(string name, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(name, out var m))
        {
            m = make();
            m.name = name;
            _meshes[name] = m;
        }
        return m;
    }

    // Sides of a round part seen close up, and where it looks small (its coarse version).
    private const int RoundSides = 20, FewRoundSides = 8;

    /// <summary>A round part made once per name, with its coarse version of fewer sides for where it looks small.</summary>
    private Mesh Round(string name, Func<int, Mesh> make, int sides)
        => Shared(name, () =>
        {
            var m = make(sides);
            if (sides > FewRoundSides) m.coarse = make(FewRoundSides);
            return m;
        });

    /// <summary>A box of <paramref name="size"/> with its centre at <paramref name="centre"/>.</summary>
    public Mesh BoxMesh(Vector3 size, Vector3 centre)
        => Shared($"box {size} at {centre}", () => Bake(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(centre), "box"));

    // ----- objects -----

    /// <summary>A block template root with its catalogue description (the icon comes later).</summary>
    public GameObject NewBlock(string name, int category, BlockName nameIndex)
    {
        var go = scene.CreateTemplate(name);
        var info = go.AddComponent<obj_info>();
        info.category_index = category;
        info.name_index = (int)nameIndex;
        return go;
    }

    /// <summary>A block whose body is one box of <paramref name="size"/> standing on the attach face, joining its neighbours' body.</summary>
    public GameObject BoxBlock(string name, int category, BlockName nameIndex, Vector3 size, float mass)
    {
        var b = NewBlock(name, category, nameIndex);
        var centre = new Vector3(0, 0, size.Z / 2);
        Draw(b, BoxMesh(size, centre), body);
        Box(b, centre, size);
        Adjacency(b, mass);
        return b;
    }

    /// <summary>The adjacency settings of a block that joins the body of its neighbours.</summary>
    public static object_nebrhods Adjacency(GameObject block, float mass, bool scanSelf = true, bool canAttach = true)
    {
        var nb = block.AddComponent<object_nebrhods>();
        nb.mass = mass;
        nb.scan_self = scanSelf;
        nb.can_attach = canAttach;
        return nb;
    }

    public GameObject Part(GameObject parent, string name, Vector3 localPosition, int layer = 0)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = localPosition;
        go.layer = layer;
        return go;
    }

    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>A detail that keeps its own look when the block is painted (on the "joints" layer).</summary>
    public GameObject Detail(GameObject parent, string name, Mesh mesh, Material material, Vector3? localPosition = null)
    {
        var go = Part(parent, name, localPosition ?? Vector3.Zero, GameLayers.Joints);
        Draw(go, mesh, material);
        return go;
    }

    public static BoxCollider Box(GameObject go, Vector3 centre, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = centre;
        c.size = size;
        return c;
    }

    public static SphereCollider Sphere(GameObject go, Vector3 centre, float radius)
    {
        var c = go.AddComponent<SphereCollider>();
        c.center = centre;
        c.radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(GameObject go, Vector3 centre, float radius, float height, int direction)
        => Axial<CapsuleCollider>(go, centre, radius, height, direction);

    public static CylinderCollider Cylinder(GameObject go, Vector3 centre, float radius, float height, int direction)
        => Axial<CylinderCollider>(go, centre, radius, height, direction);

    private static T Axial<T>(GameObject go, Vector3 centre, float radius, float height, int direction) where T : AxialCollider, new()
    {
        var c = go.AddComponent<T>();
        c.center = centre;
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>A convex collider from a mesh's vertices (shapes without a primitive: wedges, cylinders, wheels).</summary>
    public static MeshCollider Hull(GameObject go, Mesh mesh)
    {
        var c = go.AddComponent<MeshCollider>();
        c.convex = true;
        c.SetMesh(mesh.vertices.Distinct().ToArray(), null);
        return c;
    }

    /// <summary>
    /// The moving part of a joint block: a child of the block root at the joint's pivot, carrying the <see cref="joint"/>
    /// (its axis in the part's own space). Everything attached to the moving side hangs below it.
    /// </summary>
    public GameObject MovingPart(GameObject block, string name, Vector3 pivot, JointType type, JointParams p)
    {
        var go = Part(block, name, pivot);
        var j = go.AddComponent<joint>();
        j.type = type;
        j.joint_params = p;
        return go;
    }

    /// <summary>The motor of a controllable block, on its root; its speed and velocity start at their reset values.</summary>
    public static object_control Motor(GameObject block, ControlType type, float speed, float maxSpeed,
        float maxAngularVelocity = 7, float maxVelocity = 15, float min = 0, float max = 0)
    {
        var m = block.AddComponent<object_control>();
        m.c_type = type;
        m.speed = m.def_speed = speed;
        m.max_speed = maxSpeed;
        m.max_angular_velocity = m.def_velocity = maxAngularVelocity;
        m.max_velocity = maxVelocity;
        m.min_value = min;
        m.max_value = max;
        return m;
    }

    /// <summary>Turns a shape built on the Y axis to lie on the X axis (hinge pins).</summary>
    public static readonly Matrix4x4 YToX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);

    /// <summary>A cylinder on the Z axis from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public Mesh TubeZ(float radius, float z0, float z1, int segments = 24)
        => Round($"tube {radius} {z0} {z1} {segments}", n => Bake(MeshBuilder.Cylinder(radius, z1 - z0, n), YToZ * Matrix4x4.CreateTranslation(0, 0, (z0 + z1) / 2), "tube"), segments);

    /// <summary>A cylinder on the X axis of <paramref name="length"/> centred at <paramref name="centre"/>.</summary>
    public Mesh PinX(float radius, float length, Vector3 centre)
        => Round($"pin {radius} {length} {centre}", n => Bake(MeshBuilder.Cylinder(radius, length, n), YToX * Matrix4x4.CreateTranslation(centre), "pin"), RoundSides);

    /// <summary>Several meshes under their poses as one (its coarse version joins the parts' coarse versions).</summary>
    public Mesh Join(string name, params (Mesh mesh, Matrix4x4 pose)[] parts) => Shared(name, () =>
    {
        var m = Mesh.Combine(parts, name);
        if (parts.Any(p => p.mesh.coarse != null))
            m.coarse = Mesh.Combine(parts.Select(p => (p.mesh.coarse ?? p.mesh, p.pose)), name);
        return m;
    });

    // ----- anchors -----

    /// <summary>
    /// An anchor on the face through <paramref name="centre"/> whose outward normal is <paramref name="outward"/>
    /// (both in <paramref name="parent"/>'s space): an <see cref="anhor"/> with a thin collider on the anchor layer,
    /// just outside the face, and the flat marker it draws. <paramref name="size"/> is the side of the collider's square.
    /// A large creation has five anchors a block, so the marker is drawn by the anchor object itself (its mesh made
    /// at the marker's size) rather than by an object of its own.
    /// </summary>
    public GameObject Anchor(GameObject parent, Vector3 centre, Vector3 outward, float size = 0.5f)
    {
        var go = Part(parent, "anhor", centre, GameLayers.Anchors);
        go.transform.localRotation = Facing(outward);
        go.AddComponent<anhor>();
        Box(go, new Vector3(0, 0, 0.02f), new Vector3(size, size, 0.04f));
        // A marker lies flat on its face: its shadow could not be seen.
        Draw(go, Marker(MathF.Min(1.2f, size * 2.4f)), anchor).castShadows = false;
        return go;
    }

    /// <summary>
    /// The rotation whose +Z is <paramref name="outward"/>; its +Y is up (+Y), or +Z for faces that look up or down,
    /// so that blocks placed on side faces stand upright.
    /// </summary>
    public static Quaternion Facing(Vector3 outward)
    {
        outward = Vector3.Normalize(outward);
        var up = MathF.Abs(outward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return MathUtil.LookRotation(outward, up);
    }

    /// <summary>Anchors at the centres of the faces of a box, one per listed direction.</summary>
    public void BoxAnchors(GameObject parent, Vector3 centre, Vector3 size, float anchorSize, params ReadOnlySpan<Vector3> faces)
    {
        foreach (var f in faces)
        {
            var half = size * 0.5f * f;
            Anchor(parent, centre + half, f, anchorSize);
        }
    }

    public static readonly ImmutableArray<Vector3> FiveFaces = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
    public static readonly ImmutableArray<Vector3> SixFaces = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
    public static readonly ImmutableArray<Vector3> SideFaces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
}
