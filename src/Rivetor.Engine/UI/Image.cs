using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>A sprite (or, without one, a plain rectangle of its colour), tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Fit the whole sprite inside the rectangle, centred, keeping its proportions.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for the plain rectangle drawn without a sprite.</summary>
    public float cornerRadius;

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        if (sprite == null)
        {
            list.AddBox(r, drawColor, cornerRadius * list.scale);
            return;
        }
        list.AddSprite(preserveAspect ? FitRect(r, sprite.width, sprite.height) : r, sprite, drawColor);
    }

    /// <summary>The largest rectangle of the proportions w:h centred in <paramref name="r"/>.</summary>
    public static Rect FitRect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float s = MathF.Min(r.width / w, r.height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.center.X - fw * 0.5f, r.center.Y - fh * 0.5f, fw, fh);
    }
}
