using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// Measuring modes of the whole game in its window, uncapped: <c>--bench edit</c> turns the camera around a
/// square slab of cubes in edit mode (1,024 blocks, or about <c>--blocks N</c>, with <c>--hinges H</c> motor
/// hinges topped by a cube), <c>--bench play</c> drives a car of 324 cubes (or <c>--blocks N</c>) over the ground.
/// Prints the number of blocks, the median and 90th-percentile frame times, each frame stage's median, the world's
/// draw calls and vertices, and in play mode the physics steps' times.
/// </summary>
public static class GameBench
{
    public static int Run(HostOptions options, string mode, int? blocks = null, int hinges = 0)
    {
        int frames = options.Frames > 0 ? options.Frames : 720;
        int warmup = Math.Min(180, frames / 3);
        var host = BenchWindow.Host(options, frames);
        Engine.Scene? made = null;
        var machine = mode == "play" ? BenchMachines.HeavyCarOf(blocks ?? 324) : BenchWindow.Slab(blocks, hinges);
        int rc = BenchWindow.Run(options, host, (scene, parts) =>
        {
            made = scene;
            if (mode != "play") return Turn(parts, machine);
            // The heavy car stands on wheels below its chassis: it starts two units higher than a creation usually does.
            parts.first_creation.transform.position = WorldBuilder.StartCreationPosition + new System.Numerics.Vector3(0, 2, 0);
            scene.Physics.StepTimes = new List<double>();
            return Drive(parts, machine);
        });
        if (rc != 0) return rc;
        if (BenchFigures.Frames(host, warmup) is not { } f) return 1;
        Console.WriteLine($"{mode} bench: {machine.blocks!.Count:N0} blocks, {options.Width}x{options.Height}, {f.counted} frames counted");
        Console.WriteLine($"median {f.median:0.00} ms ({1000 / f.median:0} fps), p90 {f.p90:0.00} ms, p99 {f.p99:0.00} ms, longest {f.max:0.00} ms");
        Console.WriteLine(BenchFigures.Stages(host, warmup));
        Console.WriteLine(BenchFigures.DrawParts(host, warmup));
        Console.WriteLine(BenchFigures.Work(host, warmup));
        if (mode == "play" && made?.Physics.StepTimes is { Count: > 0 } steps) PrintSteps(steps, machine.blocks!.Count, warmup);
        Console.WriteLine($"memory at the end: resident {Environment.WorkingSet / 1048576.0:0} MB, managed {GC.GetTotalMemory(true) / 1048576.0:0} MB");
        return 0;
    }

    // The steps after the car starts to drive, as many as the frames counted.
    private static void PrintSteps(List<double> all, int blocks, int warmupFrames)
    {
        var steps = all.Skip(Math.Min(all.Count - 1, warmupFrames)).ToList();
        var t = BenchFigures.Spread(steps)!.Value;
        double Share(double ms) => 100.0 * steps.Count(s => s > ms) / steps.Count;
        Console.WriteLine($"{blocks:N0} blocks; physics steps: median {t.median:0.00} ms, p90 {t.p90:0.00} ms, " +
                          $"max {t.max:0.00} ms, {Share(4):0.#} % over 4 ms ({t.count} steps)");
    }

    private static IEnumerator Drive(SceneBuilder.Parts parts, ConstructionSave car)
    {
        yield return null;
        var cons = parts.cons;
        cons.cur_creation = parts.first_creation;
        cons.CreateCreation(parts.first_creation, car);
        // A large car is made over several frames; the scans follow the last.
        do yield return null; while (parts.first_creation.rebuilding);
        for (int i = 0; i < 3; i++) yield return null;
        cons.creation_select.SetActive(false);
        cons.InitCreation();
        for (int i = 0; i < 60; i++) yield return null;
        cons.scene.Input.PressKey(KeyCode.W);
    }

    private static IEnumerator Turn(SceneBuilder.Parts parts, ConstructionSave machine)
    {
        yield return null;
        var cons = parts.cons;
        cons.SelectCreationForEdit(parts.first_creation);
        cons.CreateCreation(parts.first_creation, machine);
        var pivot = parts.world.pivot;
        while (true)
        {
            pivot.angle_vector.Y += 0.05f;
            yield return null;
        }
    }
}
