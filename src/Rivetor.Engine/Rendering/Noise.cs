/*
 * Hashes the four corners of the unit cell around a point through a shuffled table, filled once
 * and then only read, to pick a gradient for each, and blends their ramps into one value.
 */
namespace Rivetor.Engine;

/// <summary>Smooth gradient noise.</summary>
public static class Noise
{
    // Fixed permutation so that every run and every platform sees the same noise.
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var r = new Random(1729);
        var src = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 255; i > 0; i--)
        {
            int j = r.Next(i + 1);
            (src[i], src[j]) = (src[j], src[i]);
        }
        // The second copy spares Perlin a wrap: its largest index is 255 + 255 + 1 = 511.
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    /// <summary>Two-dimensional Perlin noise in [0, 1], 0.5 on average, smooth with a feature size of 1.</summary>
    public static float Perlin(float x, float y)
    {
        // Floor keeps offsets in 0 to 1 below zero too: x = -0.25 gives cell -1, offset 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // The mask makes the pattern repeat every 256 units.
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[X] + Y], ab = Perm[Perm[X] + Y + 1], ba = Perm[Perm[X + 1] + Y], bb = Perm[Perm[X + 1] + Y + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about −0.71 to 0.71
        return Math.Clamp(n * 0.7071f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Slope is zero at t = 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Diagonal gradients are scaled by 0.7071 to match the axis ones' unit length.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * ((hash & 7) < 4 ? 0.7071f : 1f);
}
