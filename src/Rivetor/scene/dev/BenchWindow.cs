using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;
using Rivetor.Engine.Raylib.Rendering;
using Rivetor.Engine.Raylib.UI;

namespace Rivetor.SceneSetup.Dev;

/// <summary>
/// The game's scene in an uncapped window for a measuring mode: built in a fresh data folder (removed afterwards) with
/// the help pages already seen, running a routine of the mode until the routine quits the scene.
/// </summary>
internal static class BenchWindow
{
    /// <summary>The slab of about <paramref name="blocks"/> cubes (1,024 when not given).</summary>
    public static ConstructionSave Slab(int? blocks, int hinges = 0)
        => BenchMachines.Slab(blocks is { } n ? Math.Max(1, (int)MathF.Round(MathF.Sqrt(n))) : 32, hinges);

    /// <summary>Runs the window; the host's figures are there to read afterwards. Returns the host's exit code.</summary>
    public static int Run(HostOptions options, RaylibWindowHost host, Func<Engine.Scene, SceneBuilder.Parts, IEnumerator> routine)
    {
        var dir = Directory.CreateTempSubdirectory("rivetor-bench-").FullName;
        try
        {
            return host.Run(() =>
            {
                var scene = new Engine.Scene(new SceneOptions { DataDirectory = dir, ScreenWidth = options.Width, ScreenHeight = options.Height, RandomSeed = 1 });
                for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
                var parts = SceneBuilder.Build(scene);
                scene.MainThread.Enqueue(routine(scene, parts));
                return scene;
            }, () => new CompositeRenderer(new SceneRenderer(), new UiRenderer()), "Rivetor bench");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>An uncapped host that runs until the scene quits, or for <paramref name="frames"/> frames when given.</summary>
    public static RaylibWindowHost Host(HostOptions options, int frames = 0)
        => new(new HostOptions { Width = options.Width, Height = options.Height, TargetFps = 0, Frames = frames, Screenshot = options.Screenshot });
}
