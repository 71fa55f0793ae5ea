namespace Rivetor.Engine;

/// <summary>What a scene is made with: where it stores its files, how it seeds its random source, how it logs.</summary>
public sealed class SceneOptions
{
    /// <summary>The app's private folder; null keeps settings in memory and writes no files.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Seed of the scene's shared random source; null seeds it from the system.</summary>
    public int? RandomSeed { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool LogToStderr { get; init; }
    /// <summary>Size of the screen the scene is drawn on (a virtual one when headless).</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}
