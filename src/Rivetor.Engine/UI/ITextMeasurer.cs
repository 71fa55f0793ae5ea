namespace Rivetor.Engine.UI;

/// <summary>Measures texts for layout and wrapping; sizes are in pixels.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text.</summary>
    float MeasureWidth(Font font, string text, float pixelSize);
    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(Font font, float pixelSize);
}
