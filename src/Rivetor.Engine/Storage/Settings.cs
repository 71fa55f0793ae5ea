using System.Text.Json;

namespace Rivetor.Engine.Storage;

/// <summary>
/// Stored settings: integer and text values by key. Kept in "settings.json" in the app folder and written
/// atomically after every change, so a crash never loses or damages them. A damaged file is set aside and
/// the settings start empty; so is anything that is not a plain file of at most <see cref="MaxFileBytes"/> (a folder,
/// a pipe, a link). A folder where nothing can be written keeps the settings in memory: <see cref="WriteFailure"/>
/// says why, and the game goes on.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    /// <summary>The most bytes read from the settings file.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DevLog _log;
    private bool _dirty;

    public Settings(AppStorage storage, DevLog log)
    {
        _log = log;
        _path = storage.Root == null ? null : Path.Combine(storage.Root, FileName);
        Load();
    }

    /// <summary>When false, changes are kept until <see cref="Flush"/> (batched writes); true by default.</summary>
    public bool WriteThrough { get; set; } = true;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    private void Set(string key, JsonElement v)
    {
        // A value set again as it is changes nothing (each Play press marks its help as seen again): no write.
        if (_values.TryGetValue(key, out var old) && JsonElement.DeepEquals(old, v)) return;
        _values[key] = v;
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        if (WriteThrough) Flush();
    }

    /// <summary>Why the last write of the settings failed, or null when they are on the disk.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>Writes the changes; a write that fails is logged once and kept for the next change.</summary>
    public void Flush()
    {
        if (!_dirty || _path == null) return;
        var json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllText(_path, json);
            _dirty = false;
            WriteFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WriteFailure == null) _log.Error($"The settings could not be written ({e.Message}); they are kept until the game ends.");
            WriteFailure = e.Message;
        }
    }

    private void Load()
    {
        if (_path == null || SafeFiles.KindOf(_path) == PathKind.Missing) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(SafeFiles.ReadAllText(_path, MaxFileBytes));
            if (parsed != null)
                foreach (var (k, v) in parsed) _values[k] = v.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = DamagedFiles.SetAside(_path);
            _log.Warning($"The settings file could not be used ({e.Message}); {(aside != null ? "moved to " + aside : "left where it is")}, starting with defaults.");
        }
    }
}
