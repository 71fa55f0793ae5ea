using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Persistence;
using Rivetor.Records;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Bench;

/// <summary>
/// Play mode in the game's own scene: turning a creation of 1,000 catalogue blocks with 50 motor hinges into bodies
/// and joints (<see cref="creation.InitCreation"/>, alone and with the frame after it), and one frame (one physics
/// step) of a played 324-block car driving on the ground.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 4, iterationCount: 20, invocationCount: 1)]
public class AssemblyBench
{
    private Scene _scene = null!;
    private constructor _cons = null!;
    private ConstructionSave _record = null!;
    private creation _cr = null!;

    private Scene _driveScene = null!;

    [GlobalSetup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void SetupAssembly()
    {
        (_scene, _cons) = GameScene();
        _record = Slab(side: 30, hinges: 50);
    }

    /// <summary>A fresh creation rebuilt from the record, its blocks' neighbour scans done.</summary>
    [IterationSetup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void Rebuild()
    {
        var go = _scene.Instantiate(_cons.creation_template!, new Vector3(0, 40, 0), Quaternion.Identity);
        _cr = go.GetComponent<creation>()!;
        _cons.CreateCreation(_cr, _record);
        for (int i = 0; i < 3; i++) _scene.Frame(1 / 60.0);
        if (_cr.creation_objects.Count != 1001) throw new InvalidOperationException($"{_cr.creation_objects.Count} blocks");
    }

    [Benchmark]
    public void InitCreation() => _cr.InitCreation();

    /// <summary>With the frame that follows: the anchors' destruction and the first step of the new bodies.</summary>
    [Benchmark]
    public void InitCreationAndNextFrame()
    {
        _cr.InitCreation();
        _scene.Frame(1 / 60.0);
    }

    [IterationCleanup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void Remove()
    {
        if (_cr.GetComponentsInChildren<ConfigurableJoint>().Count != 50) throw new InvalidOperationException("joints missing");
        _scene.Destroy(_cr.gameObject);
        _scene.Frame(1 / 60.0);
    }

    [GlobalSetup(Target = nameof(DriveFrame))]
    public void SetupDrive()
    {
        (_driveScene, var cons) = GameScene();
        var cr = _driveScene.FindObjectOfType<creation>()!;
        cons.cur_creation = cr;
        cons.CreateCreation(cr, Car(cons, chassisSide: 8, layers: 5));
        for (int i = 0; i < 3; i++) _driveScene.Frame(1 / 60.0);
        if (cr.creation_objects.Count < 300) throw new InvalidOperationException($"{cr.creation_objects.Count} blocks");
        cons.InitCreation();
        _driveScene.Input.PressKey(KeyCode.W);
        for (int i = 0; i < 100; i++) _driveScene.Frame(0.02);
    }

    /// <summary>One frame with one physics step while the car drives.</summary>
    [Benchmark]
    public void DriveFrame() => _driveScene.Frame(0.02);

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _driveScene?.Dispose();
    }

    private static (Scene, constructor) GameScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 5 });
        for (int i = 0; i < 8; i++) scene.Settings.SetInt("Help" + i, 1);
        var parts = SceneBuilder.Build(scene, new GameOptions());
        scene.Frame(1 / 60.0);
        return (scene, parts.cons);
    }

    private static ConstructionSave Slab(int side, int hinges) => BenchMachines.Slab(side, hinges);

    private static ConstructionSave Car(constructor cons, int chassisSide, int layers) => BenchMachines.HeavyCar(chassisSide, layers);
}
