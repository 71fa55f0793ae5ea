namespace Rivetor.Engine.UI;

/// <summary>
/// A font for texts: a TrueType file, or (no file) the interface's default font, which the drawing layer resolves
/// from the "Font" setting, the system's fonts, and finally its built-in font. Fonts are shared, never copied.
/// </summary>
public sealed class Font
{
    /// <summary>The drawing layer's own small bitmap font.</summary>
    public static readonly Font Builtin = new("builtin", null, builtin: true);

    public Font(string name, string? file) : this(name, file, false) { }

    private Font(string name, string? file, bool builtin)
    {
        this.name = name;
        this.file = file;
        isBuiltin = builtin;
    }

    public string name { get; }
    /// <summary>Path of the font file; null for the default font.</summary>
    public string? file { get; }
    public bool isBuiltin { get; }

    public override string ToString() => $"Font({name})";
}
