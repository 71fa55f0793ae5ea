/*
 * Checks the block catalogue against what placing, assembly and controls look up in it.
 * CatalogueFixture builds the catalogue once in a scene that the tests of the class share, while
 * the theories take their block names from static sources that build a catalogue of their own.
 * Some tests read the templates directly; others instantiate copies at a FreeSpot, sync the
 * physics and probe them with small overlap spheres. Because the scene outlives each test, copies
 * are destroyed at the end and templates must be left unchanged. The later tests cover motors,
 * special parts, the creation template, preview materials and the drawn icons.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.scene;

/// <summary>One built catalogue shared by the tests of a class (building draws every icon).</summary>
public sealed class CatalogueFixture : IDisposable
{
    public Scene Scene { get; }
    public CatalogueParts Parts { get; }
    /// <summary>
    /// The X handed out last. It only grows, and xUnit runs the tests of one class one after
    /// another, so it needs no lock.
    /// </summary>
    private float _nextX;

    public CatalogueFixture()
    {
        // The fixed seed makes each run build with the same random numbers. Layers are set up on
        // the scene before the catalogue is built into it.
        Scene = new Scene(new SceneOptions { RandomSeed = 3 });
        GameLayers.Setup(Scene);
        Parts = Catalogue.Build(Scene);
    }

    /// <summary>A place far from everything placed before, so that tests never see each other's objects.</summary>
    public Vector3 FreeSpot()
    {
        // Moved on before use: the first spot is at X 50, the second at 100. The scan spheres have
        // a radius of 0.1, so neighbours 50 apart cannot meet in a query.
        _nextX += 50;
        return new Vector3(_nextX, 100, 0);
    }

    /// <summary>
    /// Throws with the block's name instead of returning null, so a misspelt or missing template
    /// shows up here and not as a null reference later in a test.
    /// </summary>
    public GameObject Template(string name) => Scene.Templates.Load("objs/" + name) ?? throw new InvalidOperationException(name);

    public static IEnumerable<object[]> Names() => Listed(_ => true);

    public static IEnumerable<object[]> JointBlocks() => Listed(b => b.GetComponentInChildren<joint>(includeInactive: true) != null);

    /// <summary>
    /// xUnit reads member data from static members, where no shared fixture is at hand, so a whole
    /// catalogue is built and thrown away for each source. ToList must run before the fixture is
    /// disposed, and only names leave the method, never objects of the disposed scene.
    /// </summary>
    private static List<object[]> Listed(Func<GameObject, bool> which)
    {
        using var f = new CatalogueFixture();
        return f.Parts.blocks.Where(which).Select(b => new object[] { b.name }).ToList();
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>
/// xUnit makes a new instance for each test but passes them all the same fixture, so anything a
/// test leaves in the scene or changes in a template is seen by the tests after it.
/// </summary>
public class CatalogueTests(CatalogueFixture f) : IClassFixture<CatalogueFixture>
{
    private static List<anhor> Anchors(GameObject g) => g.GetComponentsInChildren<anhor>(includeInactive: true);

    /// <summary>
    /// Anchor markers carry colliders too. Those are left out here, so that a block whose only
    /// colliders are its markers does not count as having a body.
    /// </summary>
    private static List<Collider> BodyColliders(GameObject g)
        => g.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.GetComponentInParent<anhor>() == null).ToList();

    [Fact]
    public void The_catalogue_lists_every_block_name_once_in_category_order_with_the_cube_first()
    {
        var blocks = f.Scene.Templates.LoadAll(Catalogue.Folder);
        // The order counts as well: loading the folder must give the blocks in the same sequence
        // as the built list.
        Assert.Equal(f.Parts.blocks, blocks);
        Assert.True(blocks.Count >= 26);
        Assert.Equal("cube", blocks[0].name);
        var infos = blocks.Select(b => b.GetComponent<obj_info>()!).ToList();
        // Comparing neighbours is enough to prove the whole list sorted. Equal categories may
        // follow one another.
        for (int i = 1; i < infos.Count; i++)
            Assert.True(infos[i - 1].category_index <= infos[i].category_index, $"{blocks[i].name} is out of category order");
        // Both sides are sorted and compared in full, so each BlockName except CoreBlock needs
        // exactly one block. A new enum value without a block fails here, and so do two blocks
        // with the same value.
        var expected = Enum.GetValues<BlockName>().Where(n => n != BlockName.CoreBlock).Select(n => (int)n).Order();
        Assert.Equal(expected, infos.Select(i => i.name_index).Order());
        // All five categories must be in use, with no other number among them.
        Assert.Equal(Enumerable.Range(1, 5), infos.Select(i => i.category_index).Distinct().Order());
        Assert.Equal(blocks.Count, blocks.Select(b => b.name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Names), MemberType = typeof(CatalogueFixture))]
    public void Every_block_has_its_description_look_colliders_and_anchors(string name)
    {
        var t = f.Template(name);
        var info = t.GetComponent<obj_info>();
        Assert.NotNull(info);
        Assert.InRange(info.category_index, 1, 5);
        Assert.True(Enum.IsDefined((BlockName)info.name_index) && info.name_index != (int)BlockName.CoreBlock);
        Assert.True(info.deletable);
        // One renderer with a mesh and a material has to lie outside the anchors; the markers
        // alone do not give a block its look.
        Assert.Contains(t.GetComponentsInChildren<MeshRenderer>(), r => r.mesh != null && r.sharedMaterial != null && r.GetComponentInParent<anhor>() == null);
        Assert.NotEmpty(BodyColliders(t));
        var anchors = Anchors(t);
        // The water screw is the one block allowed to have no anchor, so nothing can be attached
        // to it.
        if (name != "water_screw") Assert.NotEmpty(anchors);
        foreach (var a in anchors)
        {
            Assert.Equal(GameLayers.Anchors, a.gameObject.layer);
            var c = a.GetComponent<Collider>();
            Assert.NotNull(c);
            Assert.False(c.isTrigger);
            // Markers keep their look when the block is painted.
            Assert.All(a.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.gameObject.layer == GameLayers.Joints || r.GetComponent<anhor>() != null));
        }
        // Motors and thrusters sit on the block root, where controls and assembly look for them.
        foreach (var oc in t.GetComponentsInChildren<object_control>(includeInactive: true)) Assert.Same(t, oc.gameObject);
    }

    /// <summary>A marker's mesh is cut round by its material: every point of the round disc must lie on a triangle of it.</summary>
    [Theory]
    [MemberData(nameof(CatalogueFixture.Names), MemberType = typeof(CatalogueFixture))]
    public void Every_anchor_marker_holds_its_whole_disc(string name)
    {
        foreach (var a in Anchors(f.Template(name)))
        {
            var r = a.GetComponent<MeshRenderer>()!;
            Assert.True(r.sharedMaterial!.roundCutout);
            var m = r.mesh!;
            // The disc is where the texture coordinates lie within half of the middle.
            for (int k = 0; k < 64; k++)
            {
                // Tries 64 points on the rim, 5.625 degrees apart. For k = 0 the point is (1,
                // 0.5), for k = 16 it is (0.5, 1).
                float angle = k * MathF.Tau / 64;
                var uv = new Vector2(0.5f, 0.5f) + 0.5f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                bool on = false;
                // Takes the index list three at a time, one triangle per round, and stops at the
                // first triangle that holds the point.
                for (int t = 0; t < m.triangles.Length && !on; t += 3)
                {
                    Vector2 p0 = m.uv[m.triangles[t]], p1 = m.uv[m.triangles[t + 1]], p2 = m.uv[m.triangles[t + 2]];
                    // Twice the signed area of the triangle in texture space. Dividing by it
                    // cancels the sign, so the winding does not matter. With an area of exactly 0
                    // the weights become infinite or NaN, the comparisons fail, and the triangle
                    // never counts as a hit.
                    float d = Cross(p1 - p0, p2 - p0);
                    // The weights of p1 and p2 for the point. With p0 (1, 1), p1 (0, 1), p2 (1, 0)
                    // and the point (1, 0.5), d is 1, w1 is 0 and w2 is 0.5: inside, on an edge.
                    // With p0 (0, 0), p1 (1, 0), p2 (0, 1) they are 1 and 0.5, whose sum of 1.5
                    // puts the point outside.
                    float w1 = Cross(uv - p0, p2 - p0) / d, w2 = Cross(p1 - p0, uv - p0) / d;
                    // The margin of 1e-5 keeps rim points that lie right on an edge from being
                    // lost to rounding.
                    on = w1 >= -1e-5f && w2 >= -1e-5f && w1 + w2 <= 1 + 1e-5f;
                }
                Assert.True(on, $"{name}: the marker at {a.transform.localPosition} leaves out the disc at {uv}");
            }
        }

        // The Z part of the cross product of two flat vectors: positive when b lies
        // counterclockwise of a, 0 when they are parallel.
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }

    /// <summary>Places a live copy of the cube at each anchor of a block, as the placing step does, and checks the fit.</summary>
    [Theory]
    [MemberData(nameof(CatalogueFixture.Names), MemberType = typeof(CatalogueFixture))]
    public void A_cube_placed_at_any_anchor_sits_face_to_face_and_is_found_by_the_anchor_scan(string name)
    {
        var scene = f.Scene;
        var spot = f.FreeSpot();
        // Turned about all three axes, so that an offset which fits only while the block is square
        // to the world does not pass.
        var block = scene.Instantiate(f.Template(name), spot, MathUtil.Euler(10, 25, 5));
        var cube = f.Template("cube");
        var placed = new List<GameObject>();
        try
        {
            foreach (var a in Anchors(block))
            {
                var c = scene.Instantiate(cube, a.transform.position, a.transform.rotation);
                placed.Add(c);
                // The cube has just been placed, so the physics must take over its transform
                // before the overlap queries can find it where it now stands.
                scene.Physics.SyncTransforms();
                var blockColliders = BodyColliders(block);
                var cubeCollider = c.GetComponent<BoxCollider>()!;

                // The 0.1 scan sphere at the anchor reaches both the block and the cube.
                var found = scene.Physics.OverlapSphere(a.transform.position, 0.1f);
                Assert.Contains(found, x => blockColliders.Contains(x));
                Assert.Contains(cubeCollider, found);

                // Nothing of the block reaches into the cube beyond the preview's shrink margin.
                for (int i = 0; i < 4; i++)
                    for (int j = 0; j < 4; j++)
                        for (int k = 0; k < 4; k++)
                        {
                            // In the cube's own space the attach face is at Z 0 and the body
                            // reaches to Z 1. The 64 samples lie at -0.45, -0.15, 0.15 and 0.45
                            // across and at 0.05, 0.35, 0.65 and 0.95 deep, so they keep 0.05 away
                            // from every face and mere contact does not count as overlap.
                            var local = new Vector3(-0.45f + 0.3f * i, -0.45f + 0.3f * j, 0.05f + 0.3f * k);
                            var p = c.transform.TransformPoint(local);
                            var inside = scene.Physics.OverlapSphere(p, 0.001f).Where(x => blockColliders.Contains(x)).ToList();
                            Assert.True(inside.Count == 0, $"{name}: the cube at anchor {a.transform.localPosition} overlaps {string.Join(", ", inside)} at {local}");
                        }
                // Taken away before the next anchor's turn, so that no two test cubes stand at the
                // block together.
                scene.Destroy(c);
            }
        }
        finally
        {
            // Runs after a failed assertion too, since the scene is shared. The list still holds
            // cubes destroyed in the loop, so this relies on Destroy accepting them a second time.
            scene.Destroy(block);
            foreach (var c in placed) scene.Destroy(c);
        }
    }

    [Fact]
    public void Two_cubes_placed_anchor_to_anchor_share_a_face_and_their_boxes_do_not_overlap()
    {
        var scene = f.Scene;
        var a = scene.Instantiate(f.Template("cube"), f.FreeSpot(), MathUtil.Euler(0, 30, 0));
        foreach (var an in Anchors(a))
        {
            var b = scene.Instantiate(f.Template("cube"), an.transform.position, an.transform.rotation);
            scene.Physics.SyncTransforms();
            a.GetComponent<BoxCollider>()!.GetBounds(out var minA, out var maxA);
            b.GetComponent<BoxCollider>()!.GetBounds(out var minB, out var maxB);
            // The centres are one cube apart along the anchor's outward axis.
            var ca = a.GetComponent<BoxCollider>()!.boundsCenter;
            var cb = b.GetComponent<BoxCollider>()!.boundsCenter;
            Assert.Equal(1f, Vector3.Distance(ca, cb), 3);
            // The distance between the centres is already known to be 1, so a dot product of 1
            // with the unit forward axis means that the second cube lies straight along it and not
            // off to a side.
            Assert.Equal(1f, Vector3.Dot(cb - ca, an.transform.forward), 3);
            // The placed cube's own root scan (at its attach face) finds the first cube.
            Assert.Contains(a.GetComponent<BoxCollider>()!, scene.Physics.OverlapSphere(b.transform.position, 0.1f));
            // Each anchor is tried with a single neighbour, so the cube goes before the next one
            // is placed.
            scene.Destroy(b);
        }
        scene.Destroy(a);
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.JointBlocks), MemberType = typeof(CatalogueFixture))]
    public void Joint_blocks_move_a_child_part_that_carries_the_joint_and_every_anchor(string name)
    {
        var t = f.Template(name);
        var joints = t.GetComponentsInChildren<joint>(includeInactive: true);
        // Exactly one joint is allowed, and the checks below place it on a direct child of the
        // block's root. That child is the moving side; the rest of the block is the base.
        var j = Assert.Single(joints);
        Assert.Same(t.transform, j.transform.parent);
        Assert.NotEqual(JointType.Root, j.type);
        // Catches an axis left at zero or clearly shorter than a unit vector; a length of 0.99
        // gives 0.98 and already fails.
        Assert.True(j.joint_params.axis.LengthSquared() > 0.99f);
        // The base carries no adjacency of its own: it rides with the block it was placed on, so a chain of neighbour
        // links can never join the moving side to the base side.
        Assert.Null(t.GetComponent<object_nebrhods>());
        foreach (var a in Anchors(t)) Assert.True(a.transform.IsChildOf(j.transform), $"{name}: anchor at {a.transform.localPosition} is not on the moving part");

        var scene = f.Scene;
        var block = scene.Instantiate(t, f.FreeSpot(), MathUtil.Euler(0, 45, 20));
        try
        {
            scene.Physics.SyncTransforms();
            var moving = block.GetComponentInChildren<joint>()!.gameObject;
            var movingColliders = BodyColliders(moving);
            // The block's body colliders minus those under the joint leave the base's. The split
            // is made on the live copy, because the overlap queries return that copy's colliders
            // and not the template's.
            var baseColliders = BodyColliders(block).Except(movingColliders).ToList();
            Assert.NotEmpty(movingColliders);
            // The moving side's scan never reaches the base, and the base's look-up at the block root never meets the moving part.
            foreach (var a in Anchors(moving))
                Assert.DoesNotContain(scene.Physics.OverlapSphere(a.transform.position, 0.1f), c => baseColliders.Contains(c));
            Assert.DoesNotContain(scene.Physics.OverlapSphere(block.transform.position, 0.1f), c => movingColliders.Contains(c));
        }
        finally { scene.Destroy(block); }
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Names), MemberType = typeof(CatalogueFixture))]
    public void Every_motor_has_the_part_its_kind_drives(string name)
    {
        var t = f.Template(name);
        var motor = t.GetComponent<object_control>();
        var j = t.GetComponentInChildren<joint>(includeInactive: true);
        var marker = t.GetComponentsInChildren<Rivetor.Controls.indicator>(includeInactive: true);
        // Without a motor there is nothing to steer, so the block must have no direction marker
        // either, and the rest of the test does not apply.
        if (motor == null)
        {
            Assert.Empty(marker);
            return;
        }
        // The control setup's direction marker: hidden, on the top layer, tappable, with both looks.
        var ind = Assert.Single(marker);
        Assert.False(ind.gameObject.activeSelf);
        Assert.Equal(GameLayers.TopRender, ind.gameObject.layer);
        Assert.NotNull(ind.GetComponent<Collider>());
        Assert.True(ind.left_material != null && ind.right_material != null && ind.left_material != ind.right_material);
        // The lower bound of 0.001 rules out a motor whose speed is zero or negative, and the
        // setting may not start above its own maximum.
        Assert.InRange(motor.speed, 0.001f, motor.max_speed);
        Assert.Equal(motor.speed, motor.def_speed);
        Assert.InRange(motor.max_angular_velocity, 0.001f, motor.max_velocity);
        // Each motor kind needs its own companions on the block. A kind without a case ends in the
        // default branch and fails, so a new kind must have its needs written down here.
        switch (motor.c_type)
        {
            case ControlType.angle:
                // Only a joint with angular limits lets the target leave 0.
                Assert.Equal(JointType.Ang_lim_control, j?.type);
                // The limits must lie on both sides of 0, so that the joint can turn either way
                // from its rest angle. The type check before it fails when there is no joint,
                // which is why j can be used without a null check here.
                Assert.True(j!.joint_params.min_value < 0 && j.joint_params.max_value > 0);
                break;
            case ControlType.linear:
                Assert.Equal(JointType.Linear, j?.type);
                Assert.True(j!.joint_params.max_value > j.joint_params.min_value);
                break;
            case ControlType.force:
                Assert.Equal(JointType.Ang_free, j?.type);
                Assert.True(j!.joint_params.max_forse > 0);
                break;
            case ControlType.torque:
                Assert.NotNull(j);
                // Torque works on different kinds of joint, so the test only shuts out the two
                // that it cannot turn: Root and Fixed.
                Assert.DoesNotContain(j.type, new[] { JointType.Root, JointType.Fixed });
                break;
            case ControlType.turbine:
                var thrust = t.GetComponent<force>();
                Assert.NotNull(thrust);
                Assert.NotNull(t.GetComponentInChildren<ParticleEmitter>(includeInactive: true));
                // A thruster's in-water state comes from the water trigger meeting the collider on its own object.
                Assert.NotNull(t.GetComponent<Collider>());
                // Holds both ways: a thruster for water must have a FloatingObject, and one for
                // air must not.
                Assert.Equal(thrust.forse_in_water, t.GetComponent<FloatingObject>() != null);
                break;
            case ControlType.camera:
                Assert.NotNull(t.GetComponent<custom_camera>());
                var cam = t.GetComponentInChildren<Camera>(includeInactive: true);
                Assert.NotNull(cam);
                // Off in the template, so that placing the block does not put another picture on
                // the screen. Its mask also leaves out the top layer, where the motors' direction
                // markers are.
                Assert.False(cam.enabled);
                Assert.Equal(0, cam.cullingMask & GameLayers.TopRenderMask);
                break;
            default:
                Assert.Fail($"{name}: unexpected motor kind {motor.c_type}");
                break;
        }
    }

    [Fact]
    public void Floats_wings_sensor_and_spring_carry_the_parts_their_behaviour_looks_up()
    {
        foreach (var fo in f.Parts.blocks.SelectMany(b => b.GetComponentsInChildren<FloatingObject>(includeInactive: true)))
            Assert.NotNull(fo.GetComponent<Collider>());
        var screw = f.Template("water_screw").GetComponentInChildren<water_skrew>()!;
        // The screw is looked up among the children because its floating part and its joint must
        // sit on the same object as water_skrew.
        Assert.NotNull(screw.GetComponent<FloatingObject>());
        Assert.NotNull(screw.GetComponent<joint>());
        Assert.NotNull(f.Template("balloon").GetComponent<fly_force>());
        foreach (var name in new[] { "wing", "small_wing" })
        {
            var w = f.Template(name);
            Assert.True(w.GetComponent<wing>()!.force > 0);
            Assert.NotNull(w.transform.Find("center"));
        }
        var sensor = f.Template("sensor");
        var button = sensor.GetComponent<Rivetor.Controls.custom_button>()!;
        Assert.True(button.button_data.is_sensor);
        Assert.NotNull(sensor.transform.Find("line")!.gameObject.GetComponent<LineRenderer>());
        Assert.NotNull(sensor.transform.Find("lit")!.gameObject.GetComponent<MeshRenderer>());
        // Two sensors placed from the template keep records of their own.
        var s1 = f.Scene.Instantiate(sensor, f.FreeSpot(), Quaternion.Identity);
        var s2 = f.Scene.Instantiate(sensor, f.FreeSpot(), Quaternion.Identity);
        // With a shared record, targets added to one sensor would appear on the other, and on
        // every sensor placed later.
        Assert.NotSame(s1.GetComponent<Rivetor.Controls.custom_button>()!.button_data, s2.GetComponent<Rivetor.Controls.custom_button>()!.button_data);
        f.Scene.Destroy(s1);
        f.Scene.Destroy(s2);
    }

    [Fact]
    public void The_spring_coil_stretches_with_the_sprung_plate()
    {
        var b = f.Scene.Instantiate(f.Template("spring"), f.FreeSpot(), Quaternion.Identity);
        var coil = b.GetComponentInChildren<spring>()!;
        Assert.Same(b.transform, coil.transform.parent);
        // The coil is sized while a frame runs, so one frame has to pass before its rest length is
        // read, and another after the plate is moved.
        f.Scene.Frame(1 / 60.0);
        var top = b.GetComponentInChildren<joint>()!.transform;
        float rest = coil.transform.localScale.Z;
        top.localPosition += new Vector3(0, 0, 0.3f);
        f.Scene.Frame(1 / 60.0);
        // The plate is moved 0.3 along its local Z, and the coil must grow by more than a fifth:
        // from a rest scale of 1 it would have to pass 1.2.
        Assert.True(coil.transform.localScale.Z > rest * 1.2f);
        f.Scene.Destroy(b);
        f.Scene.Frame(1 / 60.0);
    }

    [Fact]
    public void The_creation_template_starts_with_the_root_cube_which_cannot_be_deleted()
    {
        var t = f.Parts.creation_template;
        var cr = t.GetComponent<creation>();
        Assert.NotNull(cr);
        Assert.Same(f.Parts.root_cube, cr.root_cube);
        var first = t.transform.GetChild(0).gameObject;
        // Compared by name, because the template's first child is a copy of the root cube and not
        // the same object.
        Assert.Equal(f.Parts.root_cube.name, first.name);
        var info = first.GetComponent<obj_info>()!;
        Assert.False(info.deletable);
        Assert.Equal((int)BlockName.CoreBlock, info.name_index);
        Assert.NotNull(first.GetComponent<object_nebrhods>());
        Assert.Equal(6, Anchors(first).Count);

        // A copy of the template holds its own root cube instance, and the cube's anchors face out of its six faces.
        var live = f.Scene.Instantiate(t, f.FreeSpot(), Quaternion.Identity);
        var liveCr = live.GetComponent<creation>()!;
        // The reference must point into the new copy. If it still led to the template's cube,
        // changes to one creation would reach the template.
        Assert.Same(live.transform.GetChild(0).gameObject, liveCr.root_cube_inst);
        foreach (var a in Anchors(liveCr.root_cube_inst!))
        {
            // Measured from the copy's own position, which is the middle of the root cube: an
            // anchor lies half an edge, 0.5, away and faces straight outward. The catalogue cube
            // differs, having its origin on its attach face.
            var outward = a.transform.position - live.transform.position;
            Assert.Equal(0.5f, outward.Length(), 3);
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(outward), a.transform.forward), 3);
        }
        f.Scene.Destroy(live);
    }

    [Fact]
    public void Preview_materials_are_see_through_green_and_red()
    {
        var allow = f.Parts.allow_preview_material;
        var deny = f.Parts.disallow_preview_material;
        Assert.True(allow.transparent && deny.transparent);
        // The alpha bounds keep the preview visible without hiding what is behind it.
        Assert.True(allow.color.a is > 0.2f and < 0.8f);
        Assert.True(allow.color.g > allow.color.r && deny.color.r > deny.color.g);
        var ghost = f.Parts.creature_preview_template;
        // Without colliders the preview cannot turn up in the overlap scans that look for real
        // blocks.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.sharedMaterial!.transparent));
    }

    [Fact]
    public void Every_block_has_an_icon_drawn_from_its_shape()
    {
        // The root cube is not among the listed blocks, so it is added by hand to have its icon
        // checked too.
        foreach (var b in f.Parts.blocks.Append(f.Parts.root_cube))
        {
            var ico = b.GetComponent<obj_info>()!.ico;
            Assert.NotNull(ico);
            var img = ico.image;
            Assert.Equal(Catalogue.IconSize, img.Width);
            int opaque = 0;
            var shades = new HashSet<int>();
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = img.GetPixel(x, y);
                    if (c.a < 0.5f) continue;
                    opaque++;
                    // Each 8-bit channel is cut to 16 levels and the three are packed into one
                    // number, so tiny differences do not count as shades. (200, 120, 40) gives 12
                    // * 256 + 7 * 16 + 2 = 3186, and (205, 125, 45) gives the same.
                    shades.Add(c.R8 / 16 * 256 + c.G8 / 16 * 16 + c.B8 / 16);
                }
            // More than a twelfth and less than nine tenths of the square must be covered. A
            // picture of 120 by 120 would need over 1200 and under 12960 opaque pixels.
            Assert.True(opaque > img.Width * img.Height / 12, $"{b.name}: icon nearly empty ({opaque} pixels)");
            Assert.True(opaque < img.Width * img.Height * 9 / 10, $"{b.name}: icon fills the whole square");
            // Lit faces show several shades, not one flat colour.
            Assert.True(shades.Count >= 4, $"{b.name}: icon has only {shades.Count} shades");
            // The corners stay clear.
            Assert.True(img.GetPixel(0, 0).a < 0.05f && img.GetPixel(img.Width - 1, img.Height - 1).a < 0.05f);
        }
        // Different shapes give different pictures.
        var cube = f.Template("cube").GetComponent<obj_info>()!.ico!.image.Pixels;
        var ball = f.Template("ball").GetComponent<obj_info>()!.ico!.image.Pixels;
        // The pixels are compared by value. If every icon were drawn from the same shape, the
        // checks above would still pass and this one would fail.
        Assert.False(cube.AsSpan().SequenceEqual(ball));
    }
}
