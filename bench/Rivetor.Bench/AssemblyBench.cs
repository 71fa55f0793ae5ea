using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Records;
using Rivetor.Physics;
using Rivetor.SceneSetup;
using Rivetor.SceneSetup.Dev;

namespace Rivetor.Bench;

/// <summary>
/// Play mode in the game's own scene: turning a creation of 1,000 to 10,000 catalogue blocks with 50 motor hinges
/// into bodies and joints (<see cref="creation.InitCreation"/>, alone and with the frame after it).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 4, iterationCount: 20, invocationCount: 1)]
public class AssemblyBench
{
    [Params(1000, 5000, 10000)]
    public int Blocks { get; set; }

    private Scene _scene = null!;
    private constructor _cons = null!;
    private ConstructionSave _record = null!;
    private creation _cr = null!;

    [GlobalSetup]
    public void SetupAssembly()
    {
        (_scene, _cons) = GameScene();
        _record = BenchMachines.SlabOf(Blocks, hinges: 50);
    }

    /// <summary>A fresh creation rebuilt from the record, its blocks' neighbour scans done.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        var go = _scene.Instantiate(_cons.creation_template!, new Vector3(0, 40, 0), Quaternion.Identity);
        _cr = go.GetComponent<creation>()!;
        _cons.CreateCreation(_cr, _record);
        // A large record is made over several frames; the scans follow the last.
        do _scene.Frame(1 / 60.0); while (_cr.rebuilding);
        for (int i = 0; i < 3; i++) _scene.Frame(1 / 60.0);
        if (_cr.creation_objects.Count != Blocks) throw new InvalidOperationException($"{_cr.creation_objects.Count} blocks");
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

    [IterationCleanup]
    public void Remove()
    {
        if (_cr.GetComponentsInChildren<ConfigurableJoint>().Count != 50) throw new InvalidOperationException("joints missing");
        _scene.Destroy(_cr.gameObject);
        _scene.Frame(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    internal static (Scene, constructor) GameScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 5 });
        for (int i = 0; i < 8; i++) scene.Settings.SetInt("Help" + i, 1);
        var parts = SceneBuilder.Build(scene, new GameOptions());
        scene.Frame(1 / 60.0);
        return (scene, parts.cons);
    }
}
