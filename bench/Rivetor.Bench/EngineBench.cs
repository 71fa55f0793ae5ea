/*
 * Measures what the engine itself costs in two cases: one frame over 10,000 components with an
 * empty Update, and 1,000 copies of a small object tree. Each case has its own scene, built once
 * in Setup, so the idle components add nothing to the copying. Every copying iteration gets a
 * fresh root from MakeCopyRoot, and RemoveCopies destroys that root and runs a frame outside the
 * measured time.
 */
using BenchmarkDotNet.Attributes;
using Rivetor.Engine;

namespace Rivetor.Bench;

/// <summary>Engine overhead: a frame over many idle components, and copying a template hierarchy.</summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, warmupCount: 30, iterationCount: 30, invocationCount: 1)]
public class EngineBench
{
    private sealed class Idle : Component
    {
        protected override void Update() { }
    }

    private sealed class Marker : Component
    {
        public GameObject? peer;
        public float value = 1;
    }

    private Scene _frameScene = null!;
    private Scene _copyScene = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frameScene = new Scene();
        for (int i = 0; i < 10_000; i++) _frameScene.CreateObject("o" + i).AddComponent<Idle>();
        _frameScene.Frame(1 / 60.0);

        _copyScene = new Scene();
        _template = _copyScene.CreateTemplate("block");
        var parent = _template;
        // With the template itself, 29 parts make 30 objects. Every third part hangs on the
        // template and the two after it on the part before them, so part3 is a child of the
        // template and part5 lies three levels down.
        for (int i = 0; i < 29; i++)
        {
            var child = _copyScene.CreateObject("part" + i, i % 3 == 0 ? _template : parent);
            // Each marker refers back to the template's root, so the copied tree holds references
            // as well as plain values.
            child.AddComponent<Marker>().peer = _template;
            parent = child;
        }
    }

    /// <summary>One frame with 10,000 components whose per-frame call does nothing.</summary>
    [Benchmark]
    public void Frame_10k_idle_components() => _frameScene.Frame(1 / 60.0);

    private GameObject? _copies;

    [IterationSetup(Target = nameof(Copy_30_object_template_1000_times))]
    public void MakeCopyRoot() => _copies = _copyScene.CreateObject("root");

    /// <summary>1,000 copies of a 30-object template (their removal happens outside the measurement).</summary>
    [Benchmark]
    public void Copy_30_object_template_1000_times()
    {
        for (int i = 0; i < 1000; i++) _copyScene.Instantiate(_template, _copies!.transform);
    }

    [IterationCleanup(Target = nameof(Copy_30_object_template_1000_times))]
    public void RemoveCopies()
    {
        _copyScene.Destroy(_copies!);
        _copyScene.Frame(1 / 60.0);
    }
}
