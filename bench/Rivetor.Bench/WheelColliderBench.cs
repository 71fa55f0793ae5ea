using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rivetor.Engine;

namespace Rivetor.Bench;

/// <summary>
/// One physics step of 40 large wheels (radius 1, width 0.5) rolling over a ground at their top spin: on the round
/// cylinder collider, and on the convex hulls of a 20-sided prism (as wheels had before) and of a 48-sided one.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WheelColliderBench
{
    private const int Wheels = 40;
    private const float Radius = 1f, Width = 0.5f, Spin = 10f;

    [Params("cylinder", "hull 20", "hull 48", "hull 64", "hull 96")]
    public string Collider { get; set; } = "cylinder";

    private Scene _scene = null!;
    private readonly List<Rigidbody> _wheels = new();
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { RandomSeed = 1 });
        var ground = _scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 900);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 2000);
        for (int i = 0; i < Wheels; i++)
        {
            var go = _scene.CreateObject("wheel");
            if (Collider == "cylinder")
            {
                var c = go.AddComponent<CylinderCollider>();
                c.direction = 0;
                c.radius = Radius;
                c.height = Width;
            }
            else
            {
                int sides = int.Parse(Collider["hull ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                var m = go.AddComponent<MeshCollider>();
                m.convex = true;
                m.SetMesh(Enumerable.Range(0, 2 * sides).Select(v =>
                {
                    float a = v % sides * 2 * MathF.PI / sides;
                    return new Vector3(v < sides ? -Width / 2 : Width / 2, Radius * MathF.Cos(a), Radius * MathF.Sin(a));
                }).ToArray(), null);
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 2;
            rb.maxAngularVelocity = Spin;
            _wheels.Add(rb);
        }
        Restart();
        for (int i = 0; i < 700; i++) Step();
        foreach (var rb in _wheels)
            if (rb.velocity.Z < 0.5f * Spin * Radius || rb.IsSleeping() || rb.transform.position.Y < Radius * 0.9f)
                throw new InvalidOperationException($"a wheel is not rolling: {rb.velocity} at {rb.transform.position}");
    }

    /// <summary>Every wheel back at the start of its lane, rolling at its top spin.</summary>
    private void Restart()
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var rb = _wheels[i];
            rb.transform.SetPositionAndRotation(new Vector3((i - Wheels / 2) * 2.5f, Radius, 0), Quaternion.Identity);
            rb.velocity = new Vector3(0, 0, Spin * Radius);
            rb.angularVelocity = new Vector3(Spin, 0, 0);
        }
        _steps = 0;
    }

    private void Step()
    {
        // Held at their top spin, as a driven wheel is; the ground runs out after about 1,800 m.
        if (++_steps > 800) Restart();
        foreach (var rb in _wheels) rb.angularVelocity = new Vector3(Spin, 0, 0);
        _scene.Frame(0.02);
    }

    [Benchmark]
    public void RollingStep() => Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
