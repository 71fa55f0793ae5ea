using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

/// <summary>The drawing decisions, headless: a scene is run frame by frame and the planner asked as a drawing layer would.</summary>
public class DrawPlannerTests
{
    private const int All = ~0;

    private sealed class World
    {
        public readonly Scene Scene = new(new SceneOptions { RandomSeed = 1 });
        public readonly DrawPlanner Planner;
        public readonly Camera Camera;
        public readonly Mesh Cube = MeshBuilder.Box(1f);
        public readonly Material Grey = new(new Color(0.5f, 0.5f, 0.5f), "grey");
        /// <summary>A material that reads texture coordinates: merged faces stay one by one.</summary>
        public readonly Material Textured = new(new Color(0.5f, 0.5f, 0.5f), "textured") { mainTexture = new Engine.Imaging.PixelImage(2, 2, Engine.Imaging.PixelFormat.Rgb24) };

        public World()
        {
            Planner = DrawPlanner.Of(Scene);
            var cam = Scene.CreateObject("Main Camera");
            cam.tag = Camera.MainCameraTag;
            Camera = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 10, -20);
            cam.transform.LookAt(Vector3.Zero);
        }

        public MeshRenderer Block(Vector3 at, GameObject? parent = null, Mesh? mesh = null, Material? material = null)
        {
            var go = Scene.CreateObject("block", parent);
            go.transform.position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh ?? Cube;
            r.sharedMaterial = material ?? Grey;
            return r;
        }

        /// <summary>One frame of the scene, then the drawing layer's questions: the batches brought up to date, the sun's picture.</summary>
        public bool Frame()
        {
            Scene.Frame(1 / 60.0);
            Planner.Update();
            return Planner.PlanShadows(Camera, RenderSettings.Of(Scene));
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>Frames until everything still is merged and no new chunk waits for its turn to be built.</summary>
        public void Settle()
        {
            Frames(DrawBatch.StableFramesBeforeMerge + 1);
            for (int i = 0; i < 100 && Batches.Any(b => b.Chunks.Any(c => c.Waiting)); i++) Frame();
        }

        public DrawPass Look() => Planner.Cull(Camera.cullingMask, Camera.FrustumPlanes(), Camera.transform.position);

        public IReadOnlyList<DrawBatch> Batches => Planner.BatchesOf(Camera.cullingMask);
    }

    [Fact]
    public void Shadows_are_drawn_again_when_a_caster_is_swapped_for_another_alike_and_not_when_the_camera_only_turns()
    {
        var w = new World();
        var blocks = Enumerable.Range(0, 6).Select(i => w.Block(new Vector3(i, 0.5f, 0))).ToList();
        Assert.True(w.Frame());
        w.Frames(20);
        Assert.False(w.Frame());

        // The camera turns a little: the sun's square stays where it is, and so does the picture.
        for (int i = 0; i < 5; i++)
        {
            w.Camera.transform.Rotate(0, 0.2f, 0, Space.World);
            Assert.False(w.Frame());
        }

        // One caster goes and another with the same mesh and material comes in the same frame: the same count,
        // the same batch, but the shadow moved.
        w.Scene.Destroy(blocks[2].gameObject);
        w.Block(new Vector3(2, 3.5f, 0));
        Assert.True(w.Frame());
        Assert.False(w.Frame());
    }

    [Fact]
    public void Shadows_are_drawn_again_when_the_square_moves_or_a_caster_moves_but_not_for_renderers_that_cast_none()
    {
        var w = new World();
        var block = w.Block(new Vector3(0, 0.5f, 0));
        var marker = w.Block(new Vector3(0, 1.1f, 0));
        marker.castShadows = false;
        w.Frames(10);
        Assert.False(w.Frame());

        marker.transform.position += new Vector3(0.5f, 0, 0);
        Assert.False(w.Frame());

        block.transform.position += new Vector3(0.5f, 0, 0);
        Assert.True(w.Frame());

        // A long way off: the square follows the camera.
        w.Camera.transform.position += new Vector3(200, 0, 0);
        Assert.True(w.Frame());
        Assert.False(w.Frame());
    }

    [Fact]
    public void When_only_casters_change_the_sun_picture_is_due_only_around_where_they_were_and_are()
    {
        var w = new World();
        var far = w.Block(new Vector3(-8, 0.5f, 0), material: new Material(new Color(0.2f, 0.2f, 0.8f), "blue"));
        var mover = w.Block(new Vector3(4, 0.5f, 0));
        w.Frames(10);
        Assert.False(w.Frame());
        var plan = w.Planner.Shadows;

        mover.transform.position += new Vector3(1, 0, 0);
        Assert.True(w.Frame());
        var region = Assert.NotNull(plan.Region);
        foreach (var p in new[] { new Vector3(3.5f, 0, -0.5f), new Vector3(5.5f, 1, 0.5f) }) Assert.True(region.Contains(p), $"{p} is left out of {region}");
        Assert.False(region.Contains(new Vector3(-8, 0.5f, 0)));

        // Its texels, and the view volume they see: the region's middle is inside it, the far block outside.
        var texels = Assert.NotNull(plan.TexelsOf(region, 2, 0.5f));
        Assert.InRange(texels.w * texels.h, 1, ShadowPlan.Size * ShadowPlan.Size / 10);
        var planes = Frustum.Planes(plan.ViewProjectionOf(texels));
        Assert.True(Frustum.Intersects(planes, new Bounds(new Vector3(5, 0.5f, 0), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(-8, 0.5f, 0), Vector3.One)));
        Assert.False(w.Frame());

        // A caster that goes is due where it was.
        w.Scene.Destroy(far.gameObject);
        Assert.True(w.Frame());
        Assert.True(Assert.NotNull(plan.Region).Contains(new Vector3(-8, 0.5f, 0)));

        // The square follows the camera far off: due as a whole.
        mover.transform.position += new Vector3(1, 0, 0);
        w.Camera.transform.position += new Vector3(200, 0, 0);
        Assert.True(w.Frame());
        Assert.Null(plan.Region);
    }

