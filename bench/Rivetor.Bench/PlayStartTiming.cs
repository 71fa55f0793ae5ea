using System.Diagnostics;
using System.Numerics;
using Rivetor.Physics;
using Rivetor.SceneSetup.Dev;

namespace Rivetor.Bench;

/// <summary>
/// Pressing Play on a slab of catalogue blocks with 50 motor hinges, as <see cref="AssemblyBench"/> does, several
/// times in one process: the median time of <see cref="creation.InitCreation"/> and of the frame after it, with the
/// garbage collector's pauses within them and the bytes they allocate, and how long the played creation takes to be
/// destroyed (going back to edit mode, deleting it). Run with <c>-- play-start [BLOCKS] [RUNS] [types]</c>
/// (<c>types</c>: which types those bytes went to; <c>warm</c>: the game's start-up warm-up runs first).
/// </summary>
public static class PlayStartTiming
{
    private readonly record struct Figures(double Ms, double Cpu, double Paused, double Megabytes);

    private static Figures Measure(Action act)
    {
        var paused = GC.GetTotalPauseDuration();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double cpu = ThreadCpuMs();
        var clock = Stopwatch.StartNew();
        act();
        return new Figures(clock.Elapsed.TotalMilliseconds, ThreadCpuMs() - cpu, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds,
            (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1e6);
    }

    // The time this thread ran on a processor (Linux): on a busy machine it leaves out the waits for one.
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }

    // A method of its own, so that a profile shows the frame after pressing Play apart from the others.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FrameAfterPlay(Rivetor.Engine.Scene scene) => scene.Frame(1 / 60.0);

    private static string Stages(List<(string stage, double ms)> all) => BenchFigures.NamedStages("    stages", all);

    public static void Run(int blocks, int runs, TextWriter output, bool types = false, bool warm = false)
    {
        // As the game does at start-up, while the player looks at the start screen.
        if (warm) Rivetor.SceneSetup.WarmUp.Run();
        using var sampled = types ? new AllocationTypes() : null;
        var (scene, cons) = AssemblyBench.GameScene();
        using var _ = scene;
        var record = BenchMachines.SlabOf(blocks, hinges: 50);
        var init = new List<Figures>();
        var next = new List<Figures>();
        var initStages = new List<(string stage, double ms)>();
        var nextStages = new List<(string stage, double ms)>();
        var backToEdit = new List<double>();
        var deleting = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var go = scene.Instantiate(cons.creation_template!, new Vector3(0, 40, 0), Quaternion.Identity);
            var cr = go.GetComponent<creation>()!;
            cons.CreateCreation(cr, record);
            do scene.Frame(1 / 60.0); while (cr.rebuilding);
            for (int i = 0; i < 3; i++) scene.Frame(1 / 60.0);
            cr.AssemblyTimes = initStages;
            sampled?.Begin();
            init.Add(Measure(cr.InitCreation));
            next.Add(Measure(() => FrameAfterPlay(scene)));
            sampled?.End();
            cr.AssemblyTimes = null;
            foreach (var stage in Enum.GetValues<Rivetor.Engine.FrameStage>())
                if (scene.Timings[stage] > 0) nextStages.Add((Rivetor.Engine.FrameTimings.Name(stage), scene.Timings[stage]));
            // Taking the played creation apart, every other run by going back to edit mode (it is emptied and built
            // again from its record), else by deleting it: the frame's destruction stage.
            if (r % 2 == 1)
            {
                cons.CreateCreation(cr, record);
                scene.Frame(1 / 60.0);
                backToEdit.Add(scene.Timings[Rivetor.Engine.FrameStage.Destruction]);
                do scene.Frame(1 / 60.0); while (cr.rebuilding);
                scene.Destroy(go);
                scene.Frame(1 / 60.0);
            }
            else
            {
                scene.Destroy(go);
                scene.Frame(1 / 60.0);
                deleting.Add(scene.Timings[Rivetor.Engine.FrameStage.Destruction]);
            }
        }
        string Line(string what, List<Figures> all)
        {
            double Median(Func<Figures, double> f) => all.Select(f).Order().ElementAt(all.Count / 2);
            return $"{what} median {Median(f => f.Ms):0} ms (min {all.Min(f => f.Ms):0}, on the processor {Median(f => f.Cpu):0}), collector paused in {all.Count(f => f.Paused > 0)} of {all.Count} " +
                   $"(longest {all.Max(f => f.Paused):0} ms), allocated {Median(f => f.Megabytes):0.0} MB";
        }
        output.WriteLine($"{blocks:N0} blocks, 50 hinges, {runs} runs:");
        // The first press of a process also compiles the code it runs for the first time, as a player's first press does.
        output.WriteLine($"  the first run: InitCreation {init[0].Ms:0} ms, the frame after {next[0].Ms:0} ms");
        output.WriteLine(Line("  InitCreation", init));
        output.WriteLine(Stages(initStages));
        output.WriteLine(Line("  the frame after", next));
        output.WriteLine(Stages(nextStages));
        static string MedianOf(List<double> all) => all.Count == 0 ? "-" : $"{all.Order().ElementAt(all.Count / 2):0.0} ms";
        output.WriteLine($"  destroying the played creation: back to edit mode {MedianOf(backToEdit)}, deleting it {MedianOf(deleting)} (medians)");
        if (sampled != null)
        {
            output.WriteLine("  allocated (sampled) by InitCreation and the frame after, by type:");
            foreach (var line in sampled.Top(20)) output.WriteLine("  " + line);
        }
    }
}
