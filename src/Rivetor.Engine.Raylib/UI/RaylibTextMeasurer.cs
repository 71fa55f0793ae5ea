using Rivetor.Engine.UI;
using UFont = Rivetor.Engine.UI.Font;

namespace Rivetor.Engine.Raylib.UI;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>Text measurement with the fonts the renderer draws with.</summary>
public sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float MeasureWidth(UFont font, string text, float pixelSize)
    {
        if (text.Length == 0) return 0;
        float px = MathF.Round(pixelSize), width = 0;
        var runs = fonts.Runs(font, pixelSize, text);
        for (int i = 0; i < runs.Count; i++)
            width += Raylib.MeasureTextEx(runs[i].font, runs[i].text, px, runs[i].spacing).X + (i > 0 ? runs[i].spacing : 0);
        return width;
    }

    public float LineHeight(UFont font, float pixelSize) => MathF.Round(pixelSize) * 1.2f;
}
