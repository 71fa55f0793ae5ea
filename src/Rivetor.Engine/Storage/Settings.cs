using System.Text.Json;

namespace Rivetor.Engine.Storage;

/// <summary>
/// Stored settings: integer and text values by key. Kept in "settings.json" in the app folder and written
/// atomically after every change, so a crash never loses or damages them. A damaged file is set aside and
/// the settings start empty.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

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
        _values[key] = v;
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        if (WriteThrough) Flush();
    }

    public void Flush()
    {
        if (!_dirty || _path == null) return;
        var json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(_path, json);
        _dirty = false;
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(_path));
            if (parsed != null)
                foreach (var (k, v) in parsed) _values[k] = v.Clone();
        }
        catch (JsonException e)
        {
            var aside = _path + ".bad";
            File.Move(_path, aside, overwrite: true);
            _log.Warning($"Settings file was damaged ({e.Message}); moved to {aside}, starting with defaults.");
        }
    }
}
