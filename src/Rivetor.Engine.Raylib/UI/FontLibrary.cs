using System.Diagnostics;
using Raylib_cs;
using Rivetor.Engine.UI;
using RFont = Raylib_cs.Font;
using UFont = Rivetor.Engine.UI.Font;

namespace Rivetor.Engine.RaylibHost.UI;

/// <summary>
/// Loads the interface's fonts at the pixel sizes they are drawn at, with Latin-1 and Cyrillic glyphs.
/// The default font is the file named by the "Font" setting, else the system's DejaVu Sans (found with fontconfig),
/// else raylib's built-in font. A font file that cannot be loaded falls back to the default font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Setting that names a font file to use instead of the system font.</summary>
    public const string SettingKey = "Font";

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(string path, int px), RFont> _loaded = new();
    private readonly HashSet<string> _failed = new();
    private readonly Scene _scene;
    private string? _defaultPath;
    private bool _defaultResolved;

    public FontLibrary(Scene scene) => _scene = scene;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, the numero sign and the euro sign.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>The file of the default font, or null for the built-in one.</summary>
    public string? DefaultPath
    {
        get
        {
            if (_defaultResolved) return _defaultPath;
            _defaultResolved = true;
            var configured = _scene.Settings.GetString(SettingKey, "");
            if (configured.Length > 0)
            {
                if (IsFontFile(configured)) return _defaultPath = configured;
                _scene.Log.Warning($"The font '{configured}' named by the setting '{SettingKey}' is not a readable font file; using the system font.");
            }
            _defaultPath = FindSystemFont("DejaVu Sans");
            return _defaultPath;
        }
    }

    private static bool IsFontFile(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }

    /// <summary>Asks fontconfig for the file of a font family; null when it is not installed or not found.</summary>
    public static string? FindSystemFont(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go to the program as they are; no shell sees them.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && IsFontFile(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The loaded font for drawing <paramref name="font"/> at a pixel size, and the spacing between letters.</summary>
    public (RFont font, float spacing) Get(UFont font, float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        string? path = font.isBuiltin ? null : font.file ?? DefaultPath;
        if (path != null && _loaded.TryGetValue((path, px), out var f)) return (f, 0f);
        if (path != null && (_failed.Contains(path) || !File.Exists(path))) path = path == DefaultPath ? null : DefaultPath;
        if (path == null || _failed.Contains(path)) return (Raylib.GetFontDefault(), Math.Max(1f, px / 10f));
        if (_loaded.TryGetValue((path, px), out f)) return (f, 0f);
        // Raylib warns about every tall glyph of the Cyrillic range; those are fine.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        f = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            _failed.Add(path);
            _scene.Log.Warning($"The font '{path}' could not be loaded; falling back.");
            return Get(path == DefaultPath ? UFont.Builtin : new UFont("Default", null), pixelSize);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[(path, px)] = f;
        return (f, 0f);
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}

/// <summary>Text measurement with the fonts the renderer draws with.</summary>
public sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float MeasureWidth(UFont font, string text, float pixelSize)
    {
        if (text.Length == 0) return 0;
        var (f, spacing) = fonts.Get(font, pixelSize);
        return Raylib.MeasureTextEx(f, text, MathF.Round(pixelSize), spacing).X;
    }

    public float LineHeight(UFont font, float pixelSize) => MathF.Round(pixelSize) * 1.2f;
}
