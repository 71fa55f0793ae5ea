using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>Conversions between screen points and interface rectangles (screen-space canvases, no camera).</summary>
public static class RectUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local space (its pivot at the origin, canvas units) under a screen point.
    /// False, with <paramref name="local"/> zero, when the rectangle has no scale to map through.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 local)
        => rect.TryScreenToLocalPoint(screenPoint, out local);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.GetScreenRect().Contains(screenPoint);
}
