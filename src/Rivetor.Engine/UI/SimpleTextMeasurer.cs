namespace Rivetor.Engine.UI;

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
