using System.Collections;
using System.Diagnostics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// <c>--bench undo</c>: a slab of 1,024 cubes (or about <c>--blocks N</c>) in edit mode in the window, one block
/// painted, then undo and redo by turns. Each is timed from the start of the frame in which the key is pressed to the
/// end of the frame that shows the restored creation (that same frame: a step is restored in place).
/// Prints the median, 90th percentile and largest of those times, and the memory the history holds.
/// </summary>
public static class UndoBench
{
    private const int Toggles = 40, FramesBetween = 12;

    public static int Run(HostOptions options, int? blocks)
    {
        var machine = BenchWindow.Slab(blocks);
        var times = new List<double>();
        var firstFrames = new List<int>();
        long historyBytes = 0;
        var host = BenchWindow.Host(options);
        int rc = BenchWindow.Run(options, host, (scene, parts) => Toggle(scene, parts, machine, times, b => historyBytes = b, () => firstFrames.Add(host.FrameTimes.Count)));
        if (rc != 0) return rc;
        if (BenchFigures.Spread(times) is not { } t) return 1;
        Console.WriteLine($"undo bench: {machine.blocks!.Count:N0} blocks, {options.Width}x{options.Height}, {t.count} undos and redos");
        Console.WriteLine($"key press to restored creation drawn: median {t.median:0.0} ms, p90 {t.p90:0.0} ms, max {t.max:0.0} ms");
        Console.WriteLine($"history of 2 states held: {historyBytes / 1024.0:0} KiB");
        // Where the time goes: each stage's median in the frame of the key and in the frame after it.
        Console.WriteLine(BenchFigures.StagesAt(host, firstFrames, "frame of the key"));
        Console.WriteLine(BenchFigures.StagesAt(host, firstFrames.Select(i => i + 1), "frame after it"));
        return 0;
    }

    private static IEnumerator Toggle(Engine.Scene scene, SceneBuilder.Parts parts, ConstructionSave machine, List<double> times, Action<long> history, Action keyFrame)
    {
        yield return null;
        var cons = parts.cons;
        var cr = parts.first_creation;
        cons.SelectCreationForEdit(cr);
        cons.CreateCreation(cr, machine);
        for (int i = 0; i < 40; i++) yield return null;
        long before = GC.GetTotalMemory(forceFullCollection: true);
        cons.PaintColorObjectToColor(cr.creation_objects[^1], new Color(0.9f, 0.3f, 0.1f));
        for (int i = 0; i < 5; i++) yield return null;
        history(GC.GetTotalMemory(forceFullCollection: true) - before);

        long started = 0;
        int frames = -1;
        bool back = true;
        void Started()
        {
            if (frames == 0)
            {
                // The key is taken at the start of this frame; the restored creation is drawn by its end.
                started = Stopwatch.GetTimestamp();
                keyFrame();
                if (back) cons.Undo();
                else cons.Redo();
                back = !back;
            }
            else if (frames == 1) times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (frames >= 0) frames++;
        }
        scene.FrameStarted += Started;
        for (int t = 0; t < Toggles; t++)
        {
            frames = 0;
            for (int i = 0; i < FramesBetween; i++) yield return null;
        }
        scene.FrameStarted -= Started;
        scene.Quit();
    }
}
