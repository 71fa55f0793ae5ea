namespace Rivetor.Replay;

/// <summary>One control input that reached the creation: before physics step <see cref="step"/> (counted from 1),
/// control <see cref="control"/> (its index in the creation's control list) went to <see cref="value"/> — 1 or 0
/// for a push button or switch, the position for a slider.</summary>
public readonly record struct ReplayInput(int step, int control, float value)
{
    /// <summary>In place of a control: the player went Back — every control let go and the sensors rest.</summary>
    public const int ReleaseAll = -1;
    /// <summary>In place of a control: the player drives again — the sensors are live.</summary>
    public const int SensorsLive = -2;
}
