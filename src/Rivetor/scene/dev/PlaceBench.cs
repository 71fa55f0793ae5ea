using System.Collections;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// <c>--bench place</c>: building on a slab of 1,024 cubes (or about <c>--blocks N</c>) in edit mode in the window, as
/// a player does: a tap on an anchor on top of the slab brings the preview, a second tap on it places the block, and
/// so on across the slab. Prints the median, 90th percentile and largest time of the frames that show a new preview
/// and of those that place a block and the two after them (where the creation's drawing and neighbours catch up),
/// beside the frames in between, and each stage's median in the placing frames.
/// </summary>
public static class PlaceBench
{
    private const int Blocks = 40, FramesBetween = 12;

    public static int Run(HostOptions options, int? blocks)
    {
        var machine = BenchWindow.Slab(blocks);
        var previewFrames = new List<int>();
        var placeFrames = new List<int>();
        int firstCounted = -1, placed = 0;
        var host = BenchWindow.Host(options);
        int rc = BenchWindow.Run(options, host, (scene, parts) => Build(scene, parts, machine, host, previewFrames, placeFrames, f => firstCounted = f, () => placed++));
        if (rc != 0) return rc;
        if (placeFrames.Count == 0 || firstCounted < 0) return 1;
        var after = placeFrames.SelectMany(f => new[] { f, f + 1, f + 2 }).ToHashSet();
        var between = Enumerable.Range(firstCounted, host.FrameTimes.Count - firstCounted).Where(i => !after.Contains(i) && !previewFrames.Contains(i));
        Console.WriteLine($"place bench: {machine.blocks!.Count:N0} blocks, {options.Width}x{options.Height}, {placed} blocks placed");
        Console.WriteLine("frames that show a new preview: " + Times(host, previewFrames));
        Console.WriteLine("frames that place a block and the two after: " + Times(host, after));
        Console.WriteLine("frames in between: " + Times(host, between));
        Console.WriteLine(BenchFigures.StagesAt(host, placeFrames, "placing frame"));
        Console.WriteLine(BenchFigures.StagesAt(host, placeFrames.Select(i => i + 1), "frame after it"));
        return 0;
    }

    private static string Times(RaylibWindowHost host, IEnumerable<int> frames)
    {
        var t = frames.Where(i => i >= 0 && i < host.FrameTimes.Count).Select(i => host.FrameTimes[i] * 1000).Order().ToList();
        return t.Count == 0 ? "none" : $"median {t[t.Count / 2]:0.0} ms, p90 {t[(int)(t.Count * 0.9)]:0.0} ms, max {t[^1]:0.0} ms ({t.Count} frames)";
    }

    private static IEnumerator Build(Engine.Scene scene, SceneBuilder.Parts parts, ConstructionSave machine, RaylibWindowHost host,
        List<int> previewFrames, List<int> placeFrames, Action<int> counting, Action placed)
    {
        yield return null;
        var cons = parts.cons;
        var cr = parts.first_creation;
        cons.SelectCreationForEdit(cr);
        cons.CreateCreation(cr, machine);
        do yield return null; while (cr.rebuilding);
        for (int i = 0; i < 60; i++) yield return null;
        cons.SelectObj(0);
        int slabBlocks = cr.creation_objects.Count;
        // The free anchors on top of the slab that the camera sees, from the nearest row back.
        var cam = Camera.FindMain(scene)!;
        float top = cr.creation_objects.Max(o => o.transform.position.Y);
        var spots = cr.GetComponentsInChildren<anhor>()
            .Where(a => a.transform.position.Y > top + 0.25f)
            .Select(a => cam.WorldToScreenPoint(a.transform.position))
            .Where(p => p.Z > 0 && p.X > 200 && p.X < scene.Screen.Width - 200 && p.Y > 150 && p.Y < scene.Screen.Height - 150)
            .OrderByDescending(p => p.Y).ThenBy(p => p.X)
            .ToList();
        // Finding the spots is the bench's own work: the counted frames start after it.
        yield return null;
        counting(host.FrameTimes.Count);
        for (int b = 0, s = 0; b < Blocks && s < spots.Count; s += Math.Max(1, spots.Count / Blocks))
        {
            var at = spots[s];
            previewFrames.Add(host.FrameTimes.Count);
            cons.CreateObjectPreview(at);
            if (cons.object_preview == null) continue;
            for (int i = 0; i < 3; i++) yield return null;
            placeFrames.Add(host.FrameTimes.Count);
            cons.RenewPreviewPosition(at);
            if (cr.creation_objects.Count > slabBlocks + b) { b++; placed(); }
            for (int i = 0; i < FramesBetween; i++) yield return null;
        }
        scene.Quit();
    }
}
