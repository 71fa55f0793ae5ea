using BenchmarkDotNet.Attributes;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup.Dev;

namespace Rivetor.Bench;

/// <summary>One frame (one physics step) of a played heavy car driving on the ground in the game's own scene.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DriveBench
{
    /// <summary>Cubes of the chassis (<see cref="BenchMachines.HeavyCarOf"/>).</summary>
    [Params(324, 2000)]
    public int Blocks { get; set; }

    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_scene, var cr) = DrivingCar(Blocks);
        var start = cr.root_cube_inst!.transform.position;
        for (int i = 0; i < 100; i++) _scene.Frame(0.02);
        if (System.Numerics.Vector3.Distance(start, cr.root_cube_inst.transform.position) < 1) throw new InvalidOperationException("the car does not drive");
    }

    /// <summary>The game's scene with the heavy car of about this many cubes played, its drive key held down.</summary>
    internal static (Scene, creation) DrivingCar(int blocks, bool joinBoxes = true)
    {
        var (scene, cons) = AssemblyBench.GameScene();
        scene.Physics.mergeBoxes = joinBoxes;
        var cr = scene.FindObjectOfType<creation>()!;
        cons.cur_creation = cr;
        // The heavy car stands on wheels below its chassis: it starts two units higher than a creation usually does.
        cr.transform.position += new System.Numerics.Vector3(0, 2, 0);
        cons.CreateCreation(cr, BenchMachines.HeavyCarOf(blocks));
        do scene.Frame(1 / 60.0); while (cr.rebuilding);
        for (int i = 0; i < 3; i++) scene.Frame(1 / 60.0);
        if (cr.creation_objects.Count < blocks * 9 / 10) throw new InvalidOperationException($"{cr.creation_objects.Count} blocks");
        cons.InitCreation();
        scene.Input.PressKey(KeyCode.W);
        return (scene, cr);
    }

    /// <summary>One frame with one physics step while the car drives.</summary>
    [Benchmark]
    public void DriveFrame() => _scene.Frame(0.02);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
