namespace Rivetor.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle with rounded corners (<c>radius</c> 0: square corners).</summary>
    Box,
    /// <summary>A soft shadow around a rounded rectangle; <c>size</c> is the blur distance.</summary>
    Shadow,
    /// <summary>A sprite stretched over the rectangle, tinted by the colour.</summary>
    Sprite,
    /// <summary>One line of text; the rectangle is the line's box, <c>size</c> the pixel size.</summary>
    Text,
    /// <summary>A straight line from <c>a</c> to <c>b</c>, <c>size</c> wide.</summary>
    Line,
}
