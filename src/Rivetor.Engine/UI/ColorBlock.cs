namespace Rivetor.Engine.UI;

/// <summary>Tints of a widget's graphic in its states (multiplied into the graphic's own colour).</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float fadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.93f, 0.96f, 1f), new Color(0.8f, 0.84f, 0.9f), new Color(0.8f, 0.8f, 0.8f, 0.55f), 0.08f);
}
