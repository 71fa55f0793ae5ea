/*
 * Checks water, noise, particles, lines, fog and snapshots by comparing engine results with values
 * worked out independently in the test. The scene-based tests build their own Scene, add a
 * component, set its fields and, where time matters, call Frame with a step in seconds before
 * reading results. Particle tests fix RandomSeed, so their emission is judged by counts and bounds
 * under a known seed. The snapshot tests cover both routes through Snapshot.Take: a plain sky when
 * no ISnapshotSource is registered, and FakeSource when one is.
 */
using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void Water_vertices_follow_the_wave_formula()
    {
        var scene = new Scene();
        var go = scene.CreateObject("water");
        // The Y scale of 2 matches the divisor in the expected wave term below, so changing one
        // means changing the other.
        go.transform.localScale = new Vector3(1, 2, 1);
        var w = go.AddComponent<WaterSurface>();
        w.rows = 4;
        w.columns = 6;
        w.quadSegmentSize = 1.5f;
        w.speed = 2f;
        w.waveHeight = 0.3f;
        w.noiseWalk = 0.5f;
        w.noiseStrength = 0.1f;
        scene.Frame(0.25);
        var mesh = w.mesh!;
        Assert.Equal(5 * 7, mesh.vertexCount);
        Assert.Same(mesh, go.GetComponent<MeshRenderer>()!.mesh);
        Assert.Equal(ShaderKind.Water, go.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
        // Read after the first Frame and before the second, because the expected heights must use
        // the same time as the mesh being checked.
        float t = scene.Time.time;
        // The grid spans columns × rows cells centred on the origin.
        var grid = MeshBuilder.Grid(6, 4, 1.5f);
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var b = grid.vertices[i];
            // The wave's phase runs with time times speed (2) plus the rest position; its height
            // 0.3 is divided by 2, while the noise term is added at its full 0.1.
            float expected = b.Y + MathF.Sin(t * 2f + b.X + b.Y + b.Z) * 0.3f / 2f + Noise.Perlin(b.X + 0.5f, b.Y) * 0.1f;
            Assert.Equal(b.X, mesh.vertices[i].X);
            Assert.Equal(b.Z, mesh.vertices[i].Z);
            Assert.Equal(expected, mesh.vertices[i].Y, 5);
        }
        // The same mesh object is held across frames, so a changed Version shows that it was
        // updated in place.
        int version = mesh.Version;
        scene.Frame(0.1);
        Assert.NotEqual(version, mesh.Version);
        // The highest the surface can reach is waveHeight plus noiseStrength: 0.3 + 0.1 = 0.4.
        Assert.Equal(0.4f, w.SurfaceTop, 5);
    }

    [Fact]
    public void Perlin_noise_is_smooth_bounded_and_repeatable()
    {
        float prev = Noise.Perlin(0.3f, 0.7f);
        float lo = 1, hi = 0;
        for (int i = 1; i < 2000; i++)
        {
            // Small steps along a slanted path cross about 20 lattice cells in x and 6 in y, so a
            // jump at a cell border would break the 0.05 limit below.
            float x = 0.3f + i * 0.01f;
            float v = Noise.Perlin(x, 0.7f + i * 0.003f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.05f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            prev = v;
        }
        Assert.True(hi - lo > 0.4f, "the noise hardly varies");
        Assert.Equal(Noise.Perlin(12.34f, 5.6f), Noise.Perlin(12.34f, 5.6f));
        Assert.Equal(0.5f, Noise.Perlin(3f, 7f), 5); // zero at the lattice points
    }

    [Fact]
    public void Particles_emit_while_playing_and_fade_out_after_stop()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        var go = scene.CreateObject("nozzle");
        go.transform.rotation = MathUtil.Euler(0, 90, 0); // emits along +X
        var e = go.AddComponent<ParticleEmitter>();
        e.UseThrusterLook();
        Assert.False(e.isPlaying);
        // A frame before Play shows that adding and styling the emitter does not start it.
        scene.Frame(0.1);
        Assert.Equal(0, e.particleCount);
        e.Play();
        Assert.True(e.isPlaying);
        for (int i = 0; i < 10; i++) scene.Frame(1 / 60.0);
        int expected = (int)(e.emissionRate / 6); // the rate per second for 1/6 s
        Assert.InRange(e.particleCount, expected - 5, expected + 5);
        foreach (var p in e.particles)
        {
            Assert.True(p.velocity.X > 0);
            // The sideways limit of 0.2 keeps the jet within about 11 degrees of +X in the XY
            // plane.
            Assert.True(MathF.Abs(p.velocity.Y) < p.velocity.X * 0.2f);
        }
        // A zero multiplier halts emission while the emitter still plays, so the count can only
        // hold or fall.
        e.rateMultiplier = 0;
        int before = e.particleCount;
        scene.Frame(1 / 60.0);
        Assert.True(e.particleCount <= before);
        // Restored before Stop, so that the emptying below is due to Stop and not to a zero rate.
        e.rateMultiplier = 1;
        e.Stop();
        Assert.False(e.isPlaying);
        // Sixty frames make one second, which must outlast the remaining life of every particle.
        for (int i = 0; i < 60; i++) scene.Frame(1 / 60.0);
        Assert.Equal(0, e.particleCount);
        var (size, color) = e.Look(new Particle { age = 0, lifetime = 1 });
        Assert.Equal(e.startSize, size);
        Assert.Equal(e.startColor, color);
        var (endSize, endColor) = e.Look(new Particle { age = 1, lifetime = 1 });
        Assert.Equal(e.endSize, endSize);
        Assert.Equal(0f, endColor.a);
    }

    [Fact]
    public void A_fast_moving_emitter_leaves_a_continuous_trail_not_a_clump_per_frame()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 3 });
        var go = scene.CreateObject("e");
        var e = go.AddComponent<ParticleEmitter>();
        e.emissionRate = 600;
        // With no speed and no drag, particles stay where they were born, so their positions
        // record the emission path; the 5 second lifetime keeps them all through the run.
        e.startSpeed = 0;
        e.drag = 0;
        e.startLifetime = 5;
        e.Play();
        // One frame at the origin gives the emitter a starting place before it begins to move.
        scene.Frame(1 / 60.0);
        // 30 units a second: half a unit a frame, with ten particles a frame along it.
        for (int i = 1; i <= 20; i++)
        {
            go.transform.position = new Vector3(i * 0.5f, 0, 0);
            scene.Frame(1 / 60.0);
        }
        // The ends are trimmed to leave 8 units of steady travel, where 20 particles a unit would
        // give about 160.
        var xs = e.particles.ToArray().Select(p => p.position.X).Where(x => x > 1 && x < 9).Order().ToArray();
        Assert.True(xs.Length > 100);
        float widestGap = xs.Zip(xs.Skip(1), (a, b) => b - a).Max();
        // Even spacing would be 0.05, while emitting only at each frame's position would leave
        // gaps of 0.5, so 0.25 tells the two apart.
        Assert.True(widestGap < 0.25f, $"gap of {widestGap} between particles");
    }

    [Fact]
    public void Emission_never_exceeds_the_particle_budget()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 2 });
        var e = scene.CreateObject("e").AddComponent<ParticleEmitter>();
        e.maxParticles = 25;
        e.emissionRate = 10000;
        // Each frame asks for 500 particles and none can expire within the 0.25 s run, so the
        // count must sit exactly at the limit of 25.
        e.startLifetime = 10;
        e.Play();
        for (int i = 0; i < 5; i++) scene.Frame(0.05);
        Assert.Equal(25, e.particleCount);
    }

    [Fact]
    public void Line_points_are_world_points_or_follow_the_object()
    {
        var scene = new Scene();
        var go = scene.CreateObject("line");
        go.transform.position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitY]);
        Assert.Equal([Vector3.Zero, Vector3.UnitY], line.WorldPositions());
        line.useWorldSpace = false;
        // The stored points are unchanged; only their reading differs, now offset by the object's
        // position of (10, 0, 0).
        Assert.Equal([new Vector3(10, 0, 0), new Vector3(10, 1, 0)], line.WorldPositions());
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(10, 0, 1), line.WorldPositions()[2]);
        Assert.True(RenderWorld.Of(scene).Lines.Contains(line));
    }

    [Theory]
    [InlineData(FogMode.ExponentialSquared, 0.003f, 100f, 0.9139312f)]
    [InlineData(FogMode.Exponential, 0.05f, 20f, 0.3678794f)]
    [InlineData(FogMode.Linear, 0f, 225f, 0.5f)]
    public void Fog_fades_with_distance(FogMode mode, float density, float distance, float expected)
    {
        var s = new RenderSettings { fogMode = mode, fogDensity = density, fogStartDistance = 50, fogEndDistance = 400 };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        // In linear mode the raw ratio at distance 0 is 400 / 350, above 1, so this also requires
        // clamping.
        Assert.Equal(1f, s.FogFactor(0), 4);
        s.fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Fact]
    public void Without_a_drawing_layer_a_snapshot_is_the_sky_at_the_screen_size()
    {
        var scene = new Scene(new SceneOptions { ScreenWidth = 64, ScreenHeight = 36 });
        var cam = scene.CreateObject("cam");
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var img = Snapshot.Take(scene);
        Assert.Equal((64, 36, PixelFormat.Rgb24), (img.Width, img.Height, img.Format));
        var s = RenderSettings.Of(scene);
        // Looking level: the top row is bluer sky, the middle the horizon, below it the haze.
        var top = img.GetPixel(10, 0);
        // Row 17 of 36 lies just above the middle, hence the tolerance of 12 around the horizon
        // colour.
        var middle = img.GetPixel(10, 17);
        Assert.True(top.b > top.r && top.r < middle.r);
        Assert.InRange(middle.R8, s.skyHorizon.R8 - 12, s.skyHorizon.R8 + 12);
        // Sky colour depends on height in the picture alone, so both ends of a row match.
        Assert.Equal(img.GetPixel(0, 5), img.GetPixel(63, 5));
        // Without any camera it still answers.
        Assert.Equal(64, Snapshot.Take(new Scene(new SceneOptions { ScreenWidth = 64, ScreenHeight = 36 })).Width);
    }

    [Fact]
    public void A_snapshot_uses_the_drawing_layer_when_there_is_one()
    {
        var scene = new Scene(new SceneOptions { ScreenWidth = 20, ScreenHeight = 10 });
        var camObj = scene.CreateObject("cam");
        camObj.tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        var source = new FakeSource();
        scene.SetService<ISnapshotSource>(source);
        var img = Snapshot.Take(scene);
        Assert.Same(cam, source.Camera);
        Assert.Equal((20, 10), (source.W, source.H));
        // The fake answers with a 7-pixel image although 20 was asked for, which proves its image
        // is returned without resizing.
        Assert.Equal(7, img.Width);
    }

    private sealed class FakeSource : ISnapshotSource
    {
        /// <summary>
        /// Stays null until Capture runs, so the test can tell whether it was called and with which
        /// camera.
        /// </summary>
        public Camera? Camera;
        public int W, H;

        public PixelImage Capture(Camera camera, int width, int height)
        {
            Camera = camera;
            W = width;
            H = height;
            return new PixelImage(7, 7, PixelFormat.Rgb24);
        }
    }
}
