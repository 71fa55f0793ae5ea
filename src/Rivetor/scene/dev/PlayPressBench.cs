using System.Collections;
using System.Diagnostics;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// <c>--bench play-press</c>: Play pressed on a slab of 1,024 cubes (or about <c>--blocks N</c>, with <c>--hinges H</c>
/// motor hinges) in the window, several times, each time back to edit mode and the creation made again in between.
/// Prints the median and largest time from the start of the frame of the press to the end of the frame after it (the
/// still picture a player sees), each of the two frames' stage medians, and the longest of the ten frames after.
/// </summary>
public static class PlayPressBench
{
    private const int Presses = 5;

    public static int Run(HostOptions options, int? blocks, int hinges)
    {
        var machine = BenchWindow.Slab(blocks, hinges);
        var pressFrames = new List<int>();
        var press = new List<(string stage, double ms)>();
        var host = BenchWindow.Host(options);
        // As in the game, the first press finds its code made ready at start-up.
        WarmUp.Start(Console.Error.WriteLine);
        int rc = BenchWindow.Run(options, host, (scene, parts) => Press(scene, parts, machine, host, pressFrames, press));
        if (rc != 0) return rc;
        if (pressFrames.Count == 0) return 1;
        // The longest of the ten frames after the two of each press.
        var slowest = pressFrames.Select(i => Enumerable.Range(i + 2, 10).Where(k => k < host.FrameTimes.Count).MaxBy(k => host.FrameTimes[k])).ToList();
        if (BenchFigures.Spread(pressFrames.Where(i => i + 1 < host.FrameTimes.Count).Select(i => (host.FrameTimes[i] + host.FrameTimes[i + 1]) * 1000)) is not { } held
            || BenchFigures.Spread(slowest.Select(k => host.FrameTimes[k] * 1000)) is not { } later) return 1;
        Console.WriteLine($"play-press bench: {machine.blocks!.Count:N0} blocks, {hinges} hinges, {options.Width}x{options.Height}, {held.count} presses");
        Console.WriteLine($"frame of the press and the frame after: median {held.median:0} ms, max {held.max:0} ms");
        // A player's first press of a session also compiles the code it runs for the first time.
        int first = pressFrames[0];
        Console.WriteLine($"the first press: {(host.FrameTimes[first] + host.FrameTimes[first + 1]) * 1000:0} ms");
        Console.WriteLine($"longest of the ten frames after those: median {later.median:0.0} ms, max {later.max:0.0} ms");
        Console.WriteLine(BenchFigures.StagesAt(host, pressFrames, "frame of the press"));
        Console.WriteLine(BenchFigures.NamedStages("the press itself (median)", press));
        Console.WriteLine(BenchFigures.StagesAt(host, pressFrames.Select(i => i + 1), "frame after it"));
        Console.WriteLine(BenchFigures.DrawPartsAt(host, pressFrames, "drawing of the frame of the press"));
        Console.WriteLine(BenchFigures.DrawPartsAt(host, pressFrames.Select(i => i + 1), "drawing of the frame after"));
        Console.WriteLine(BenchFigures.StagesAt(host, slowest, "longest frame of the ten after"));
        Console.WriteLine(BenchFigures.DrawPartsAt(host, slowest, "its drawing"));
        return 0;
    }

    private static IEnumerator Press(Engine.Scene scene, SceneBuilder.Parts parts, Records.ConstructionSave machine, RaylibWindowHost host, List<int> pressFrames,
        List<(string stage, double ms)> press)
    {
        yield return null;
        var cons = parts.cons;
        var cr = parts.first_creation;
        for (int p = 0; p < Presses; p++)
        {
            cons.SelectCreationForEdit(cr);
            cons.CreateCreation(cr, Records.RecordValidation.Copy(machine));
            do yield return null; while (cr.rebuilding);
            for (int i = 0; i < 90; i++) yield return null;
            pressFrames.Add(host.FrameTimes.Count);
            // The assembly's own stages, and the whole of Play as the controller runs it.
            cr.AssemblyTimes = press;
            long start = Stopwatch.GetTimestamp();
            cons.InitCreation();
            press.Add(("whole press", Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            cr.AssemblyTimes = null;
            for (int i = 0; i < 30; i++) yield return null;
            cons.LeaveCreation();
            yield return null;
        }
        scene.Quit();
    }
}
