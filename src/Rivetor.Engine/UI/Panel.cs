using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>A rounded panel with an optional border and soft shadow.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in canvas units (capped at half the shorter side).</summary>
    public float cornerRadius = 16f;
    public float borderWidth;
    public Color borderColor = new(0, 0, 0, 0.15f);
    /// <summary>Blur of the drop shadow in canvas units; 0 draws none.</summary>
    public float shadowSize;
    public Vector2 shadowOffset = new(0, -4);
    public Color shadowColor = new(0.05f, 0.1f, 0.2f, 0.28f);

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        float k = list.scale;
        float radius = cornerRadius * k;
        var c = drawColor;
        // An opaque panel hides the middle of its own shadow, as long as the shadow is shifted by less than the corners.
        bool covers = c.a >= 0.999f && shadowOffset.Length() * k <= radius;
        if (shadowSize > 0) list.AddShadow(r.Offset(shadowOffset * k), shadowColor with { a = shadowColor.a * c.a }, radius, shadowSize * k, covers);
        if (borderWidth > 0)
        {
            float bw = borderWidth * k;
            list.AddBox(r, borderColor with { a = borderColor.a * c.a }, radius);
            list.AddBox(r.Expand(-bw), c, MathF.Max(0, radius - bw));
        }
        else list.AddBox(r, c, radius);
    }
}
