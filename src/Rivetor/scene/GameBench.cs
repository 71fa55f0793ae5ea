using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.RaylibHost;
using Rivetor.Engine.RaylibHost.Rendering;
using Rivetor.Engine.RaylibHost.UI;

namespace Rivetor.SceneSetup;

/// <summary>
/// Measuring modes of the whole game in its window, uncapped: <c>--bench edit</c> turns the camera around a
/// 1,000-block creation in edit mode, <c>--bench play</c> drives a 324-block car over the ground.
/// Prints the median frame time and the physics steps' share of it.
/// </summary>
public static class GameBench
{
    public static int Run(HostOptions options, string mode)
    {
        int frames = options.Frames > 0 ? options.Frames : 720;
        int warmup = Math.Min(180, frames / 3);
        var dir = Directory.CreateTempSubdirectory("rivetor-bench-").FullName;
        try
        {
            var host = new RaylibWindowHost(new HostOptions { Width = options.Width, Height = options.Height, TargetFps = 0, Frames = frames, Screenshot = options.Screenshot });
            Engine.Scene? made = null;
            int rc = host.Run(() => made = MakeScene(options, mode, dir), () => new CompositeRenderer(new SceneRenderer(), new UiRenderer()), "Rivetor bench");
            if (rc != 0) return rc;
            var times = host.FrameTimes.Skip(warmup).Order().ToList();
            if (times.Count == 0) return 1;
            double median = times[times.Count / 2] * 1000, p90 = times[(int)(times.Count * 0.9)] * 1000;
            Console.WriteLine($"{mode} bench: {options.Width}x{options.Height}, {times.Count} frames counted");
            Console.WriteLine($"median {median:0.00} ms ({1000 / median:0} fps), p90 {p90:0.00} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Engine.Scene MakeScene(HostOptions options, string mode, string dir)
    {
        var scene = new Engine.Scene(new SceneOptions { DataDirectory = dir, ScreenWidth = options.Width, ScreenHeight = options.Height, RandomSeed = 1 });
        for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        var parts = SceneBuilder.Build(scene);
        // The heavy car stands on wheels below its chassis: it starts two units higher than a creation usually does.
        if (mode == "play") parts.first_creation.transform.position = WorldBuilder.StartCreationPosition + new System.Numerics.Vector3(0, 2, 0);
        scene.MainThread.Enqueue(mode == "play" ? Drive(parts) : Turn(parts));
        return scene;
    }

    private static IEnumerator Drive(SceneBuilder.Parts parts)
    {
        yield return null;
        var cons = parts.cons;
        cons.cur_creation = parts.first_creation;
        cons.CreateCreation(parts.first_creation, BenchMachines.HeavyCar(6, 9));
        for (int i = 0; i < 3; i++) yield return null;
        cons.creation_select.SetActive(false);
        cons.InitCreation();
        for (int i = 0; i < 60; i++) yield return null;
        cons.scene.Input.PressKey(KeyCode.W);
    }

    private static IEnumerator Turn(SceneBuilder.Parts parts)
    {
        yield return null;
        var cons = parts.cons;
        cons.SelectCreationForEdit(parts.first_creation);
        cons.CreateCreation(parts.first_creation, BenchMachines.Slab(32, 0));
        var pivot = parts.world.pivot;
        while (true)
        {
            pivot.angle_vector.Y += 0.05f;
            yield return null;
        }
    }
}
