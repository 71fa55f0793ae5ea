namespace Rivetor.Engine;

/// <summary>Yield this from a routine to resume after a number of seconds of scene time.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
