using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rivetor.Engine;

namespace Rivetor.Bench;

/// <summary>
/// A raft of block colliders lying in a water trigger, taken apart: every block leaves the world in one frame, and
/// the next step gives the water its exits. The work should grow with the blocks, not with their square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class TriggerBench
{
    [Params(500, 2000)]
    public int Blocks { get; set; }

    private Scene _scene = null!;
    private readonly List<GameObject> _blocks = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { RandomSeed = 1 });
        var water = _scene.CreateObject("water");
        water.AddComponent<BoxCollider>().size = new Vector3(200, 4, 200);
        water.GetComponent<BoxCollider>()!.isTrigger = true;
        var raft = _scene.CreateObject("raft");
        int side = (int)MathF.Ceiling(MathF.Sqrt(Blocks));
        for (int i = 0; i < Blocks; i++)
        {
            var b = _scene.CreateObject("block", raft.transform);
            b.transform.localPosition = new Vector3(i % side - side / 2, 0, i / side - side / 2);
            b.AddComponent<BoxCollider>();
            _blocks.Add(b);
        }
        raft.AddComponent<Rigidbody>().isKinematic = true;
        _scene.Physics.Step(0.02f);
    }

    [IterationSetup]
    public void PutTogether()
    {
        foreach (var b in _blocks) b.SetActive(true);
        _scene.Physics.Step(0.02f);
    }

    [Benchmark]
    public void TakeApart()
    {
        foreach (var b in _blocks) b.SetActive(false);
        _scene.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
