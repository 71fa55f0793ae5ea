using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// <c>--bench place</c>: building on a slab of 1,024 cubes (or about <c>--blocks N</c>) in edit mode in the window, as
/// a player does: a tap on an anchor on top of the slab brings the preview, a second tap on it places the block, and
/// so on across the slab; then each new block is painted, and then each is deleted with a tap. Prints the median,
/// 90th percentile and largest time of the frames of each action and the two after it (where the creation's drawing
/// and neighbours catch up), beside the frames in between, and each stage's median in the frames of each action.
/// </summary>
public static class PlaceBench
{
    private const int Blocks = 40, FramesBetween = 12;

    /// <summary>The frames in which each kind of action was taken.</summary>
    private sealed class Actions
    {
        public readonly List<int> Preview = new(), Place = new(), Paint = new(), Delete = new();
        public int FirstCounted = -1, Placed;
    }

    public static int Run(HostOptions options, int? blocks)
    {
        var machine = BenchWindow.Slab(blocks);
        var acts = new Actions();
        var host = BenchWindow.Host(options);
        int rc = BenchWindow.Run(options, host, (scene, parts) => Build(scene, parts, machine, host, acts));
        if (rc != 0) return rc;
        if (acts.Place.Count == 0 || acts.FirstCounted < 0) return 1;
        static IEnumerable<int> AndTwoAfter(List<int> frames) => frames.SelectMany(f => new[] { f, f + 1, f + 2 });
        var busy = AndTwoAfter(acts.Place).Concat(AndTwoAfter(acts.Paint)).Concat(AndTwoAfter(acts.Delete)).Concat(acts.Preview).ToHashSet();
        var between = Enumerable.Range(acts.FirstCounted, host.FrameTimes.Count - acts.FirstCounted).Where(i => !busy.Contains(i));
        Console.WriteLine($"place bench: {machine.blocks!.Count:N0} blocks, {options.Width}x{options.Height}, {acts.Placed} blocks placed, painted and deleted");
        Console.WriteLine("frames that show a new preview: " + Times(host, acts.Preview));
        Console.WriteLine("frames that place a block and the two after: " + Times(host, AndTwoAfter(acts.Place)));
        Console.WriteLine("frames that paint a block and the two after: " + Times(host, AndTwoAfter(acts.Paint)));
        Console.WriteLine("frames that delete a block and the two after: " + Times(host, AndTwoAfter(acts.Delete)));
        Console.WriteLine("frames in between: " + Times(host, between));
        foreach (var (label, frames) in new[] { ("placing", acts.Place), ("painting", acts.Paint), ("deleting", acts.Delete) })
        {
            Console.WriteLine(BenchFigures.StagesAt(host, frames, label + " frame"));
            Console.WriteLine(BenchFigures.StagesAt(host, frames.Select(i => i + 1), "  frame after it"));
        }
        return 0;
    }

    private static string Times(RaylibWindowHost host, IEnumerable<int> frames)
    {
        var t = BenchFigures.Spread(frames.Where(i => i >= 0 && i < host.FrameTimes.Count).Select(i => host.FrameTimes[i] * 1000));
        return t is { } f ? $"median {f.median:0.0} ms, p90 {f.p90:0.0} ms, max {f.max:0.0} ms ({f.count} frames)" : "none";
    }

    private static IEnumerator Build(Engine.Scene scene, SceneBuilder.Parts parts, ConstructionSave machine, RaylibWindowHost host, Actions acts)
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
        acts.FirstCounted = host.FrameTimes.Count;
        var placed = new List<GameObject>();
        for (int s = 0; placed.Count < Blocks && s < spots.Count; s += Math.Max(1, spots.Count / Blocks))
        {
            var at = spots[s];
            acts.Preview.Add(host.FrameTimes.Count);
            cons.CreateObjectPreview(at);
            if (cons.object_preview == null) continue;
            for (int i = 0; i < 3; i++) yield return null;
            acts.Place.Add(host.FrameTimes.Count);
            cons.RenewPreviewPosition(at);
            if (cr.creation_objects.Count > slabBlocks + placed.Count) placed.Add(cr.creation_objects[^1]);
            for (int i = 0; i < FramesBetween; i++) yield return null;
        }
        acts.Placed = placed.Count;
        foreach (var block in placed)
        {
            acts.Paint.Add(host.FrameTimes.Count);
            cons.PaintColorObjectToColor(block, new Color(0.9f, 0.3f, 0.1f));
            for (int i = 0; i < FramesBetween; i++) yield return null;
        }
        foreach (var block in placed)
        {
            acts.Delete.Add(host.FrameTimes.Count);
            cons.DeleteObj(cam.WorldToScreenPoint(block.transform.position + new System.Numerics.Vector3(0, 0.45f, 0)));
            for (int i = 0; i < FramesBetween; i++) yield return null;
        }
        scene.Quit();
    }
}
