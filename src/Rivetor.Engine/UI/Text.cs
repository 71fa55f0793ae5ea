using System.Text;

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

/// <summary>Measures texts for layout and wrapping; sizes are in pixels.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text.</summary>
    float MeasureWidth(Font font, string text, float pixelSize);
    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(Font font, float pixelSize);
}

/// <summary>A fixed metric for headless runs: every character is half the size wide, lines are 1.2 sizes apart.</summary>
public sealed class SimpleTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(Font font, string text, float pixelSize) => CountChars(text) * pixelSize * 0.5f;
    public float LineHeight(Font font, float pixelSize) => pixelSize * 1.2f;

    private static int CountChars(string s)
    {
        int n = 0;
        foreach (var c in s)
            if (!char.IsLowSurrogate(c)) n++;
        return n;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Breaking text into lines.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/>: one per '\n'-separated paragraph, and with <paramref name="wrap"/> each paragraph
    /// broken greedily at spaces so that no line is wider than <paramref name="maxWidth"/>; a word wider than a whole line
    /// is broken between characters. Spaces at a break are dropped.
    /// </summary>
    public static List<string> Lines(string text, bool wrap, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(raw) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in raw.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (measure(word) <= maxWidth)
                {
                    line.Append(word);
                    continue;
                }
                // A word longer than the line: cut it into pieces that fit (at least one character each).
                var piece = new StringBuilder();
                foreach (var ch in SplitChars(word))
                {
                    if (piece.Length > 0 && measure(piece + ch) > maxWidth)
                    {
                        lines.Add(piece.ToString());
                        piece.Clear();
                    }
                    piece.Append(ch);
                }
                line.Append(piece);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    private static IEnumerable<string> SplitChars(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length)
            {
                yield return s.Substring(i, 2);
                i++;
            }
            else yield return s[i].ToString();
        }
    }
}
