/*
 * Measures drawing speed by running a new window host for each block count, with no frame cap and
 * a fixed number of frames, then reading the timings that host recorded. Run hands the host one
 * delegate that makes the scene and one that makes the renderer, and afterwards gives the finished
 * host to BenchFigures with the number of warm-up frames to leave out. Build lays out blocks,
 * ground and camera from the block count alone, so equal counts give equal pictures.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;
using Rivetor.Engine.Raylib.Rendering;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// The drawing benchmark (<c>--bench render</c>): blocks sharing 20 materials, all in view, drawn uncapped for a
/// number of frames at 500, 1,000 and 2,000 blocks (or only <c>--blocks N</c>); prints the median frame time and
/// each frame stage's median.
/// </summary>
public static class RenderBench
{
    public const int Materials = 20;

    public static int Run(HostOptions options, int? blocks)
    {
        List<int> counts = blocks is { } n ? [n] : [500, 1000, 2000];
        int frames = options.Frames > 0 ? options.Frames : 400;
        // A quarter of the run, at most 60 frames: 400 frames leave out 60, 100 leave out 25, and
        // 3 or fewer leave out none.
        int warmup = Math.Min(60, frames / 4);
        Console.WriteLine($"render bench: {options.Width}x{options.Height}, {Materials} materials, {frames} frames uncapped (first {warmup} not counted)");
        Console.WriteLine("blocks  median ms    fps   p90 ms");
        foreach (int count in counts)
        {
            var host = new RaylibWindowHost(new HostOptions { Width = options.Width, Height = options.Height, TargetFps = 0, Frames = frames });
            int rc = host.Run(() => MakeScene(options, count), () => new CompositeRenderer(new SceneRenderer()), "Rivetor render bench");
            if (rc != 0) return rc;
            // A count without figures loses only its own rows, while a nonzero code from the host
            // ends the whole bench.
            if (BenchFigures.Frames(host, warmup) is not { } f) continue;
            Console.WriteLine($"{count,6}  {f.median,9:0.00}  {1000 / f.median,5:0}  {f.p90,7:0.00}");
            Console.WriteLine("        " + BenchFigures.Stages(host, warmup));
            Console.WriteLine("        " + BenchFigures.DrawParts(host, warmup));
            Console.WriteLine("        " + BenchFigures.Work(host, warmup));
        }
        return 0;
    }

    private static Engine.Scene MakeScene(HostOptions options, int blocks)
    {
        var scene = new Engine.Scene(new SceneOptions { ScreenWidth = options.Width, ScreenHeight = options.Height });
        Build(scene, blocks);
        return scene;
    }

    /// <summary>Towers of blocks on a ground plate, seen whole by the main camera.</summary>
    public static void Build(Engine.Scene scene, int blocks)
    {
        var mats = new Material[Materials];
        for (int i = 0; i < Materials; i++)
        {
            // Stops at 0.95, since a hue of 1 would give the same red as 0.
            float h = i / (float)Materials;
            mats[i] = new Material(FromHue(h), $"m{i}");
        }
        var meshes = new[] { MeshBuilder.Box(1f), MeshBuilder.Wedge(), MeshBuilder.Cylinder(0.5f, 1f, 20), MeshBuilder.Plate(1, 1, 0.2f) };
        // Rounding up keeps the towers to four layers at most: 500 blocks give a side of 12, so
        // 144 to a layer.
        int side = (int)MathF.Ceiling(MathF.Sqrt(blocks / 4f));
        for (int i = 0; i < blocks; i++)
        {
            int layer = i / (side * side), cell = i % (side * side);
            var go = scene.CreateObject("block");
            go.transform.position = new Vector3(cell % side - side / 2f, 0.5f + layer, cell / side - side / 2f) * 1.02f;
            var r = go.AddComponent<MeshRenderer>();
            // Six of seven blocks are cubes; blocks 0, 7 and 14 take wedge, cylinder and plate,
            // and so on in turn.
            r.mesh = meshes[i % 7 == 0 ? 1 + i % 3 : 0];
            // 7 and 20 share no factor, so any 20 blocks in a row within a layer use all 20
            // materials.
            r.sharedMaterial = mats[(i * 7 + layer) % Materials];
        }
        var ground = scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.1f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = MeshBuilder.Plate(200, 200, 0.2f);
        gr.sharedMaterial = new Material(new Color(0.47f, 0.7f, 0.36f)) { gridSpacing = 1, edgeStrength = 0 };

        var cam = scene.CreateObject("Main Camera");
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        float dist = side * 1.9f + 6f;
        cam.transform.position = new Vector3(dist * 0.7f, dist * 0.55f, -dist * 0.7f);
        cam.transform.LookAt(new Vector3(0, 2, 0));
    }

    private static Color FromHue(float h)
    {
        // A hue of 1/3 gives r 0, g 1, b 0, which the next line lifts to (0.35, 0.95, 0.35).
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.35f + 0.6f * r, 0.35f + 0.6f * g, 0.35f + 0.6f * b);
    }
}
