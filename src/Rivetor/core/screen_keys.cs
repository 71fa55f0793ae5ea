using System.Globalization;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>
/// The desktop keys every screen answers: F12 saves a picture of the window into the data folder's "screenshots"
/// and says so; F3 shows or hides a frame-rate counter.
/// </summary>
public sealed class screen_keys : Component
{
    public const string ScreenshotsFolder = "screenshots";
    /// <summary>The keys taken here, on every screen: no control can be given them.</summary>
    public static readonly KeyCode[] Taken = [KeyCode.F12, KeyCode.F3];
    public toast? confirmation;
    /// <summary>The frame-rate counter (hidden until F3) and its figure.</summary>
    public GameObject? fps_counter;
    public Text? fps_label;
    public localizator? loc;
    [NotCopied] private float _frames, _seconds;

    protected override void Update()
    {
        if (input.GetKeyDown(KeyCode.F12)) TakeScreenshot();
        if (input.GetKeyDown(KeyCode.F3) && fps_counter != null) fps_counter.SetActive(!fps_counter.activeSelf);
        CountFrames();
    }

    /// <summary>Asks the window for a picture named by the time, in the screenshots folder; returns its path.</summary>
    public string? TakeScreenshot()
    {
        if (scene.Storage.Root == null) return null;
        var folder = scene.Storage.PathOf(ScreenshotsFolder);
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"Rivetor {stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"Rivetor {stamp} ({n}).png");
        scene.Screen.RequestCapture(path);
        var text = loc?.Text(TextId.ScreenshotSaved) ?? "Screenshot saved: {0}";
        confirmation?.Show(string.Format(CultureInfo.InvariantCulture, text, Path.Combine(ScreenshotsFolder, Path.GetFileName(path))));
        return path;
    }

    // Frames over each half second, so the figure can be read.
    private void CountFrames()
    {
        if (fps_label == null || fps_counter is not { activeInHierarchy: true }) return;
        _frames++;
        _seconds += time.unscaledDeltaTime;
        if (_seconds < 0.5f) return;
        fps_label.text = string.Format(CultureInfo.InvariantCulture, "{0:0} fps  {1:0.0} ms", _frames / _seconds, 1000 * _seconds / _frames);
        _frames = 0;
        _seconds = 0;
    }
}
