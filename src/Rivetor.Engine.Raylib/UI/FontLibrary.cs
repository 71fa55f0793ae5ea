using System.Diagnostics;
using Raylib_cs;
using RFont = Raylib_cs.Font;
using UFont = Rivetor.Engine.UI.Font;

namespace Rivetor.Engine.Raylib.UI;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Loads the interface's fonts at the pixel sizes they are drawn at, with Latin-1 and Cyrillic glyphs.
/// The default font is the file named by the "Font" setting, else the system's DejaVu Sans (found with fontconfig),
/// else raylib's built-in font. A font file that cannot be loaded falls back to the default font.
/// Characters beyond those (Chinese, Japanese, ...) come from a font that fontconfig names for them, loaded with just
/// the characters met so far and loaded again when a new one turns up (<see cref="Runs"/>).
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Setting that names a font file to use instead of the system font.</summary>
    public const string SettingKey = "Font";

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly HashSet<int> InMainFont = new(Codepoints);
    // Fallback fonts: the file fontconfig named for each block of 256 characters (null: none), the characters met
    // so far in each file, and each file's bytes and loaded sizes.
    private readonly Dictionary<int, string?> _fallbackOfBlock = new();
    private readonly Dictionary<string, SortedSet<int>> _fallbackChars = new();
    private readonly Dictionary<string, byte[]> _fallbackBytes = new();
    private readonly Dictionary<(string path, int px), (RFont font, int count)> _fallbackLoaded = new();
    private readonly List<(RFont font, float spacing, string text)> _runs = new();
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

    /// <summary>
    /// The text cut into runs that each one font draws: the main font's characters, and those of the fallback font
    /// that has the others. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<(RFont font, float spacing, string text)> Runs(UFont font, float pixelSize, string text)
    {
        _runs.Clear();
        var main = Get(font, pixelSize);
        if (!NeedsFallback(text))
        {
            _runs.Add((main.font, main.spacing, text));
            return _runs;
        }
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        string? runFile = null;
        var run = new System.Text.StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            string? file = InMainFont.Contains(rune.Value) ? null : FallbackFile(rune.Value);
            if (file != runFile && run.Length > 0) Flush();
            runFile = file;
            run.Append(rune.ToString());
        }
        if (run.Length > 0) Flush();
        return _runs;

        void Flush()
        {
            var part = run.ToString();
            run.Clear();
            if (runFile != null && FallbackFont(runFile, px) is { } f) _runs.Add((f, 0f, part));
            else _runs.Add((main.font, main.spacing, part));
        }
    }

    private static bool NeedsFallback(string text)
    {
        foreach (var ch in text)
            if (ch >= 0x100 && !InMainFont.Contains(ch)) return true;
        return false;
    }

    // The font file for a character outside the main font, asked of fontconfig once per block of characters.
    private string? FallbackFile(int codepoint)
    {
        int block = codepoint >> 8;
        if (!_fallbackOfBlock.TryGetValue(block, out var file))
        {
            file = FindSystemFont(":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            if (file != null && file == DefaultPath) file = null;
            _fallbackOfBlock[block] = file;
        }
        if (file == null) return null;
        if (!_fallbackChars.TryGetValue(file, out var chars)) _fallbackChars[file] = chars = new SortedSet<int>();
        chars.Add(codepoint);
        return file;
    }

    // The fallback font at a size with every character met so far; loaded again when new ones came.
    private RFont? FallbackFont(string file, int px)
    {
        var chars = _fallbackChars[file];
        if (_fallbackLoaded.TryGetValue((file, px), out var have) && have.count == chars.Count) return have.font;
        if (!_fallbackBytes.TryGetValue(file, out var bytes))
        {
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; }
            _fallbackBytes[file] = bytes;
        }
        if (bytes.Length == 0) return null;
        var codepoints = chars.ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var f = Raylib.LoadFontFromMemory(Path.GetExtension(file).ToLowerInvariant(), bytes, px, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) return null;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (have.count > 0) Raylib.UnloadFont(have.font);
        _fallbackLoaded[(file, px)] = (f, chars.Count);
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
        foreach (var (f, _) in _fallbackLoaded.Values) Raylib.UnloadFont(f);
        _fallbackLoaded.Clear();
    }
}
