/*
 * Checks the world that WorldBuilder.Build makes: ground, lake, cameras, gizmo and fog.
 * WorldFixture builds one scene, and xUnit hands that same fixture to each test of the class, so
 * the tests only query it and must not change it. Ground and lake are checked through physics
 * queries, and the hits are compared with the builder's own formulas and constants, so drawn
 * shape, colliders and formulas are held together. The camera and fog tests read components and
 * settings directly.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.scene;

public sealed class WorldFixture : IDisposable
{
    public Scene Scene { get; }
    public WorldParts Parts { get; }

    public WorldFixture()
    {
        // The fixed seed makes whatever the build draws from the scene's random numbers repeat
        // from run to run.
        Scene = new Scene(new SceneOptions { RandomSeed = 5 });
        GameLayers.Setup(Scene);
        Parts = WorldBuilder.Build(Scene);
        // No frame is run before the tests cast rays, so the placed objects have to be passed on
        // to physics here.
        Scene.Physics.SyncTransforms();
    }

    public void Dispose() => Scene.Dispose();
}

public class CatalogueWorldTests(WorldFixture f) : IClassFixture<WorldFixture>
{
    /// <summary>
    /// Casts straight down from height 60 over a length of 200, so it reaches down to -140. The
    /// mask has the water bit cleared, so over the lake the ray passes the water trigger and finds
    /// the bed.
    /// </summary>
    private bool GroundHit(float x, float z, out RaycastHit hit)
        => f.Scene.Physics.Raycast(new Vector3(x, 60, z), -Vector3.UnitY, out hit, 200, ~(1 << GameLayers.Water));

    [Theory]
    // Off the grid lines of the drawn ground: a ray exactly along a triangle edge may slip between the triangles.
    [InlineData(0.37f, 0.61f)]
    [InlineData(12.3f, -7.1f)]
    [InlineData(-70.3f, 95.2f)]    // a hill top
    [InlineData(34.6f, 45.3f)]     // the lake bed
    [InlineData(150.7f, 149.1f)]
    [InlineData(600, -900)]        // the flat plain beyond the shaped ground
    public void The_ground_collider_follows_the_drawn_ground(float x, float z)
    {
        Assert.True(GroundHit(x, z, out var hit), "no ground under the point");
        // Past TerrainHalf on either axis the plain at height 0 is expected instead of the
        // formula, as for the point (600, -900).
        float expected = MathF.Abs(x) > WorldBuilder.TerrainHalf || MathF.Abs(z) > WorldBuilder.TerrainHalf ? 0 : WorldBuilder.GroundHeight(x, z);
        // The drawn ground is a grid of 4 m cells: between its vertices the surface is flat.
        Assert.Equal(expected, hit.point.Y, 0.35f);
        // The Y of a unit normal is the cosine of the slope, so 0.8 allows up to about 37 degrees.
        Assert.True(hit.normal.Y > 0.8f, "the ground rises gently");
    }

    [Fact]
    public void The_building_area_is_flat_and_a_new_creation_starts_above_it()
    {
        // Tries a 9 by 9 grid, keeping points within 50 of the origin and more than 2 outside the
        // lake: (30, 40) is just kept, as 900 + 1600 = 2500, while (40, 40) is skipped.
        for (float x = -40; x <= 40; x += 10)
            for (float z = -40; z <= 40; z += 10)
                if (x * x + z * z <= 50 * 50 && Vector2.Distance(new Vector2(x, z), new Vector2(WorldBuilder.LakeCentre.X, WorldBuilder.LakeCentre.Z)) > WorldBuilder.LakeRadius + 2)
                    Assert.Equal(0f, WorldBuilder.GroundHeight(x, z), 3);
        var start = f.Parts.start_creation_position;
        // The uneven offsets keep the ray off the triangle edges.
        Assert.True(GroundHit(start.X + 0.3f, start.Z + 0.7f, out var hit));
        Assert.True(start.Y - hit.point.Y > 1.5f, "room for a block under the root cube");
        Assert.Equal(start, f.Parts.pivot.transform.position);
    }

    [Fact]
    public void The_lake_has_a_tagged_water_volume_whose_trigger_holds_the_water_body()
    {
        var w = f.Parts.water;
        Assert.Same(w, f.Scene.FindWithTag(WaterVolume.Tag));
        Assert.Equal(GameLayers.Water, w.layer);
        Assert.NotNull(w.GetComponent<water_trigger>());
        Assert.NotNull(w.GetComponent<WaterSurface>());
        var volume = w.GetComponent<WaterVolume>()!;
        Assert.Equal(WorldBuilder.WaterLevel, volume.GetWaterLevel(Vector3.Zero), 4);
        // Single also proves that the water object has no second, solid collider that would stop
        // things from sinking in.
        var trigger = Assert.Single(w.GetComponents<Collider>());
        Assert.True(trigger.isTrigger);

        var centre = new Vector3(WorldBuilder.LakeCentre.X, WorldBuilder.WaterLevel - 1, WorldBuilder.LakeCentre.Z);
        Assert.Contains(trigger, f.Scene.Physics.OverlapSphere(centre, 0.1f));
        // Down at the bed, still in the water; on the plain beside the lake, not.
        Assert.True(GroundHit(centre.X + 0.61f, centre.Z + 0.33f, out var bed));
        Assert.True(bed.point.Y < WorldBuilder.WaterLevel - 2, "the lake is deep enough to float in");
        // A sphere of 0.1 placed 0.2 over the bed is clear of the ground, so this shows that the
        // trigger reaches almost to the bottom.
        Assert.Contains(trigger, f.Scene.Physics.OverlapSphere(bed.point + new Vector3(0, 0.2f, 0), 0.1f));
        Assert.DoesNotContain(trigger, f.Scene.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.1f));
        // The centre lies 1 under the surface, so this point is 1 above it and must be outside the
        // trigger.
        Assert.DoesNotContain(trigger, f.Scene.Physics.OverlapSphere(centre + new Vector3(0, 2, 0), 0.1f));
        // The shore stands above the water all around, so the water is held in its basin.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen points, 22.5 degrees apart, half a unit outside the lake's radius.
            float a = i * MathF.Tau / 16, r = WorldBuilder.LakeRadius + 0.5f;
            Assert.True(WorldBuilder.GroundHeight(WorldBuilder.LakeCentre.X + MathF.Cos(a) * r, WorldBuilder.LakeCentre.Z + MathF.Sin(a) * r) > WorldBuilder.WaterLevel);
        }
    }

    [Fact]
    public void The_lake_surface_carries_a_shore_map_of_the_water_depth_over_its_place()
    {
        var look = f.Parts.water.GetComponent<WaterSurface>()!.material!;
        var map = look.mainTexture!;
        // The map's place on the ground, as the water's shader reads it.
        float DepthAt(float x, float z)
        {
            float u = x * look.mainTextureScale.X + look.mainTextureOffset.X, v = z * look.mainTextureScale.Y + look.mainTextureOffset.Y;
            // A place outside 0 to 1 would fall off the map, and the clamp below would hide that
            // by reading an edge pixel.
            Assert.InRange(u, 0f, 1f);
            Assert.InRange(v, 0f, 1f);
            // With u at exactly 1 the index would equal the width, one past the last pixel, hence
            // the Min. The depth is in the red channel.
            return map.GetPixel(Math.Min(map.Width - 1, (int)(u * map.Width)), Math.Min(map.Height - 1, (int)(v * map.Height))).r;
        }
        Assert.Equal(1f, DepthAt(WorldBuilder.LakeCentre.X, WorldBuilder.LakeCentre.Z), 2);
        Assert.Equal(0f, DepthAt(WorldBuilder.LakeCentre.X + WorldBuilder.LakeRadius + 1, WorldBuilder.LakeCentre.Z), 2);
        // Shallow near the shore, in between.
        float x = WorldBuilder.LakeCentre.X, z = WorldBuilder.LakeCentre.Z;
        // Walks from the centre along +X in quarter steps and checks the first spot of 0.2 to 0.8
        // depth, then returns. Fail is reached only if no such spot is met.
        for (float r = 0; r < WorldBuilder.LakeRadius; r += 0.25f)
        {
            float depth = WorldBuilder.WaterLevel - WorldBuilder.GroundHeight(x + r, z);
            if (depth is > 0.2f and < 0.8f)
            {
                Assert.InRange(DepthAt(x + r, z), 0.05f, 0.95f);
                return;
            }
        }
        Assert.Fail("no shallow water on the way out of the lake");
    }

    [Fact]
    public void The_orbit_camera_carries_the_main_camera_and_the_top_layer_camera_over_it()
    {
        var pivot = f.Parts.pivot;
        var camObj = pivot.transform.Find("Camera")!.gameObject;
        Assert.Equal(Camera.MainCameraTag, camObj.tag);
        var main = camObj.GetComponent<Camera>()!;
        Assert.Same(main, f.Parts.main_camera);
        Assert.Same(main, Camera.FindMain(f.Scene));
        // The main camera leaves out the top layers and the top camera draws nothing else, so no
        // object is drawn by both.
        Assert.Equal(0, main.cullingMask & GameLayers.TopRenderMask);
        Assert.NotEqual(0, main.cullingMask & (1 << GameLayers.Anchors));
        Assert.NotNull(camObj.GetComponent<underwater_effect>());
        Assert.True(camObj.transform.localPosition.Z < 0, "the camera sits behind the pivot");

        var top = f.Parts.top_camera;
        Assert.True(top.transform.IsChildOf(camObj.transform), "switched on with the main camera");
        // Clearing only depth keeps the main picture and lets the top layers cover it; this needs
        // the greater camera depth checked below, so that it draws later.
        Assert.Equal(CameraClearFlags.Depth, top.clearFlags);
        Assert.Equal(GameLayers.TopRenderMask, top.cullingMask);
        Assert.True(top.depth > main.depth);
        // With different angles of view the gizmo would not line up with the scene beneath it.
        Assert.Equal(main.fieldOfView, top.fieldOfView);

        var gizmo = f.Parts.gizmo;
        Assert.All(gizmo.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GameLayers.TopRender, r.gameObject.layer));
        Assert.Equal(3, gizmo.transform.children.Count(c => c.gameObject.name is "x" or "y" or "z"));
        // A collider on the gizmo could catch rays meant for the blocks behind it.
        Assert.Empty(gizmo.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void Fog_and_the_underwater_switch_agree()
    {
        var s = RenderSettings.Of(f.Scene);
        var ue = f.Parts.main_camera.GetComponent<underwater_effect>()!;
        Assert.True(s.fog);
        Assert.Equal(s.fogColor, ue.normal_color);
        Assert.Equal(s.fogDensity, ue.normal_distanse);
        // Despite the names, these fields hold fog densities, as the comparison with fogDensity
        // shows: the greater value is the thicker fog.
        Assert.True(ue.underwater_distanse > 5 * ue.normal_distanse);
    }
}
