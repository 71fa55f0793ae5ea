/*
 * Composes a picture from functions that give the distance from a point to an edge, negative
 * inside. The drawing methods wrap the static distance builders and append to one ordered list,
 * which Coverage replays for each pixel to get an alpha from 0 to 1.
 */
using V2 = System.Numerics.Vector2;

namespace Rivetor.Engine.UI;

/// <summary>A shape made of signed-distance pieces in the unit square (y up): added pieces and cut-out holes, in order.</summary>
public sealed class IconShape
{
    private readonly List<(bool cut, Func<V2, float> sdf)> _ops = new();

    public void Add(Func<V2, float> sdf) => _ops.Add((false, sdf));
    public void Cut(Func<V2, float> sdf) => _ops.Add((true, sdf));

    public void Line(V2 a, V2 b, float width) => Add(Capsule(a, b, width * 0.5f));

    public void Polyline(float width, params V2[] pts)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i], pts[i + 1], width);
    }

    public void Poly(params V2[] pts) => Add(PolySdf(pts));
    public void Disc(V2 c, float r) => Add(DiscSdf(c, r));
    /// <summary>
    /// The stroke is centred on radius r, half its width to each side.
    /// </summary>
    public void Ring(V2 c, float r, float width) => Add(Outline(DiscSdf(c, r), width * 0.5f));
    public void Box(V2 c, V2 half, float radius) => Add(BoxSdf(c, half, radius));

    /// <summary>A stroked arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (counter-clockwise), round ends.</summary>
    public void Arc(V2 c, float r, float fromDeg, float toDeg, float width)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        var e0 = c + new V2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new V2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        float hw = width * 0.5f;
        Add(p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = ang - a0;
            float span = a1 - a0;
            // Wraps the angle into one turn from the arc's start. With a start of -120, a point at
            // -150 gives -30, then 330, which is past a span of 270, so the distance to the nearer
            // end applies.
            rel -= MathF.Floor(rel / (2 * MathF.PI)) * 2 * MathF.PI;
            if (rel <= span) return MathF.Abs(d.Length() - r) - hw;
            return MathF.Min(V2.Distance(p, e0), V2.Distance(p, e1)) - hw;
        });
    }

    /// <summary>Coverage of a pixel centre at <paramref name="p"/> for an image of <paramref name="size"/> pixels.</summary>
    public float Coverage(V2 p, int size)
    {
        float a = 0;
        foreach (var (cut, sdf) in _ops)
        {
            // Distance times size is in pixels: an edge through the centre gives 0.5, half a pixel
            // inside gives 1.
            float c = Math.Clamp(0.5f - sdf(p) * size, 0f, 1f);
            // The maximum keeps overlapping pieces from adding up; a cut scales down what is there
            // so far.
            a = cut ? a * (1 - c) : MathF.Max(a, c);
        }
        return a;
    }

    /// <summary>
    /// Takes half the stroke's width, unlike Line and Ring.
    /// </summary>
    public static Func<V2, float> Outline(Func<V2, float> sdf, float halfWidth) => p => MathF.Abs(sdf(p)) - halfWidth;

    public static Func<V2, float> DiscSdf(V2 c, float r) => p => V2.Distance(p, c) - r;

    public static Func<V2, float> Capsule(V2 a, V2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        // The lower bound avoids 0 / 0 when both ends coincide; the result is then a disc.
        float h = Math.Clamp(V2.Dot(pa, ba) / MathF.Max(1e-9f, V2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    public static Func<V2, float> BoxSdf(V2 c, V2 half, float radius) => p =>
    {
        // The box is shrunk by the radius and grown again at the end, so half includes the rounded
        // corners.
        var q = V2.Abs(p - c) - half + new V2(radius);
        return V2.Max(q, V2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<V2, float> RotatedBoxSdf(V2 c, V2 axis, V2 half, float radius)
    {
        var box = BoxSdf(V2.Zero, half, radius);
        // The axis must have unit length, or the projections below would scale the box.
        var n = new V2(-axis.Y, axis.X);
        return p =>
        {
            var d = p - c;
            return box(new V2(V2.Dot(d, axis), V2.Dot(d, n)));
        };
    }

    /// <summary>Signed distance to a simple polygon (negative inside, by the even-odd rule).</summary>
    public static Func<V2, float> PolySdf(V2[] v) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            float h = Math.Clamp(V2.Dot(w, e) / MathF.Max(1e-12f, V2.Dot(e, e)), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            // An edge counts only if its ends lie on different sides of p.Y, which skips
            // horizontal edges and so prevents a division by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    };
}
