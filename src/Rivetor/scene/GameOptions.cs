namespace Rivetor.SceneSetup;

/// <summary>Choices made on the command line that shape the scene.</summary>
public sealed class GameOptions
{
    /// <summary>On-screen controls instead of keyboard keys (touch mode).</summary>
    public bool TouchControls { get; init; }
    /// <summary>An example machine to place at start, ready to drive.</summary>
    public string? Example { get; init; }
    /// <summary>A replay file to play at start.</summary>
    public string? ReplayFile { get; init; }
}
