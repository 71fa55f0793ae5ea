namespace Rivetor.Engine;

/// <summary>Yield this from a routine to resume at the end of the frame, after destruction and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