    [Fact]
    public void Parts_of_two_bodies_never_share_a_batch_and_stay_merged_while_their_bodies_move()
    {
        var w = new World();
        var bodies = new GameObject[2];
        for (int b = 0; b < 2; b++)
        {
            bodies[b] = w.Scene.CreateObject("body " + b);
            bodies[b].transform.position = new Vector3(b * 10, 2, 0);
            var rb = bodies[b].AddComponent<Rigidbody>();
            rb.useGravity = false;
            bodies[b].AddComponent<BoxCollider>();
            for (int i = 0; i < 5; i++) w.Block(new Vector3(b * 10 + i, 2, 0), bodies[b]);
        }
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batches = w.Batches.Where(x => x.Mesh == w.Cube).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Equal(bodies.Select(b => b.GetComponent<Rigidbody>()).ToHashSet(), batches.Select(x => x.Carrier).ToHashSet());
        Assert.All(batches, x => Assert.Equal(5, x.Count));
        Assert.All(batches, x => Assert.Equal(0, x.LooseCount));

        // The bodies drive off: their parts keep their chunks, drawn at the bodies' poses.
        var chunks = batches.SelectMany(x => x.Chunks).ToList();
        var versions = chunks.Select(c => c.Mesh.Version).ToList();
        foreach (var b in bodies) b.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 3);
        w.Frames(30);
        Assert.All(batches, x => Assert.Equal(0, x.LooseCount));
        Assert.Equal(chunks, batches.SelectMany(x => x.Chunks));
        Assert.Equal(versions, chunks.Select(c => c.Mesh.Version));
        foreach (var x in batches)
            Assert.True(x.CarrierMatrix.Translation.Z > 1f, $"the carrier's drawn pose follows its body ({x.CarrierMatrix.Translation})");

        // A part moved on its body leaves its chunk until it holds still again.
        bodies[1].transform.GetChild(2).localPosition += new Vector3(0, 1, 0);
        w.Frame();
        Assert.Equal(1, batches.Single(x => x.Carrier == bodies[1].GetComponent<Rigidbody>()).LooseCount);

