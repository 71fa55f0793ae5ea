namespace Rivetor.Engine;

/// <summary>
/// The system clipboard's text as a scene service. A window host connects it to the system's; a scene without one
/// (tests, the headless host) keeps the text to itself.
/// </summary>
public sealed class Clipboard
{
    private readonly Func<string?>? _read;
    private readonly Action<string>? _write;
    private string _own = "";

    public Clipboard() { }

    public Clipboard(Func<string?> read, Action<string> write)
    {
        _read = read;
        _write = write;
    }

    public string text
    {
        get => _read?.Invoke() ?? _own;
        set
        {
            _own = value;
            _write?.Invoke(value);
        }
    }

    /// <summary>The scene's clipboard, a private one made on first use when the host set none.</summary>
    public static Clipboard Of(Scene scene) => scene.GetOrAddService<Clipboard>();
}
