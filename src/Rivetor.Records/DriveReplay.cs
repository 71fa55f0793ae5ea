using System.Numerics;

namespace Rivetor.Replay;

/// <summary>
/// A recorded drive: the creation's record as it was when the drive began (in its stored form, so later edits of
/// the creation leave it alone), the pose it started from, every input per physics step and the root block's pose
/// every <see cref="CheckpointEvery"/> steps.
/// </summary>
public sealed class DriveReplay
{
    /// <summary>Physics steps between two checkpoints (one second).</summary>
    public const int CheckpointEvery = 50;
    /// <summary>The longest drive a replay holds: an hour of steps.</summary>
    public const int MaxSteps = 3600 * 50;
    /// <summary>The most inputs a replay holds (a player pressing ten times a second for an hour is 36,000).</summary>
    public const int MaxInputs = 1_000_000;
    /// <summary>The most controls an input may name.</summary>
    public const int MaxControls = 4096;
    /// <summary>A divergence beyond this (metres) at a checkpoint is a fault of the physics.</summary>
    public const float Tolerance = 0.01f;

    public required string name { get; init; }
    /// <summary>The creation's record, MS-NRBF.</summary>
    public required byte[] record { get; init; }
    public required Vector3 start_position { get; init; }
    public required Quaternion start_rotation { get; init; }
    /// <summary>The physics step the drive was recorded with (seconds).</summary>
    public float step_seconds { get; init; } = 0.02f;
    /// <summary>Physics steps the drive lasted.</summary>
    public required int steps { get; init; }
    public required ReplayInput[] inputs { get; init; }
    public required ReplayCheckpoint[] checkpoints { get; init; }

    public TimeSpan Duration => TimeSpan.FromSeconds(steps * (double)step_seconds);
}