        // A block moved from one body to the other changes batch.
        var moved = bodies[0].transform.GetChild(0);
        moved.SetParent(bodies[1].transform);
        w.Frame();
        Assert.Equal([4, 6], batches.Select(x => x.Count).Order());
    }

    [Fact]
    public void Moves_carried_by_a_body_are_not_looked_at_again_but_moves_on_it_and_without_bodies_are()
    {
        var w = new World();
        var root = w.Scene.CreateObject("creation");
        var body = w.Scene.CreateObject("body", root);
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        body.AddComponent<BoxCollider>();
        var parts = Enumerable.Range(0, 6).Select(i => w.Block(new Vector3(i, 2, 0), body)).ToList();
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var pending = () => RenderWorld.Of(w.Scene).PendingChanges;
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Same(rb, batch.Carrier);

        // The body moves, and so does the creation above it: the parts ride along unlooked at, still merged.
        for (int f = 0; f < 10; f++)
        {
            body.transform.position += new Vector3(0, 0, 0.5f);
            root.transform.position += new Vector3(0.25f, 0, 0);
            Assert.Equal(0, pending());
            w.Frame();
        }
        Assert.Equal(0, batch.LooseCount);
        Assert.Equal(Matrix4x4.CreateTranslation(2.5f, 0, 5), batch.CarrierMatrix);

        // A part moved on the body, whose world pose nobody read since the body last moved, is still seen.
        parts[3].transform.localPosition += new Vector3(0, 1, 0);
        Assert.Equal(1, pending());
        w.Frame();
        Assert.Equal(1, batch.LooseCount);
        Assert.Equal(parts[3].transform.localToWorldMatrix, Assert.Single(w.Look().Batches.Single(b => b.Mesh == w.Cube).VisibleInstances.ToArray()));

        // Without a body the parts are drawn in the world: they are all looked at again, at their poses, and from
        // then on a move of the creation is a move of each of them.
        w.Scene.Destroy(rb);
        w.Frame();
        var loose = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Null(loose.Carrier);
        root.transform.position += new Vector3(0, 3, 0);
        Assert.Equal(parts.Count, pending());
        w.Frame();
        var drawn = w.Look().Batches.Single(b => b.Mesh == w.Cube);
        var seen = drawn.VisibleInstances.ToArray().Select(m => m.Translation)
            .Concat(drawn.VisibleChunks.SelectMany(c => c.Members.Select(m => m.Local.Translation)));
        Assert.Equal(parts.Select(p => p.transform.position).OrderBy(p => p.X), seen.OrderBy(p => p.X));
    }

    [Fact]
    public void Parts_under_a_switched_off_body_follow_it_once_another_body_comes()
    {
        var w = new World();
        var holder = w.Scene.CreateObject("holder");
        var off = holder.AddComponent<Rigidbody>();
        off.enabled = false;
        var part = w.Block(new Vector3(0, 1, 0), holder);
        w.Frames(2);
        Assert.Null(Assert.Single(w.Batches, b => b.Mesh == w.Cube).Carrier);

        // A body elsewhere: from now on the holder's body carries the part, however it is moved.
        var other = w.Scene.CreateObject("other");
        other.AddComponent<Rigidbody>().isKinematic = true;
        w.Frame();
        holder.transform.position += new Vector3(4, 0, 0);
        w.Frame();
        var batch = w.Look().Batches.Single(b => b.Mesh == w.Cube);
        Assert.Same(off, batch.Carrier);
        Assert.Equal(part.transform.localToWorldMatrix, Assert.Single(batch.VisibleInstances.ToArray()));
    }

    [Fact]
    public void A_merged_slab_seen_from_above_leaves_out_its_undersides_and_from_below_its_tops()
    {
        var w = new World();
        for (int i = 0; i < 256; i++) w.Block(new Vector3(i % 16 - 8, 0.5f, i / 16 - 8), material: w.Textured);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);

        int Drawn(Vector3 eye, Vector3 axis)
        {
            w.Camera.transform.position = eye;
            w.Camera.transform.LookAt(Vector3.Zero);
            var pass = w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), eye, faces: FaceView.BackFacesFrom(eye));
            var chunk = Assert.Single(pass.Batches.Single(b => b.Mesh == w.Cube).VisibleChunks);
            var runs = chunk.Drawn.faceGroups!;
            int run = Array.FindIndex(runs, g => g.Axis == axis && g.MinCos > 0.99f);
            Assert.True(run >= 0, $"the slab's faces along {axis} have a run of their own");
            return (chunk.DrawnGroups >> run) & 1;
        }

        Assert.Equal(0, Drawn(new Vector3(0, 10, -20), -Vector3.UnitY));
        Assert.Equal(1, Drawn(new Vector3(0, 10, -20), Vector3.UnitY));
        Assert.Equal(1, Drawn(new Vector3(0, -10, -20), -Vector3.UnitY));
        Assert.Equal(0, Drawn(new Vector3(0, -10, -20), Vector3.UnitY));
        // Level with the slab's middle the camera sees neither its tops nor its undersides, only its sides.
        Assert.Equal(0, Drawn(new Vector3(0, 0.5f, -20), Vector3.UnitY));
        Assert.Equal(0, Drawn(new Vector3(0, 0.5f, -20), -Vector3.UnitY));
    }

    [Fact]
    public void A_batch_draws_its_chunks_in_view_nearest_first_from_wherever_the_camera_looks()
    {
        var w = new World();
        // A long strip of blocks, cut into several chunks along its length.
        for (int i = 0; i < 3000; i++) w.Block(new Vector3(i / 3 - 500, 0.5f, 10 + i % 3));
        w.Settle();
        foreach (var eye in new[] { new Vector3(-520, 5, 10), new Vector3(520, 5, 10), new Vector3(0, 100, -600) })
        {
            w.Camera.transform.position = eye;
            w.Camera.transform.LookAt(new Vector3(0, 0.5f, 10));
            var pass = w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), eye);
            var chunks = pass.Batches.Single(b => b.Mesh == w.Cube).VisibleChunks;
            Assert.True(chunks.Count > 2, $"{chunks.Count} chunks in view");
            var distances = chunks.Select(c => c.Mesh.bounds.SqrDistance(eye)).ToList();
            Assert.Equal(distances.Order(), distances);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Runs_of_a_chunk_that_turn_away_from_the_sun_are_noted_in_the_carriers_space(bool carried)
    {
        var w = new World();
        GameObject? body = null;
        if (carried)
        {
            body = w.Scene.CreateObject("body");
            body.AddComponent<Rigidbody>().isKinematic = true;
            // Turned half a turn about Y: the body's +X faces the world's -X.
            body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        // A wall across X, its sides facing -X and +X.
        for (int i = 0; i < 256; i++) w.Block(new Vector3(0, 0.5f + i / 16, i % 16 - 8), body, material: w.Textured);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var eye = new Vector3(-25, 20, -10);
        w.Camera.transform.position = eye;
        w.Camera.transform.LookAt(new Vector3(0, 8, 0));
        DrawChunk Seen(Vector3 towardSun)
        {
            var pass = w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), eye, faces: FaceView.BackFacesFrom(eye), towardSun: towardSun);
            return Assert.Single(pass.Batches.Single(b => b.Mesh == w.Cube).VisibleChunks);
        }
        var chunk = Seen(Vector3.Normalize(new Vector3(0.6f, 0.8f, 0)));
        var runs = chunk.Drawn.faceGroups!;
        var facing = carried ? Vector3.UnitX : -Vector3.UnitX; // the world's -X in the chunk's space
        int run = Array.FindIndex(runs, g => Vector3.Dot(g.Axis, facing) > 0.99f && g.MinCos > 0.99f);
        Assert.True(run >= 0, "the side towards the camera has a run of its own");
        // The sun from above and +X: the side seen from -X is turned away from it.
        Assert.NotEqual(0, chunk.DrawnGroups & (1 << run));
        Assert.NotEqual(0, chunk.SunlessGroups & (1 << run));
        Assert.Equal(0, chunk.SunlessGroups & ~chunk.DrawnGroups);
        // From above and -X it is lit; without a sun nothing is noted.
        Assert.Equal(0, Seen(Vector3.Normalize(new Vector3(-0.6f, 0.8f, 0))).SunlessGroups & (1 << run));
        Assert.Equal(0, Seen(Vector3.Zero).SunlessGroups);
    }

    [Theory]
    [InlineData(0.0f, 1.0f, false)]    // straight at the run
    [InlineData(0.0f, -1.0f, true)]    // straight behind it
    [InlineData(1.0f, -0.05f, false)]  // a little behind the run's own axis, but inside the lean of its normals
    [InlineData(1.0f, -0.5f, true)]
    public void A_run_is_turned_away_from_a_light_only_when_none_of_its_normals_faces_it(float sideways, float along, bool away)
    {
        // Normals leaning up to 10 degrees from +Y.
        var g = new FaceGroup(0, 3, Vector3.UnitY, 1f, default) { NormalMinCos = MathF.Cos(10 * MathUtil.Deg2Rad) };
        Assert.Equal(away, g.TurnedAwayFrom(Vector3.Normalize(new Vector3(sideways, along, 0))));
        Assert.False(new FaceGroup(0, 3, Vector3.UnitY, 1f, default).TurnedAwayFrom(-Vector3.UnitY)); // normals not known
    }

    [Fact]
    public void Only_the_chunk_of_a_changed_member_is_built_again_and_nothing_is_gathered_whole_twice()
    {
        var w = new World();
        // A full chunk's worth of blocks in a square, and a row far off.
        for (int i = 0; i < 1024; i++) w.Block(new Vector3(i % 32, 0.5f, i / 32), material: w.Textured);
        var row = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++) row.Add(w.Block(new Vector3(500 + i, 0.5f, 0), material: w.Textured));
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Equal(1044, batch.Count);
        Assert.Equal(0, batch.LooseCount);
        Assert.Equal(2, batch.Chunks.Count);
        var near = batch.Chunks.Single(c => c.Mesh.bounds.center.X > 400);
        var far = batch.Chunks.Single(c => c.Mesh.bounds.center.X < 100);
        Assert.Equal(20, near.MemberCount);
        int nearVersion = near.Mesh.Version, farVersion = far.Mesh.Version;
        // Faces pressed between neighbours are left out: a row of 20 cubes keeps 20 × 4 sides and the two ends.
        Assert.Equal((20 * 4 + 2) * 2, near.Mesh.triangleCount);
        Assert.Equal((20 * 4 + 2) * 4, near.Mesh.vertexCount);

        // One block of the near row goes: its chunk is built again at once (the neighbours' faces show again),
        // the far chunk is left alone.
        w.Scene.Destroy(row[5].gameObject);
        w.Frame();
        Assert.NotEqual(nearVersion, near.Mesh.Version);
        Assert.Equal(farVersion, far.Mesh.Version);
        Assert.Equal((19 * 4 + 4) * 2, near.Mesh.triangleCount);

        // A new block is drawn alone until it has held still, then merged.
        var added = w.Block(new Vector3(505, 0.5f, 0), material: w.Textured);
        w.Frame();
        Assert.Equal(1, batch.LooseCount);
        w.Frames(DrawBatch.StableFramesBeforeMerge);
        Assert.Equal(0, batch.LooseCount);
        Assert.Equal(farVersion, far.Mesh.Version);
        Assert.Equal(1, w.Planner.FullGathers);

        // A block that keeps moving stays an instance; the others stay merged.
        for (int i = 0; i < 20; i++)
        {
            added.transform.position += new Vector3(0, 0.01f, 0);
            w.Frame();
            Assert.Equal(1, batch.LooseCount);
        }
    }

    [Fact]
    public void Faces_pressed_against_a_block_of_another_chunk_are_left_out_and_come_back_when_it_goes()
    {
        var w = new World();
        // Two chunks' worth of blocks in one slab: wherever the chunks meet, their faces press together.
        const int X = 64, Z = 32;
        var blocks = new Dictionary<(int, int), MeshRenderer>();
        for (int x = 0; x < X; x++)
            for (int z = 0; z < Z; z++)
                blocks[(x, z)] = w.Block(new Vector3(x, 0.5f, z), material: w.Textured);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.True(batch.Chunks.Count >= 2);
        int Triangles() => batch.Chunks.Sum(c => c.Mesh.triangleCount);
        // Tops and undersides, and the slab's rim: nothing between the chunks.
        Assert.Equal(X * Z * 4 + 2 * (X + Z) * 2, Triangles());

        // A block whose neighbour lies in another chunk goes: every neighbour shows its face again, in both chunks.
        DrawChunk ChunkOf(MeshRenderer r) => batch.Chunks.Single(c => c.Mesh.bounds.Contains(r.transform.position) && c.Members.Any(m => m.Renderer == r));
        var (gone, _) = blocks.First(p => p.Key.Item1 is > 0 and < X - 1 && p.Key.Item2 is > 0 and < Z - 1
            && ChunkOf(p.Value) != ChunkOf(blocks[(p.Key.Item1 + 1, p.Key.Item2)]));
        w.Scene.Destroy(blocks[gone].gameObject);
        w.Frame();
        Assert.Equal((X * Z - 1) * 4 + 2 * (X + Z) * 2 + 4 * 2, Triangles());
    }

    [Fact]
    public void A_slab_of_a_material_without_textures_is_merged_into_a_few_patches_and_apart_again_once_it_has_one()
    {
        var w = new World();
        var plain = new Material(new Color(0.3f, 0.6f, 0.9f), "plain");
        for (int i = 0; i < 256; i++) w.Block(new Vector3(i % 16, 0.5f, i / 16), material: plain);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        var chunk = Assert.Single(batch.Chunks);
        // Top, underside and four sides, each a patch of two triangles.
        Assert.True(chunk.Mesh.triangleCount <= 6 * 2, $"{chunk.Mesh.triangleCount} triangles");

        // The material takes a texture, which joined faces would stretch: the faces come apart.
        plain.mainTexture = new Engine.Imaging.PixelImage(2, 2, Engine.Imaging.PixelFormat.Rgb24);
        w.Frame();
        Assert.Equal(256 * 4 + 16 * 4 * 2, chunk.Mesh.triangleCount);
    }

    [Fact]
    public void Culling_keeps_what_is_in_view_and_see_through_surfaces_come_back_to_front()
    {
        var w = new World();
        var glass = new Material(new Color(1, 1, 1, 0.5f), "glass") { transparent = true };
        var behind = w.Block(new Vector3(0, 0, -500));
        w.Block(new Vector3(0, 0.5f, 0), material: new Material(new Color(0.2f, 0.8f, 0.2f), "green"));
        var nearGlass = w.Block(new Vector3(0, 2, -10), material: glass);
        var farGlass = w.Block(new Vector3(0, 2, 10), material: glass);
        var midGlass = w.Block(new Vector3(0, 2, 0), material: glass);
        w.Frames(2);
        var pass = w.Look();
        Assert.Equal([farGlass, midGlass, nearGlass], pass.SeeThrough.Select(s => s.Renderer));
        var cubes = Assert.Single(pass.Batches, b => b.Mesh == w.Cube);
        Assert.Equal(1, cubes.VisibleInstances.Length + cubes.VisibleChunks.Sum(c => c.MemberCount));
        Assert.True(pass.Seen!.Value.Contains(new Vector3(0, 2, 10)));
        Assert.False(pass.Seen!.Value.Contains(behind.transform.position));

        // The same once merged: a chunk behind the camera is not drawn.
        for (int i = 1; i < 4; i++) w.Block(new Vector3(0, 0, -500 - i));
        w.Frames(DrawBatch.StableFramesBeforeMerge + 1);
        var merged = Assert.Single(w.Batches, b => b.Mesh == w.Cube && b.Material == w.Grey);
        Assert.NotEmpty(merged.Chunks);
        w.Camera.transform.LookAt(new Vector3(0, 10, 100));
        pass = w.Look();
        Assert.DoesNotContain(merged, pass.Batches);
        Assert.Empty(merged.VisibleChunks);
        w.Camera.transform.LookAt(new Vector3(0, 0, -500));
        pass = w.Look();
        Assert.Contains(merged, pass.Batches);
        Assert.Equal(4, merged.VisibleChunks.Sum(c => c.MemberCount) + merged.VisibleInstances.Length);
    }

    public static TheoryData<string> Changes => new() { "mesh", "material", "layer", "disabled", "no shadows" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_that_changes_what_it_draws_leaves_its_batch(string change)
    {
        var w = new World();
        var blocks = Enumerable.Range(0, 5).Select(i => w.Block(new Vector3(i * 2, 0.5f, 0))).ToList();
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var r = blocks[0];
        switch (change)
        {
            case "mesh": r.mesh = MeshBuilder.Wedge(); break;
            case "material": r.material.color = new Color(1, 0, 0); break;
            case "layer": r.gameObject.layer = 3; w.Camera.cullingMask = ~(1 << 3); break;
            case "disabled": r.enabled = false; break;
            case "no shadows": r.castShadows = false; break;
        }
        w.Frame();
        var cubes = w.Batches.Single(b => b.Mesh == w.Cube && b.Material == w.Grey && b.CastsShadows);
        Assert.Equal(4, cubes.Count);
        int drawn = w.Batches.Sum(b => b.Count);
        Assert.Equal(change is "layer" or "disabled" ? 4 : 5, drawn);
    }

    [Fact]
    public void A_mesh_changed_in_place_is_merged_again_from_its_new_vertices()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(1f);
        for (int i = 0; i < 4; i++) w.Block(new Vector3(i * 3, 0.5f, 0), mesh: mesh);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == mesh);
        Assert.Equal(0, batch.LooseCount);
        float top = batch.Chunks.Max(c => c.Mesh.bounds.max.Y);
        for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] *= 2;
        mesh.MarkChanged();
        Assert.True(w.Frame());
        w.Frames(DrawBatch.StableFramesBeforeMerge + 1);
        Assert.Equal(0, batch.LooseCount);
        Assert.True(batch.Chunks.Max(c => c.Mesh.bounds.max.Y) > top + 0.4f);
    }

    [Fact]
    public void Still_copies_that_look_small_are_drawn_from_the_coarse_mesh_and_near_ones_from_the_full_one()
    {
        var w = new World();
        var round = MeshBuilder.Cylinder(0.5f, 1f, 24);
        round.coarse = MeshBuilder.Cylinder(0.5f, 1f, 8);
        round.coarseBelowPixels = 24;
        for (int i = 0; i < 6; i++) w.Block(new Vector3(i * 2, 0.5f, 0), mesh: round);
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == round);
        float scale = DrawPlanner.PixelsPerUnit(w.Camera.fieldOfView, 720);
        DrawChunk Seen(Vector3 from, float pixelsPerUnit)
        {
            w.Camera.transform.position = from;
            w.Camera.transform.LookAt(new Vector3(5, 0.5f, 0));
            w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), from, pixelsPerUnit);
            return Assert.Single(batch.VisibleChunks);
        }

        var near = Seen(new Vector3(5, 4, -8), scale);
        Assert.Same(near.Mesh, near.Drawn);
        // From 300 units off a copy is a few pixels across.
        var far = Seen(new Vector3(5, 40, -300), scale);
        Assert.Same(far.Coarse, far.Drawn);
        Assert.Equal(6 * round.coarse.triangleCount, far.Coarse!.triangleCount);
        // Without a pixel scale (the sun's picture) the full mesh is drawn.
        Assert.Same(far.Mesh, Seen(new Vector3(5, 40, -300), 0).Drawn);
    }

    [Fact]
    public void Copies_of_a_mesh_with_a_coarse_version_are_merged_by_area_so_that_far_ones_look_coarse_beside_near_ones()
    {
        var w = new World();
        var round = MeshBuilder.Cylinder(0.5f, 1f, 24);
        round.coarse = MeshBuilder.Cylinder(0.5f, 1f, 8);
        // Two groups of one batch, one by the camera and one far off; plain cubes over the same stretch.
        for (int i = 0; i < 6; i++)
        {
            w.Block(new Vector3(i * 2, 0.5f, 0), mesh: round);
            w.Block(new Vector3(i * 2, 0.5f, 300), mesh: round);
            w.Block(new Vector3(i * 2, 0.5f, 3));
            w.Block(new Vector3(i * 2, 0.5f, 303));
        }
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == round);
        Assert.Equal(2, batch.Chunks.Count);
        // Without a coarse version, one chunk holds them all.
        Assert.Single(Assert.Single(w.Batches, b => b.Mesh == w.Cube).Chunks);

        var eye = new Vector3(5, 4, -8);
        w.Camera.transform.position = eye;
        w.Camera.transform.LookAt(new Vector3(5, 0.5f, 150));
        w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), eye, DrawPlanner.PixelsPerUnit(w.Camera.fieldOfView, 720));
        Assert.Equal(2, batch.VisibleChunks.Count);
        var (near, far) = (batch.VisibleChunks[0], batch.VisibleChunks[1]);
        Assert.Same(near.Mesh, near.Drawn);
        Assert.Same(far.Coarse, far.Drawn);
    }

    [Fact]
    public void A_scene_that_is_never_drawn_keeps_no_list_of_changes_and_one_drawn_later_sees_everything()
    {
        var scene = new Scene();
        var blocks = Enumerable.Range(0, 20).Select(i =>
        {
            var go = scene.CreateObject("block");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshBuilder.Box(1f);
            r.sharedMaterial = new Material(Color.White);
            return go;
        }).ToList();
        for (int f = 0; f < 50; f++)
        {
            foreach (var b in blocks) b.transform.position += new Vector3(0.1f, 0, 0);
            _ = blocks[0].transform.position;
            scene.Frame(1 / 60.0);
        }
        Assert.Equal(0, RenderWorld.Of(scene).PendingChanges);

        var planner = DrawPlanner.Of(scene);
        planner.Update();
        Assert.Equal(20, planner.Cull(~0, Frustum.Planes(Matrix4x4.CreateOrthographic(1000, 1000, -1000, 1000)), Vector3.Zero).Batches.Sum(b => b.Count));
        blocks[3].transform.position += Vector3.UnitY;
        Assert.True(RenderWorld.Of(scene).PendingChanges > 0);
    }

    [Fact]
    public void Members_that_leave_a_chunk_together_and_come_back_are_merged_once_each()
    {
        var w = new World();
        var row = Enumerable.Range(0, 30).Select(i => w.Block(new Vector3(i, 0.5f, 0), material: w.Textured)).ToList();
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        var chunk = Assert.Single(batch.Chunks);
        int triangles = chunk.Mesh.triangleCount, vertices = chunk.Mesh.vertexCount;
        Assert.Equal((30 * 4 + 2) * 2, triangles);
        var order = chunk.Members.Select(m => m.Renderer).ToList();

        // Every third block is lifted in one frame: the chunk is built once from the twenty left, in their order.
        var lifted = row.Where((_, i) => i % 3 == 0).ToList();
        foreach (var r in lifted) r.transform.position += Vector3.UnitY;
        w.Frame();
        Assert.Equal(20, chunk.MemberCount);
        Assert.Equal(order.Except(lifted), chunk.Members.Select(m => m.Renderer));
        Assert.Equal(10, batch.LooseCount);

        // Put back and held still, they join again: the merged row is what it was, each block in it once.
        foreach (var r in lifted) r.transform.position -= Vector3.UnitY;
        w.Frames(DrawBatch.StableFramesBeforeMerge + 1);
        Assert.Equal(0, batch.LooseCount);
        var members = batch.Chunks.SelectMany(c => c.Members).Select(m => m.Renderer).ToList();
        Assert.Equal(row.ToHashSet(), members.ToHashSet());
        Assert.Equal(30, members.Count);
        Assert.Equal(30, batch.Chunks.Sum(c => c.MemberCount));
        Assert.Equal(triangles, batch.Chunks.Sum(c => c.Mesh.triangleCount));
        Assert.Equal(vertices, batch.Chunks.Sum(c => c.Mesh.vertexCount));
    }

    // A creation of textured cubes (faces stay one by one) laid X by Z on the ground, under one object.
    private static (GameObject root, Dictionary<(int x, int z), MeshRenderer> parts) Creation(World w, int X, int Z, Vector3 at, float turn = 0)
    {
        var root = w.Scene.CreateObject("creation");
        root.transform.position = at;
        root.transform.rotation = Quaternion.CreateFromYawPitchRoll(turn, 0, 0);
        var parts = new Dictionary<(int, int), MeshRenderer>();
        for (int x = 0; x < X; x++)
            for (int z = 0; z < Z; z++)
            {
                var r = w.Block(Vector3.Zero, root, material: w.Textured);
                r.transform.localPosition = new Vector3(x, 0.5f, z);
                parts[(x, z)] = r;
            }
        return (root, parts);
    }

    // The corners of every merged triangle of the batch's built chunks, where they are drawn in the world, chunk by chunk.
    private static List<Vector3> DrawnCorners(DrawBatch b)
        => b.Chunks.Where(c => !c.Waiting).OrderBy(c => c.Mesh.GetHashCode()).SelectMany(c => Corners(c, c.Mesh, b)).ToList();

    private static IEnumerable<Vector3> Corners(DrawChunk c, Mesh m, DrawBatch b)
    {
        var pose = c.Pose(b.CarrierMatrix);
        return m.triangles.Select(i => Vector3.Transform(m.vertices[i], pose));
    }

    // Triangles of the batch's members with the faces pressed between two of them left out (one layer of cubes on a grid).
    private static int BareTriangles(DrawBatch b, Dictionary<(int x, int z), MeshRenderer> parts)
    {
        var mine = parts.Where(p => b.Renderers().Contains(p.Value)).Select(p => p.Key).ToHashSet();
        return mine.Sum(k => 6 - new[] { (k.x + 1, k.z), (k.x - 1, k.z), (k.x, k.z + 1), (k.x, k.z - 1) }.Count(mine.Contains)) * 2;
    }

    [Fact]
    public void A_creation_taken_onto_a_body_keeps_its_merged_chunks_drawn_where_they_were_and_moves_them_with_it()
    {
        var w = new World();
        // Two chunks' worth, turned and off the origin: the body's space is not the world's.
        var (root, parts) = Creation(w, 64, 32, new Vector3(2, 0, 1), turn: 0.5f);
        w.Settle();
        var before = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Null(before.Carrier);
        var chunks = before.Chunks.ToList();
        Assert.Equal(2, chunks.Count);
        var versions = chunks.Select(c => c.Mesh.Version).ToList();
        var corners = DrawnCorners(before);
        w.Planner.ClearReleased();

        // Play: the creation becomes a body. Its chunks go with their members, merged meshes and all.
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        root.AddComponent<BoxCollider>();
        w.Frame();
        var carried = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Same(rb, carried.Carrier);
        Assert.Equal(chunks.ToHashSet(), carried.Chunks.ToHashSet());
        Assert.Equal(versions, chunks.Select(c => c.Mesh.Version));
        Assert.Empty(w.Planner.Released);
        Assert.Equal(parts.Count, carried.Count);
        Assert.Equal(0, carried.LooseCount);
        Assert.All(chunks, c => Assert.NotNull(c.Offset));
        AssertNear(corners, DrawnCorners(carried));
        var pass = w.Look().Batches.Single(b => b.Mesh == w.Cube);
        Assert.Equal(0, pass.VisibleInstances.Length);
        Assert.NotEmpty(pass.VisibleChunks);

        // The body moves: the merged meshes go with it.
        root.transform.position += new Vector3(0, 0, 3);
        w.Frame();
        AssertNear(corners.Select(p => p + new Vector3(0, 0, 3)).ToList(), DrawnCorners(carried));

        // A part moved on the body: the chunk it leaves is built again, in the body's space, and the part merged into it again later.
        var moved = parts[(0, 0)];
        var left = chunks.Single(c => c.Members.Any(m => m.Renderer == moved));
        moved.transform.localPosition += new Vector3(0, 0, -1);
        w.Frame();
        Assert.Null(left.Offset);
        Assert.NotEqual(versions[chunks.IndexOf(left)], left.Mesh.Version);
        w.Settle();
        Assert.Equal(0, carried.LooseCount);
        Assert.Equal(parts.Count, carried.Chunks.Sum(c => c.MemberCount));
    }

    [Fact]
    public void Parts_that_go_with_another_body_or_go_away_at_Play_bare_the_faces_they_pressed_against_in_every_chunk()
    {
        var w = new World();
        // Three chunks' worth of cubes in a slab.
        const int X = 64, Z = 48;
        var (root, parts) = Creation(w, X, Z, new Vector3(-5, 0, 3));
        w.Settle();
        var before = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        Assert.Equal(3, before.Chunks.Count);
        DrawChunk ChunkOf((int, int) k) => before.Chunks.Single(c => c.Members.Any(m => m.Renderer == parts[k]));
        (int x, int z)[] Around((int x, int z) k) => new[] { (k.x + 1, k.z), (k.x - 1, k.z), (k.x, k.z + 1), (k.x, k.z - 1) }.Where(parts.ContainsKey).ToArray();
        // A part inside the slab whose neighbours lie in its own chunk and one other; one that lies within its chunk.
        var wheel = parts.Keys.First(k => Around(k).Length == 4 && Around(k).Select(ChunkOf).Append(ChunkOf(k)).Distinct().Count() == 2);
        var gone = parts.Keys.First(k => Around(k).Length == 4 && Around(k).All(n => ChunkOf(n) == ChunkOf(wheel)));
        var (own, pressed) = (ChunkOf(wheel), Around(wheel).Select(ChunkOf).First(c => c != ChunkOf(wheel)));
        var untouched = before.Chunks.Single(c => c != own && c != pressed);
        int untouchedVersion = untouched.Mesh.Version;

        // Play: the slab becomes a body, one part becomes a body of its own and another goes, all in one frame.
        root.AddComponent<Rigidbody>().isKinematic = true;
        var wheelBody = w.Scene.CreateObject("wheel");
        wheelBody.transform.position = parts[wheel].transform.position;
        wheelBody.AddComponent<Rigidbody>().isKinematic = true;
        parts[wheel].transform.SetParent(wheelBody.transform);
        w.Scene.Destroy(parts[gone].gameObject);
        parts.Remove(gone);
        w.Frame();
        var slab = Assert.Single(w.Batches, b => b.Mesh == w.Cube && b.Carrier == root.GetComponent<Rigidbody>());
        var alone = Assert.Single(w.Batches, b => b.Mesh == w.Cube && b.Carrier == wheelBody.GetComponent<Rigidbody>());
        Assert.Equal(1, alone.Count);
        Assert.Equal(parts.Count - 1, slab.Count);
        // The chunk left by them both and the one the wheel pressed against are built again a few frames later, their
        // members drawn one by one meanwhile.
        Assert.Equal(new[] { own, pressed, untouched }.ToHashSet(), slab.Chunks.ToHashSet());
        Assert.True(own.Waiting && pressed.Waiting);
        Assert.False(untouched.Waiting);
        Assert.Equal(untouchedVersion, untouched.Mesh.Version);
        var drawn = w.Planner.Cull(All, Frustum.Planes(Matrix4x4.CreateOrthographic(1000, 1000, -1000, 1000)), Vector3.Zero).Batches.Single(b => b == slab);
        Assert.Equal(own.MemberCount + pressed.MemberCount, drawn.VisibleInstances.Length);

        w.Settle();
        Assert.All(slab.Chunks, c => Assert.False(c.Waiting));
        Assert.Equal(untouchedVersion, untouched.Mesh.Version);
        Assert.Equal(parts.Count - 1, slab.Chunks.Sum(c => c.MemberCount));
        Assert.Equal(BareTriangles(slab, parts), slab.Chunks.Sum(c => c.Mesh.triangleCount));
    }

    [Fact]
    public void A_part_moved_in_the_frame_of_Play_is_drawn_where_it_is_and_not_where_its_chunk_had_it()
    {
        var w = new World();
        var (root, parts) = Creation(w, 8, 4, new Vector3(1, 0, 1));
        w.Settle();
        var chunk = Assert.Single(Assert.Single(w.Batches, b => b.Mesh == w.Cube).Chunks);

        root.AddComponent<Rigidbody>().isKinematic = true;
        var lifted = parts[(3, 1)];
        lifted.transform.localPosition += new Vector3(0, 2, 0);
        w.Frame();
        var carried = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        var everything = Frustum.Planes(Matrix4x4.CreateOrthographic(1000, 1000, -1000, 1000));
        // The chunk came along without the lifted part: built again a few frames later, its members drawn one by one meanwhile.
        Assert.Contains(chunk, carried.Chunks);
        Assert.True(chunk.Waiting);
        var drawn = w.Planner.Cull(All, everything, Vector3.Zero).Batches.Single(b => b == carried);
        Assert.Contains(drawn.VisibleInstances.ToArray(), m => Vector3.Distance(m.Translation, lifted.transform.position) < 1e-4f);
        Assert.Equal(parts.Count, drawn.VisibleInstances.Length);

        w.Frames(DrawBatch.StableFramesBeforeMerge - 1);
        Assert.True(chunk.Waiting);
        // Built again with every part where it is, the lifted one held still as long and merged with the rest.
        w.Frame();
        Assert.False(chunk.Waiting);
        Assert.Equal(parts.Count, chunk.MemberCount);
        Assert.Equal(0, w.Planner.Cull(All, everything, Vector3.Zero).Batches.Single(b => b == carried).VisibleInstances.Length);
        var top = lifted.transform.position.Y + 0.5f;
        Assert.Contains(chunk.Mesh.vertices, v => MathF.Abs(Vector3.Transform(v, chunk.Pose(carried.CarrierMatrix)).Y - top) < 1e-4f);
    }

    [Fact]
    public void Merged_copies_of_a_coarse_mesh_taken_onto_a_body_are_drawn_coarse_where_they_were()
    {
        var w = new World();
        var round = MeshBuilder.Cylinder(0.5f, 1f, 24);
        round.coarse = MeshBuilder.Cylinder(0.5f, 1f, 8);
        round.coarseBelowPixels = 24;
        var root = w.Scene.CreateObject("creation");
        root.transform.position = new Vector3(1, 0, 2);
        root.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        for (int i = 0; i < 6; i++) w.Block(new Vector3(i * 2, 0.5f, 0), root, mesh: round).transform.localPosition = new Vector3(i * 2, 0.5f, 0);
        w.Settle();
        var from = new Vector3(5, 40, -300);
        w.Camera.transform.position = from;
        w.Camera.transform.LookAt(new Vector3(5, 0.5f, 0));
        float scale = DrawPlanner.PixelsPerUnit(w.Camera.fieldOfView, 720);
        List<Vector3> Coarse()
        {
            var b = w.Planner.Cull(w.Camera.cullingMask, w.Camera.FrustumPlanes(), from, scale).Batches.Single(x => x.Mesh == round);
            Assert.Equal(6, b.VisibleChunks.Sum(c => c.MemberCount));
            Assert.All(b.VisibleChunks, c => Assert.Same(c.Coarse, c.Drawn));
            return b.VisibleChunks.OrderBy(c => c.Mesh.GetHashCode()).SelectMany(c => Corners(c, c.Drawn, b)).ToList();
        }
        var before = Coarse();

        root.AddComponent<Rigidbody>().isKinematic = true;
        w.Frame();
        var chunks = Assert.Single(w.Batches, b => b.Mesh == round).Chunks;
        Assert.All(chunks, c => Assert.NotNull(c.Offset));
        // Whether kept from before or made afresh in the body's space, the coarse copies stand where the parts are.
        AssertNear(before, Coarse());
        foreach (var c in chunks) c.Mesh.MarkChanged();
        AssertNear(before, Coarse());
    }

    private static void AssertNear(List<Vector3> want, List<Vector3> got)
    {
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++)
            Assert.True(Vector3.Distance(want[i], got[i]) < 1e-3f, $"corner {i}: {want[i]} vs {got[i]}");
    }

    [Fact]
    public void A_creation_that_comes_to_rest_all_at_once_is_merged_over_a_few_updates_and_drawn_whole_at_each()
    {
        var w = new World();
        // Four full chunks' worth of cubes: more than one update merges.
        const int n = 4096;
        for (int i = 0; i < n; i++) w.Block(new Vector3(i % 64, 0.5f, i / 64));
        w.Frames(DrawBatch.StableFramesBeforeMerge);
        var batch = Assert.Single(w.Batches, b => b.Mesh == w.Cube);
        var everything = Frustum.Planes(Matrix4x4.CreateOrthographic(1000, 1000, -1000, 1000));
        var builds = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            w.Frame();
            var drawn = w.Planner.Cull(All, everything, Vector3.Zero).Batches.Single(b => b.Mesh == w.Cube);
            var built = batch.Chunks.Where(c => !c.Waiting).ToList();
            builds.Add(built.Count);
            // Every cube is drawn once: merged in a built chunk or as an instance, where it is.
            Assert.Equal(n, drawn.VisibleChunks.Sum(c => c.MemberCount) + drawn.VisibleInstances.Length);
            Assert.Equal(built.ToHashSet(), drawn.VisibleChunks.ToHashSet());
            Assert.Equal(0, batch.LooseCount);
            var waiting = batch.Chunks.Where(c => c.Waiting).SelectMany(c => c.Members).Select(m => m.Local.Translation);
            Assert.Equal(waiting.OrderBy(p => p.X).ThenBy(p => p.Z), drawn.VisibleInstances.ToArray().Select(m => m.Translation).OrderBy(p => p.X).ThenBy(p => p.Z));
        }
        Assert.Equal(4, batch.Chunks.Count);
        Assert.True(builds[0] is > 0 and < 4, $"the first update builds some of the chunks, not all ({builds[0]})");
        Assert.Equal(4, builds[^1]);
        Assert.Equal(builds.Order(), builds);

        // Chunks already built are built again at once, however many change together.
        var versions = batch.Chunks.Select(c => c.Mesh.Version).ToList();
        foreach (var c in batch.Chunks.ToList()) c.Members[0].Renderer.transform.position += Vector3.UnitY;
        w.Frame();
        Assert.All(batch.Chunks, c => Assert.False(c.Waiting));
        Assert.All(batch.Chunks.Zip(versions), cv => Assert.NotEqual(cv.Second, cv.First.Mesh.Version));
    }

    [Fact]
    public void A_moved_renderer_waits_once_in_the_list_of_changes_however_often_it_moves_and_is_read_before_it_is_taken()
    {
        var w = new World();
        var block = w.Block(new Vector3(0, 0.5f, 0));
        w.Frames(2);
        for (int i = 0; i < 5; i++)
        {
            block.transform.position += Vector3.UnitX;
            _ = block.transform.localToWorldMatrix;
        }
        Assert.Equal(1, RenderWorld.Of(w.Scene).PendingChanges);
        w.Frame();
        Assert.Equal(0, RenderWorld.Of(w.Scene).PendingChanges);
        Assert.Equal(block.transform.localToWorldMatrix, Assert.Single(w.Look().Batches.Single(b => b.Mesh == w.Cube).VisibleInstances.ToArray()));
    }

    // Where each cube is drawn: as an instance or merged into a chunk.
    private static IEnumerable<Vector3> DrawnCubes(World w)
    {
        var drawn = w.Look().Batches.Where(b => b.Mesh == w.Cube).ToList();
        return drawn.SelectMany(b => b.VisibleInstances.ToArray().Select(m => m.Translation)
            .Concat(b.VisibleChunks.SelectMany(c => c.Members.Select(m => (m.Local * b.CarrierMatrix).Translation))));
    }

    private static IEnumerable<Vector3> Ordered(IEnumerable<Vector3> points) => points.OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z);

    [Theory]
    [InlineData(40, 0)]  // most of what is drawn comes onto the body: everything is looked at again
    [InlineData(5, 40)]  // a few parts: only those
    public void A_body_that_comes_while_another_is_there_carries_exactly_what_lies_below_it(int below, int elsewhere)
    {
        var w = new World();
        w.Scene.CreateObject("other body").AddComponent<Rigidbody>().isKinematic = true;
        var root = w.Scene.CreateObject("creation");
        var parts = Enumerable.Range(0, below).Select(i => w.Block(new Vector3(i % 8, 0.5f, i / 8), root)).ToList();
        var rest = Enumerable.Range(0, elsewhere).Select(i => w.Block(new Vector3(i % 8, 0.5f, 10 + i / 8))).ToList();
        w.Frames(2);

        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        Assert.Equal(below > elsewhere, RenderWorld.Of(w.Scene).EverythingChanged);
        w.Frame();
        var cubes = w.Batches.Where(b => b.Mesh == w.Cube).ToList();
        Assert.Equal(below, cubes.Where(b => b.Carrier == rb).Sum(b => b.Count));
        Assert.Equal(elsewhere, cubes.Where(b => b.Carrier == null).Sum(b => b.Count));
        Assert.Equal(Ordered(parts.Concat(rest).Select(p => p.transform.position)), Ordered(DrawnCubes(w)));
    }

    [Fact]
    public void Most_of_what_is_drawn_moving_at_once_is_taken_whole_and_later_moves_one_by_one_again()
    {
        var w = new World();
        var root = w.Scene.CreateObject("creation");
        var parts = Enumerable.Range(0, 40).Select(i => w.Block(new Vector3(i % 8, 0.5f, i / 8), root)).ToList();
        w.Frames(DrawBatch.StableFramesBeforeMerge + 2);
        var world = RenderWorld.Of(w.Scene);

        root.transform.position += new Vector3(0, 0, 3);
        Assert.True(world.EverythingChanged);
        w.Frame();
        Assert.Equal(Ordered(parts.Select(p => p.transform.position)), Ordered(DrawnCubes(w)));

        parts[7].transform.position += Vector3.UnitY;
        Assert.False(world.EverythingChanged);
        Assert.Equal(1, world.PendingChanges);
        w.Frame();
        Assert.Equal(Ordered(parts.Select(p => p.transform.position)), Ordered(DrawnCubes(w)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_renderer_switched_off_and_on_again_or_kept_beside_one_switched_off_is_drawn_where_it_moved(bool keepsAnother)
    {
        var w = new World();
        var block = w.Block(new Vector3(0, 0.5f, 0));
        var second = block.gameObject.AddComponent<MeshRenderer>();
        second.mesh = MeshBuilder.Box(0.5f);
        second.sharedMaterial = w.Grey;
        w.Frames(2);

        if (keepsAnother) second.enabled = false;
        else block.gameObject.SetActive(false);
        w.Frame();
        block.transform.position += new Vector3(3, 0, 0);
        if (!keepsAnother) block.gameObject.SetActive(true);
        w.Frame();
        Assert.Equal([block.transform.position], DrawnCubes(w));
        block.transform.position += new Vector3(0, 0, 2);
        w.Frame();
        Assert.Equal([block.transform.position], DrawnCubes(w));
    }

    [Fact]
    public void Relative_matrix_places_the_child_like_the_world_and_ignores_how_the_carrier_moves()
    {
        var scene = new Scene();
        var body = scene.CreateObject("body");
        body.transform.position = new Vector3(3, 1, -2);
        body.transform.localScale = new Vector3(2, 2, 2);
        var mid = scene.CreateObject("mid");
        mid.transform.SetParent(body.transform, false);
        mid.transform.localPosition = new Vector3(0.5f, 0, 0.25f);
        mid.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var leaf = scene.CreateObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        leaf.transform.localPosition = new Vector3(0, 0.7f, 0);
        leaf.transform.localScale = new Vector3(1, 0.5f, 1);

        var rel = DrawBatch.Relative(leaf.transform, body.transform);
        AssertClose(leaf.transform.localToWorldMatrix, rel * body.transform.localToWorldMatrix);
        Assert.Equal(leaf.transform.localToWorldMatrix, DrawBatch.Relative(leaf.transform, null));
        Assert.Equal(Matrix4x4.Identity, DrawBatch.Relative(body.transform, body.transform));

        body.transform.position = new Vector3(-7, 4, 11);
        body.transform.rotation = Quaternion.CreateFromYawPitchRoll(1.1f, -0.4f, 0.9f);
        Assert.Equal(rel, DrawBatch.Relative(leaf.transform, body.transform));
        AssertClose(leaf.transform.localToWorldMatrix, rel * body.transform.localToWorldMatrix);
    }

    private static void AssertClose(Matrix4x4 want, Matrix4x4 got)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-4f, $"[{r},{c}] {want[r, c]} vs {got[r, c]}");
    }
}
