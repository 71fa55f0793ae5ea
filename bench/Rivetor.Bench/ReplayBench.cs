using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Records;
using Rivetor.Replay;
using Rivetor.SceneSetup;

namespace Rivetor.Bench;

/// <summary>
/// What recording a drive costs per physics step: a frame of one step of the example car driving (W held, so its
/// controls send every frame), with and without the recorder.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    [Params(false, true)]
    public bool Recording { get; set; }

    private Scene _scene = null!;
    private constructor _cons = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_scene, _cons) = AssemblyBench.GameScene();
        var cr = _scene.FindObjectOfType<creation>()!;
        _cons.cur_creation = cr;
        Examples.Place(_cons, "car");
        for (int i = 0; i < 4; i++) _scene.Frame(1 / 60.0);
        _cons.InitCreation();
        if (!Recording) _cons.drive_recorder.End();
        _scene.Input.PressKey(KeyCode.W);
        for (int i = 0; i < 100; i++) _scene.Frame(0.02);
        if (Recording != (_cons.drive_recorder.Recording != null)) throw new InvalidOperationException("the recorder is not as asked");
    }

    /// <summary>One frame with one physics step while the car drives.</summary>
    [Benchmark]
    public void DriveFrame() => _scene.Frame(0.02);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>The size of a ten-minute drive's replay file, beside its record ("replay-size").</summary>
public static class ReplaySize
{
    public static void Run(TextWriter @out)
    {
        const int steps = 10 * 60 * 50;
        foreach (var (label, every) in new[] { ("a press or release every half second", 25), ("an input every step", 1) })
        {
            var inputs = new List<ReplayInput>();
            for (int s = 1; s <= steps; s += every) inputs.Add(new ReplayInput(s, s / every % 4, s / every % 2));
            var checkpoints = Enumerable.Range(1, (steps - 1) / DriveReplay.CheckpointEvery)
                .Select(i => new ReplayCheckpoint(i * DriveReplay.CheckpointEvery, new Vector3(i, 1, -i), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0))).ToArray();
            var record = RecordCodec.Write(new ConstructionSave { name = "car" });
            var r = new DriveReplay
            {
                name = "car", record = record, start_position = Vector3.UnitY, start_rotation = Quaternion.Identity, steps = steps,
                inputs = inputs.ToArray(), checkpoints = checkpoints,
            };
            long file = ReplayFile.Write(r).Length;
            @out.WriteLine($"ten minutes, {label}: {inputs.Count} inputs, {checkpoints.Length} checkpoints: {file - record.Length} bytes besides the record ({file} in all)");
        }
    }
}
