using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup.Dev;

namespace Rivetor.Bench;

/// <summary>
/// The heavy car of <see cref="DriveBench"/> driven headless in the game's own scene for many steps: the physics
/// steps' median, 90th percentile, maximum and share over 4 ms, the managed bytes each frame allocates, and the
/// shapes its bodies carry. Run with <c>-- drive [BLOCKS] [STEPS] [separate]</c> (<c>separate</c>: every block
/// collider keeps a shape of its own, as before boxes were joined).
/// </summary>
public static class DriveTiming
{
    public static void Run(int blocks, int steps, bool separate, TextWriter output)
    {
        var (scene, cr) = DriveBench.DrivingCar(blocks, joinBoxes: !separate);
        using var _ = scene;
        for (int i = 0; i < 50; i++) scene.Frame(0.02);

        var bodies = scene.FindObjectsOfType<Rigidbody>();
        int shapes = bodies.Sum(rb => rb.Body?.Shapes.Count ?? 0);
        output.WriteLine($"{cr.creation_objects.Count:N0} blocks: {bodies.Count} bodies carrying {shapes:N0} shapes{(separate ? " (boxes kept separate)" : "")}");

        scene.Physics.StepTimes = new List<double>();
        var allocated = new List<long>();
        var start = cr.root_cube_inst!.transform.position;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Frame(0.02);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var times = scene.Physics.StepTimes.Order().ToList();
        allocated.Sort();
        double Share(double ms) => 100.0 * times.Count(t => t > ms) / times.Count;
        output.WriteLine($"physics steps: median {times[times.Count / 2]:0.00} ms, p90 {times[(int)(times.Count * 0.9)]:0.00} ms, " +
                         $"max {times[^1]:0.00} ms, {Share(4):0.#} % over 4 ms ({times.Count} steps)");
        output.WriteLine($"allocated per frame: median {allocated[allocated.Count / 2] / 1024.0:0.0} KB, max {allocated[^1] / 1024.0:0.0} KB");
        output.WriteLine($"the car went {System.Numerics.Vector3.Distance(start, cr.root_cube_inst.transform.position):0.0} m");
    }
}
