namespace Rivetor.Engine;

/// <summary>Size of the screen in pixels.</summary>
public sealed class ScreenInfo
{
    private readonly List<string> _captures = new();

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Asks the window to save the picture of this frame, once drawn, as a PNG file at the path.</summary>
    public void RequestCapture(string path) => _captures.Add(path);

    /// <summary>The paths asked for since the last call (the window host takes them after drawing).</summary>
    public IReadOnlyList<string> TakeCaptureRequests()
    {
        if (_captures.Count == 0) return [];
        var list = _captures.ToArray();
        _captures.Clear();
        return list;
    }
}
