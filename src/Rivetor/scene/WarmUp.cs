using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>
/// The first time the game runs a piece of code it is compiled first: a player's first press of Play on a large
/// creation spent more time compiling the assembly, the physics layer and the joints than running them. While the
/// player looks at the start screen, a scene of its own, kept in memory and never drawn, goes once on a thread of
/// its own through what Play and the way back to editing run (a machine with wheels and motors, and a slab large
/// enough to be rebuilt over several frames), so that the code is ready when the player gets there.
/// </summary>
public static class WarmUp
{
    /// <summary>Blocks of the warm-up slab: more than a rebuild makes in one frame.</summary>
    private const int SlabSide = 24;

    /// <summary>
    /// Starts the warm-up on a background thread of low priority. <paramref name="report"/> hears, on that thread, of
    /// a warm-up that failed.
    /// </summary>
    public static Thread Start(Action<string> report)
    {
        var thread = new Thread(() =>
        {
            string? failure;
            try { failure = Run() is { failedCalls: > 0 } r ? $"{r.failedCalls} of its calls failed" : null; }
            catch (Exception e) { failure = $"{e.GetType().Name}: {e.Message}"; }
            if (failure != null) report("The start-up warm-up: " + failure + ".");
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Runs the warm-up here and now, in a scene of its own that writes no files and is gone afterwards. Returns how
    /// many creations it played, and how many of that scene's component calls failed.
    /// </summary>
    public static (int played, int failedCalls) Run()
    {
        using var scene = new Scene(new SceneOptions { RandomSeed = 1, LogLevel = LogLevel.Error });
        // The help pages count as seen: they wait for a tap.
        for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        var parts = SceneBuilder.Build(scene);
        Frames(scene, 2);
        var cons = parts.cons;
        var cr = parts.first_creation;
        var car = Examples.Record(cons, "car");
        var slab = Dev.BenchMachines.Slab(SlabSide, hinges: 3);
        int played = 0;
        foreach (var record in new[] { car, slab })
        {
            if (record == null) continue;
            cons.SelectCreationForEdit(cr);
            cons.CreateCreation(cr, record);
            int guard = 0;
            do Frames(scene, 1); while (cr.rebuilding && ++guard < 600);
            Frames(scene, 3);
            cons.InitCreation();
            if (cr.inited) played++;
            Frames(scene, 10);
            cons.LeaveCreation();
            Frames(scene, 2);
        }
        return (played, scene.FailedCalls);
    }

    private static void Frames(Scene scene, int count)
    {
        for (int i = 0; i < count; i++)
        {
            scene.Frame(1 / 60.0);
            Plan(scene);
        }
    }

    // What the window's drawing decides each frame before it draws anything: what changed, the sun's picture, what
    // the main camera sees.
    private static void Plan(Scene scene)
    {
        var planner = DrawPlanner.Of(scene);
        planner.Update();
        planner.ClearReleased();
        if (Camera.FindMain(scene) is not { } cam) return;
        var settings = RenderSettings.Of(scene);
        planner.PlanShadows(cam, settings);
        var eye = cam.transform.position;
        var planes = Frustum.Planes(cam.worldToCameraMatrix * cam.projectionMatrix);
        planner.Cull(cam.cullingMask, planes, eye, DrawPlanner.PixelsPerUnit(cam.fieldOfView, cam.pixelHeight), FaceView.BackFacesFrom(eye), settings.towardSun);
    }
}
