using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>
/// What the interface draws in one frame, in order. Widgets add their steps while the list is built; the list applies
/// the current group opacity and clipping rectangle to everything added.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();

    internal UiDrawList(UiSystem system) => this.system = system;

    /// <summary>Empties the list for a new frame.</summary>
    internal void Reset()
    {
        _commands.Clear();
        scale = 1f;
        alpha = 1f;
        clip = null;
    }

    public UiSystem system { get; }
    public IReadOnlyList<UiDrawCommand> commands => _commands;

    /// <summary>Screen pixels per canvas unit of the element being drawn.</summary>
    public float scale { get; internal set; } = 1f;
    /// <summary>Opacity of the enclosing groups.</summary>
    public float alpha { get; internal set; } = 1f;
    public Rect? clip { get; internal set; }

    public ITextMeasurer measurer => system.textMeasurer;

    private Color Fade(Color c) => alpha >= 1f ? c : c with { a = c.a * alpha };

    private bool Visible(Rect r, Color c) => c.a * alpha > 0.001f && r.width > 0 && r.height > 0 && (clip is not { } k || k.Overlaps(r));

    public void AddBox(Rect r, Color c, float radiusPx = 0)
    {
        if (!Visible(r, c)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Box, r, Fade(c), radius: MathF.Min(radiusPx, MathF.Min(r.width, r.height) * 0.5f), clip: clip));
    }

    /// <summary>
    /// A soft shadow around <paramref name="r"/>. With <paramref name="underOpaqueBody"/> the caller promises an opaque
    /// body over the shadow's middle (inset by the corner radius), which then need not be drawn.
    /// </summary>
    public void AddShadow(Rect r, Color c, float radiusPx, float blurPx, bool underOpaqueBody = false)
    {
        if (!Visible(r.Expand(blurPx), c)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Shadow, r, Fade(c), radius: MathF.Min(radiusPx, MathF.Min(r.width, r.height) * 0.5f), size: blurPx, clip: clip,
            underOpaque: underOpaqueBody && alpha >= 0.999f));
    }

    public void AddSprite(Rect r, Sprite sprite, Color c)
    {
        if (!Visible(r, c)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Sprite, r, Fade(c), sprite: sprite, clip: clip));
    }

    public void AddIcon(Rect r, IconKind icon, Color c) => AddSprite(r, system.icons.Get(icon), c);

    public void AddTextLine(Rect lineBox, string text, Font font, float pixelSize, Color c)
    {
        if (text.Length == 0 || !Visible(lineBox, c)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, lineBox, Fade(c), size: pixelSize, text: text, font: font, clip: clip));
    }

    public void AddLine(Vector2 from, Vector2 to, float widthPx, Color c)
    {
        var box = Rect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)).Expand(widthPx);
        if (!Visible(box, c)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Line, box, Fade(c), size: widthPx, a: from, b: to, clip: clip));
    }

    /// <summary>
    /// Lays out and adds a text in a rectangle: lines from <see cref="TextLayout"/>, placed by the anchor.
    /// Returns the lines' boxes (for carets and selections).
    /// </summary>
    public List<(string line, Rect box)> AddText(Rect r, string text, Font font, float pixelSize, Color c, TextAnchor anchor, bool wrap)
    {
        var boxes = LayoutText(system.textMeasurer, r, text, font, pixelSize, anchor, wrap);
        foreach (var (line, box) in boxes) AddTextLine(box, line, font, pixelSize, c);
        return boxes;
    }

    /// <summary>The lines of a text in a rectangle and where each one goes.</summary>
    public static List<(string line, Rect box)> LayoutText(ITextMeasurer m, Rect r, string text, Font font, float pixelSize, TextAnchor anchor, bool wrap)
    {
        var lines = TextLayout.Lines(text, wrap, r.width, s => m.MeasureWidth(font, s, pixelSize));
        float lh = m.LineHeight(font, pixelSize);
        float total = lh * lines.Count;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + total * 0.5f,
            _ => r.yMin + total,
        };
        var result = new List<(string, Rect)>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = m.MeasureWidth(font, lines[i], pixelSize);
            float x = col switch
            {
                0 => r.xMin,
                1 => r.center.X - w * 0.5f,
                _ => r.xMax - w,
            };
            result.Add((lines[i], new Rect(x, top - lh * (i + 1), w, lh)));
        }
        return result;
    }
}
