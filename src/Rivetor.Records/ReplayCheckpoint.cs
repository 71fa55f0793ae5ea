using System.Numerics;

namespace Rivetor.Replay;

/// <summary>Where the root block was after <see cref="step"/> physics steps.</summary>
public readonly record struct ReplayCheckpoint(int step, Vector3 position, Quaternion rotation);
