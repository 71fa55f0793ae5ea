using System.Text;

namespace Rivetor.Engine.UI;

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
