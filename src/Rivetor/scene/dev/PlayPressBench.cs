using System.Collections;
using System.Diagnostics;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// <c>--bench play-press</c>: Play pressed on a slab of 1,024 cubes (or about <c>--blocks N</c>, with <c>--hinges H</c>
/// motor hinges) in the window, several times, each time back to edit mode and the creation made again in between.
/// Prints the median and largest time from the press until the creation moves (the frame of the press, the two that
/// play the creation and the frame of its first step), the longest of those frames, each one's stage medians, the
/// assembly's own stages, and the longest of the ten frames after.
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
        // The press of a large creation answers in its frame, the walks gather its bodies' blocks in the next, the
        // bodies and joints are made in the one after, and the first step is taken in the fourth: the frames from the
        // press until it moves.
        const int span = 4;
        var whole = pressFrames.Where(i => i + span <= host.FrameTimes.Count).ToList();
        double Sum(int i) => Enumerable.Range(i, span).Sum(k => host.FrameTimes[k]) * 1000;
        double Longest(int i) => Enumerable.Range(i, span).Max(k => host.FrameTimes[k]) * 1000;
        var slowest = whole.Select(i => Enumerable.Range(i + span, 10).Where(k => k < host.FrameTimes.Count).MaxBy(k => host.FrameTimes[k])).ToList();
        if (whole.Count == 0 || BenchFigures.Spread(whole.Select(Sum)) is not { } held || BenchFigures.Spread(whole.Select(Longest)) is not { } still
            || BenchFigures.Spread(slowest.Select(k => host.FrameTimes[k] * 1000)) is not { } later) return 1;
        Console.WriteLine($"play-press bench: {machine.blocks!.Count:N0} blocks, {hinges} hinges, {options.Width}x{options.Height}, {held.count} presses");
        Console.WriteLine($"from the press until the creation moves ({span} frames): median {held.median:0} ms, max {held.max:0} ms");
        Console.WriteLine($"the longest frame of those: median {still.median:0} ms, max {still.max:0} ms");
        // A player's first press of a session also compiles the code it runs for the first time.
        Console.WriteLine($"the first press: {Sum(whole[0]):0} ms, its longest frame {Longest(whole[0]):0} ms");
        Console.WriteLine($"longest of the ten frames after those: median {later.median:0.0} ms, max {later.max:0.0} ms");
        string[] names = ["frame of the press", "frame of the walks", "frame of the bodies", "frame of the first step"];
        for (int k = 0; k < span; k++)
        {
            Console.WriteLine(BenchFigures.StagesAt(host, whole.Select(i => i + k), names[k]));
            Console.WriteLine(BenchFigures.DrawPartsAt(host, whole.Select(i => i + k), "  its drawing"));
        }
        Console.WriteLine(BenchFigures.NamedStages("the creation's assembly (median)", press));
        Console.WriteLine(BenchFigures.StagesAt(host, slowest, "longest frame of the ten after"));
        Console.WriteLine(BenchFigures.DrawPartsAt(host, slowest, "  its drawing"));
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
            // The assembly's own stages, wherever the press runs it.
            cr.AssemblyTimes = press;
            cons.InitCreation();
            for (int i = 0; i < 30; i++) yield return null;
            cr.AssemblyTimes = null;
            cons.LeaveCreation();
            yield return null;
        }
        scene.Quit();
    }
}
