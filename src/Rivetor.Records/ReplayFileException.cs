using Rivetor.Engine.Storage;
using Rivetor.Records;

namespace Rivetor.Replay;

/// <summary>A replay file that cannot be played: damaged, cut short, or written by a newer version.</summary>
public sealed class ReplayFileException(string message, bool tooNew = false) : Exception(message)
{
    /// <summary>The file says it was written by a newer version of the game.</summary>
    public bool TooNew { get; } = tooNew;
}
