using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor.Paint;

/// <summary>
/// The paint screen's palette: a picture in which every hue runs from left to right and every brightness from white
/// at the top through the pure colour in the middle to black at the bottom, with a column of greys on the right.
/// Texture pixel (0, 0) is the lower-left corner, as in the picture's rectangle.
/// </summary>
public static class PalettePicture
{
    /// <summary>Share of the width taken by the column of greys on the right.</summary>
    public const float GreyShare = 0.08f;

    public static PixelImage Make(int width, int height)
    {
        var img = new PixelImage(width, height, PixelFormat.Rgb24);
        for (int y = 0; y < height; y++)
        {
            float v = height == 1 ? 0.5f : y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                float u = width == 1 ? 0 : x / (float)(width - 1);
                img.SetPixel(x, height - 1 - y, ColourAt(u, v));
            }
        }
        img.Touch();
        return img;
    }

    /// <summary>The colour at (u, v) of the picture, both 0 … 1 from the lower-left corner.</summary>
    public static Color ColourAt(float u, float v)
    {
        if (u > 1 - GreyShare) return new Color(v, v, v);
        var hue = Hue(u / (1 - GreyShare));
        // Lower half: black to the pure hue; upper half: the pure hue to white.
        return v <= 0.5f ? hue * (v * 2) : Color.Lerp(hue, Color.White, (v - 0.5f) * 2);
    }

    /// <summary>The fully saturated colour of hue <paramref name="h"/> (0 … 1, red to red).</summary>
    public static Color Hue(float h)
    {
        float s = (h - MathF.Floor(h)) * 6;
        int i = (int)s % 6;
        float f = s - MathF.Floor(s);
        return i switch
        {
            0 => new Color(1, f, 0),
            1 => new Color(1 - f, 1, 0),
            2 => new Color(0, 1, f),
            3 => new Color(0, 1 - f, 1),
            4 => new Color(f, 0, 1),
            _ => new Color(1, 0, 1 - f),
        };
    }

    /// <summary>
    /// Where on the picture (u, v from the lower-left corner) colour <paramref name="c"/> is shown, when it is: a grey,
    /// a pure hue darkened towards black, or a pure hue lightened towards white.
    /// </summary>
    public static bool Locate(Color c, out float u, out float v)
    {
        const float tolerance = 0.02f;
        float r = Math.Clamp(c.r, 0, 1), g = Math.Clamp(c.g, 0, 1), b = Math.Clamp(c.b, 0, 1);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        u = v = 0;
        if (max - min < tolerance)
        {
            u = 1 - GreyShare / 2;
            v = (max + min) / 2;
            return true;
        }
        float d = max - min;
        float h = max == r ? (g - b) / d : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        h = (h / 6 + 1) % 1;
        u = h * (1 - GreyShare);
        if (min < tolerance) v = max / 2;
        else if (max > 1 - tolerance) v = 0.5f + min / 2;
        else return false;
        return true;
    }

    /// <summary>
    /// The texture pixel (from the lower-left corner) under local point <paramref name="p"/> of a rectangle of
    /// <paramref name="size"/> whose pivot is its lower-left corner: the point as a percentage of the rectangle,
    /// applied to the texture, each coordinate rounded to the nearest whole number with halves going to the even one.
    /// </summary>
    public static (int x, int y) PixelUnder(int tw, int th, Vector2 p, Vector2 size)
    {
        float sx = tw / 100f * (p.X / (size.X / 100f));
        float sy = th / 100f * (p.Y / (size.Y / 100f));
        return (RoundHalfEven(sx), RoundHalfEven(sy));
    }

    private static int RoundHalfEven(float v)
    {
        if (!float.IsFinite(v)) return 0;
        return (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), int.MinValue / 2, int.MaxValue / 2);
    }

    /// <summary>The colour of <paramref name="texture"/> under a local point of its rectangle (pixels past the edge take the edge's).</summary>
    public static Color Sample(PixelImage texture, Vector2 p, Vector2 size)
    {
        var (x, y) = PixelUnder(texture.Width, texture.Height, p, size);
        x = Math.Clamp(x, 0, texture.Width - 1);
        y = Math.Clamp(y, 0, texture.Height - 1);
        return texture.GetPixel(x, texture.Height - 1 - y);
    }
}
