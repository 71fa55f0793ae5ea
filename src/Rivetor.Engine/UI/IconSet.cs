/*
 * Turns an IconKind into a square sprite. Get answers from its cache; on a miss Shape composes the
 * icon from signed-distance pieces in an IconShape, and Rasterize samples that shape once per
 * pixel. Coordinates and stroke widths are fractions of the unit square with y up, so one
 * description serves all sizes. Within a case the order of calls matters: a cut removes only what
 * was added before it, and a later piece can cover the hole again.
 */
using System.Numerics;
using V2 = System.Numerics.Vector2;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>
/// Rasterises the icons into white, anti-aliased sprites (tint them with the image colour).
/// Each icon is made once per size and kept.
/// </summary>
public sealed class IconSet
{
    /// <summary>
    /// Keyed by kind and clamped size. Entries stay as long as the set does, so callers asking for
    /// the same icon share one Sprite object.
    /// </summary>
    private readonly Dictionary<(IconKind, int), Sprite> _cache = new();

    public Sprite Get(IconKind kind, int size = 96)
    {
        // Clamped before the lookup, so requests for 600 and 512 pixels share one entry instead of
        // rasterising the same image twice.
        size = Math.Clamp(size, 8, 512);
        if (_cache.TryGetValue((kind, size), out var s)) return s;
        s = new Sprite(Rasterize(Shape(kind), size), kind.ToString());
        _cache[(kind, size)] = s;
        return s;
    }

    /// <summary>Draws a shape into a square image: white with the shape's coverage as alpha.</summary>
    public static PixelImage Rasterize(IconShape shape, int size)
    {
        var img = new PixelImage(size, size, PixelFormat.Rgba32);
        var px = img.Pixels;
        float inv = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Unit coordinates with y up; image rows run from the top.
                var p = new Vector2((x + 0.5f) * inv, 1f - (y + 0.5f) * inv);
                // Sampled at the pixel's centre: at size 100 the top left pixel asks for (0.005,
                // 0.995).
                float a = shape.Coverage(p, size);
                int i = (y * size + x) * 4;
                // White even where alpha is 0, so a tint multiplies to exactly its own colour and
                // filtering between neighbouring pixels brings in no dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Coverage 0.5, an edge running through the pixel's centre, becomes 128.
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            }
        img.Touch();
        return img;
    }

    /// <summary>
    /// Builds a fresh shape for each call. A kind without a case falls through the switch and
    /// returns a shape with no pieces, whose coverage is 0 everywhere.
    /// </summary>
    private static IconShape Shape(IconKind k)
    {
        var s = new IconShape();
        const float w = 0.1f; // standard stroke
        V2 P(float x, float y) => new(x, y);
        switch (k)
        {
            case IconKind.ArrowLeft: Arrow(s, P(0.82f, 0.5f), P(0.18f, 0.5f)); break;
            case IconKind.ArrowRight: Arrow(s, P(0.18f, 0.5f), P(0.82f, 0.5f)); break;
            case IconKind.ArrowUp: Arrow(s, P(0.5f, 0.18f), P(0.5f, 0.82f)); break;
            case IconKind.ArrowDown: Arrow(s, P(0.5f, 0.82f), P(0.5f, 0.18f)); break;
            case IconKind.RotateLeft:
                // Three quarters of a circle, from -120 to 150 degrees, leaving the gap at the
                // lower left for the arrow head.
                s.Arc(P(0.5f, 0.47f), 0.27f, -120, 150, w);
                // The tip is pushed 0.1 past the arc's end along the tangent. The head is 0.26 *
                // 0.8 = 0.208 long, so its base lies about 0.108 behind that end and hides the
                // round cap.
                s.Poly(ArrowHead(Polar(P(0.5f, 0.47f), 0.27f, 150) + Tangent(150, ccw: true) * 0.1f, Tangent(150, ccw: true), 0.26f));
                break;
            case IconKind.RotateRight:
                // RotateLeft mirrored left to right: 150 becomes 30 and -120 becomes 300. Arc only
                // runs counter-clockwise, so here the head sits at the arc's start and takes the
                // clockwise tangent.
                s.Arc(P(0.5f, 0.47f), 0.27f, 30, 300, w);
                s.Poly(ArrowHead(Polar(P(0.5f, 0.47f), 0.27f, 30) + Tangent(30, ccw: false) * 0.1f, Tangent(30, ccw: false), 0.26f));
                break;
            case IconKind.Refresh:
                // Two arcs of 140 degrees leave 40 degree gaps around 180 and 0, where the two
                // heads point onwards counter-clockwise.
                s.Arc(P(0.5f, 0.5f), 0.27f, 20, 160, w);
                s.Arc(P(0.5f, 0.5f), 0.27f, 200, 340, w);
                s.Poly(ArrowHead(Polar(P(0.5f, 0.5f), 0.27f, 160), Tangent(160, ccw: true), 0.17f));
                s.Poly(ArrowHead(Polar(P(0.5f, 0.5f), 0.27f, 340), Tangent(340, ccw: true), 0.17f));
                break;
            case IconKind.Close:
                s.Line(P(0.25f, 0.25f), P(0.75f, 0.75f), 0.12f);
                s.Line(P(0.25f, 0.75f), P(0.75f, 0.25f), 0.12f);
                break;
            case IconKind.Check: s.Polyline(0.12f, P(0.2f, 0.5f), P(0.42f, 0.28f), P(0.8f, 0.72f)); break;
            case IconKind.Plus:
                s.Line(P(0.5f, 0.2f), P(0.5f, 0.8f), 0.12f);
                s.Line(P(0.2f, 0.5f), P(0.8f, 0.5f), 0.12f);
                break;
            case IconKind.Minus: s.Line(P(0.2f, 0.5f), P(0.8f, 0.5f), 0.12f); break;
            case IconKind.Trash:
                s.Line(P(0.2f, 0.74f), P(0.8f, 0.74f), 0.08f);
                s.Polyline(0.07f, P(0.4f, 0.76f), P(0.42f, 0.85f), P(0.58f, 0.85f), P(0.6f, 0.76f));
                s.Poly(P(0.26f, 0.66f), P(0.74f, 0.66f), P(0.69f, 0.13f), P(0.31f, 0.13f));
                // The slots must follow the body polygon, or they would have nothing to cut.
                s.Cut(IconShape.Capsule(P(0.4f, 0.55f), P(0.41f, 0.24f), 0.035f));
                s.Cut(IconShape.Capsule(P(0.6f, 0.55f), P(0.59f, 0.24f), 0.035f));
                break;
            case IconKind.Paint:
                // A drop of paint.
                s.Disc(P(0.5f, 0.38f), 0.24f);
                // The triangle's base at y 0.5 is 0.21 to each side, and the disc there is about
                // 0.208, so the sides run into the round part without a step.
                s.Poly(P(0.5f, 0.88f), P(0.29f, 0.5f), P(0.71f, 0.5f));
                s.Cut(IconShape.Capsule(P(0.4f, 0.42f), P(0.43f, 0.32f), 0.035f));
                break;
            case IconKind.Brush:
                s.Line(P(0.78f, 0.82f), P(0.5f, 0.46f), 0.09f);
                s.Poly(P(0.44f, 0.52f), P(0.56f, 0.40f), P(0.40f, 0.2f), P(0.18f, 0.14f), P(0.26f, 0.36f));
                break;
            case IconKind.Camera:
                s.Box(P(0.5f, 0.45f), P(0.36f, 0.24f), 0.07f);
                s.Box(P(0.42f, 0.72f), P(0.1f, 0.06f), 0.02f);
                // Opens a hole of radius 0.15 and then puts a disc of 0.09 back, leaving a clear
                // ring 0.06 wide. In the other order the cut would erase the disc.
                s.Cut(IconShape.DiscSdf(P(0.5f, 0.44f), 0.15f));
                s.Disc(P(0.5f, 0.44f), 0.09f);
                break;
            case IconKind.Gear: Gear(s, P(0.5f, 0.5f), 0.26f, 0.11f, 8); break;
            case IconKind.Gears:
                Gear(s, P(0.38f, 0.4f), 0.2f, 0.08f, 8);
                // The centres are about 0.439 apart and the teeth reach 0.26 and 0.182, so the
                // gears just meet. This gear's hole lies well clear of the first one.
                Gear(s, P(0.7f, 0.7f), 0.14f, 0.055f, 6);
                break;
            case IconKind.Play: s.Poly(P(0.3f, 0.18f), P(0.82f, 0.5f), P(0.3f, 0.82f)); break;
            case IconKind.Pause:
                s.Box(P(0.36f, 0.5f), P(0.08f, 0.3f), 0.03f);
                s.Box(P(0.64f, 0.5f), P(0.08f, 0.3f), 0.03f);
                break;
            case IconKind.Stop: s.Box(P(0.5f, 0.5f), P(0.28f, 0.28f), 0.05f); break;
            case IconKind.Save:
                s.Poly(P(0.16f, 0.16f), P(0.84f, 0.16f), P(0.84f, 0.7f), P(0.7f, 0.84f), P(0.16f, 0.84f));
                s.Cut(IconShape.BoxSdf(P(0.47f, 0.7f), P(0.17f, 0.1f), 0.01f));
                s.Cut(IconShape.BoxSdf(P(0.5f, 0.33f), P(0.22f, 0.1f), 0.02f));
                break;
            case IconKind.Load:
                s.Poly(P(0.12f, 0.2f), P(0.12f, 0.8f), P(0.4f, 0.8f), P(0.48f, 0.7f), P(0.88f, 0.7f), P(0.88f, 0.2f));
                // Hollows the back panel before the front flap is added. The hole ends at 0.58 and
                // the flap at 0.56, which keeps a thin gap between them.
                s.Cut(IconShape.PolySdf([P(0.18f, 0.26f), P(0.82f, 0.26f), P(0.82f, 0.58f), P(0.18f, 0.58f)]));
                s.Poly(P(0.2f, 0.2f), P(0.92f, 0.2f), P(0.8f, 0.56f), P(0.08f, 0.56f));
                break;
            case IconKind.Help:
                s.Arc(P(0.5f, 0.62f), 0.17f, -60, 180, w);
                // Starts exactly where the arc ends, at -60 degrees or about (0.585, 0.473), so
                // hook and stem join.
                s.Polyline(w, Polar(P(0.5f, 0.62f), 0.17f, -60), P(0.5f, 0.42f), P(0.5f, 0.36f));
                s.Disc(P(0.5f, 0.18f), 0.065f);
                break;
            case IconKind.Info:
                s.Disc(P(0.5f, 0.78f), 0.07f);
                s.Line(P(0.5f, 0.2f), P(0.5f, 0.56f), 0.12f);
                s.Line(P(0.4f, 0.56f), P(0.5f, 0.56f), 0.09f);
                s.Line(P(0.38f, 0.2f), P(0.62f, 0.2f), 0.09f);
                break;
            case IconKind.Warning:
                s.Poly(P(0.5f, 0.88f), P(0.92f, 0.14f), P(0.08f, 0.14f));
                s.Cut(IconShape.Capsule(P(0.5f, 0.62f), P(0.5f, 0.4f), 0.05f));
                s.Cut(IconShape.DiscSdf(P(0.5f, 0.26f), 0.055f));
                break;
            case IconKind.Music:
                s.Disc(P(0.3f, 0.25f), 0.11f);
                s.Disc(P(0.7f, 0.33f), 0.11f);
                s.Line(P(0.4f, 0.25f), P(0.4f, 0.78f), 0.07f);
                s.Line(P(0.8f, 0.33f), P(0.8f, 0.86f), 0.07f);
                // The beam's x range is 0.4 - 0.035 to 0.8 + 0.035, half a stem's width beyond
                // each stem's centre line, so its ends are flush with the stems.
                s.Poly(P(0.365f, 0.72f), P(0.835f, 0.80f), P(0.835f, 0.92f), P(0.365f, 0.84f));
                break;
            case IconKind.Home:
                s.Poly(P(0.5f, 0.86f), P(0.9f, 0.5f), P(0.78f, 0.5f), P(0.78f, 0.14f), P(0.22f, 0.14f), P(0.22f, 0.5f), P(0.1f, 0.5f));
                // The door reaches down to 0.26 - 0.13 = 0.13, just below the wall's edge at 0.14,
                // so no sliver is left under it.
                s.Cut(IconShape.BoxSdf(P(0.5f, 0.26f), P(0.09f, 0.13f), 0.01f));
                break;
            case IconKind.Lock:
                s.Box(P(0.5f, 0.32f), P(0.27f, 0.2f), 0.05f);
                s.Arc(P(0.5f, 0.55f), 0.17f, 0, 180, w);
                // The legs carry the half circle's ends from 0.55 down to 0.52, the top edge of
                // the body.
                s.Line(P(0.33f, 0.52f), P(0.33f, 0.55f), w);
                s.Line(P(0.67f, 0.52f), P(0.67f, 0.55f), w);
                s.Cut(IconShape.DiscSdf(P(0.5f, 0.34f), 0.05f));
                break;
            case IconKind.Unlock:
                s.Box(P(0.5f, 0.32f), P(0.27f, 0.2f), 0.05f);
                s.Arc(P(0.67f, 0.66f), 0.15f, 0, 180, w);
                // Only the left end of the shackle gets a leg; the right end at x 0.82 hangs free,
                // which makes the lock look open.
                s.Line(P(0.52f, 0.52f), P(0.52f, 0.66f), w);
                s.Cut(IconShape.DiscSdf(P(0.5f, 0.34f), 0.05f));
                break;
            case IconKind.Focus:
                s.Ring(P(0.5f, 0.5f), 0.24f, 0.08f);
                s.Disc(P(0.5f, 0.5f), 0.07f);
                s.Line(P(0.5f, 0.06f), P(0.5f, 0.2f), 0.08f);
                s.Line(P(0.5f, 0.8f), P(0.5f, 0.94f), 0.08f);
                s.Line(P(0.06f, 0.5f), P(0.2f, 0.5f), 0.08f);
                s.Line(P(0.8f, 0.5f), P(0.94f, 0.5f), 0.08f);
                break;
            case IconKind.Move:
                s.Line(P(0.5f, 0.2f), P(0.5f, 0.8f), 0.08f);
                s.Line(P(0.2f, 0.5f), P(0.8f, 0.5f), 0.08f);
                // Each head's base is 0.17 * 0.8 = 0.136 behind its tip, at 0.784 here, so it
                // overlaps the bar that ends at 0.8.
                s.Poly(ArrowHead(P(0.5f, 0.92f), new V2(0, 1), 0.17f));
                s.Poly(ArrowHead(P(0.5f, 0.08f), new V2(0, -1), 0.17f));
                s.Poly(ArrowHead(P(0.92f, 0.5f), new V2(1, 0), 0.17f));
                s.Poly(ArrowHead(P(0.08f, 0.5f), new V2(-1, 0), 0.17f));
                break;
            case IconKind.Copy:
                s.Add(IconShape.Outline(IconShape.BoxSdf(P(0.42f, 0.42f), P(0.22f, 0.22f), 0.06f), 0.07f));
                // Clears the back sheet's lines from the front sheet's area before the front is
                // stroked. Done after the next line, it would erase most of the front outline too.
                s.Cut(IconShape.BoxSdf(P(0.6f, 0.6f), P(0.27f, 0.27f), 0.08f));
                s.Add(IconShape.Outline(IconShape.BoxSdf(P(0.6f, 0.6f), P(0.22f, 0.22f), 0.06f), 0.07f));
                break;
            case IconKind.Keyboard:
                s.Add(IconShape.Outline(IconShape.BoxSdf(P(0.5f, 0.5f), P(0.38f, 0.24f), 0.06f), 0.06f));
                for (int i = 0; i < 5; i++) s.Box(P(0.24f + i * 0.13f, 0.6f), P(0.035f, 0.035f), 0.01f);
                // Offset by 0.06 from the row above, so the keys are staggered.
                for (int i = 0; i < 4; i++) s.Box(P(0.3f + i * 0.13f, 0.48f), P(0.035f, 0.035f), 0.01f);
                s.Box(P(0.5f, 0.36f), P(0.2f, 0.035f), 0.01f);
                break;
            case IconKind.Share:
                s.Line(P(0.3f, 0.5f), P(0.7f, 0.74f), 0.06f);
                s.Line(P(0.3f, 0.5f), P(0.7f, 0.26f), 0.06f);
                s.Disc(P(0.3f, 0.5f), 0.12f);
                s.Disc(P(0.72f, 0.76f), 0.12f);
                s.Disc(P(0.72f, 0.24f), 0.12f);
                break;
            case IconKind.Star:
            {
                var pts = new V2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Even points are tips and odd ones notches, 36 degrees apart. Point 0 is at
                    // 90 degrees, (0.5, 0.9), so one tip points straight up.
                    float r = i % 2 == 0 ? 0.42f : 0.18f;
                    pts[i] = Polar(P(0.5f, 0.48f), r, 90 + i * 36);
                }
                s.Poly(pts);
                break;
            }
            case IconKind.Upload:
                Arrow(s, P(0.5f, 0.3f), P(0.5f, 0.86f));
                s.Polyline(0.08f, P(0.16f, 0.4f), P(0.16f, 0.14f), P(0.84f, 0.14f), P(0.84f, 0.4f));
                break;
            case IconKind.Download:
                Arrow(s, P(0.5f, 0.86f), P(0.5f, 0.3f));
                s.Polyline(0.08f, P(0.16f, 0.4f), P(0.16f, 0.14f), P(0.84f, 0.14f), P(0.84f, 0.4f));
                break;
            case IconKind.Pencil:
                s.Poly(P(0.64f, 0.86f), P(0.86f, 0.64f), P(0.36f, 0.14f), P(0.14f, 0.14f), P(0.14f, 0.36f));
                s.Cut(IconShape.Capsule(P(0.56f, 0.78f), P(0.78f, 0.56f), 0.025f));
                break;
            case IconKind.Search:
                s.Ring(P(0.42f, 0.58f), 0.22f, 0.09f);
                s.Line(P(0.58f, 0.42f), P(0.84f, 0.16f), 0.12f);
                break;
            case IconKind.Menu:
                s.Line(P(0.2f, 0.28f), P(0.8f, 0.28f), 0.1f);
                s.Line(P(0.2f, 0.5f), P(0.8f, 0.5f), 0.1f);
                s.Line(P(0.2f, 0.72f), P(0.8f, 0.72f), 0.1f);
                break;
            case IconKind.User:
                s.Disc(P(0.5f, 0.66f), 0.17f);
                // The larger of two distances is their intersection: the shoulders are the part of
                // the disc above y 0.14.
                s.Add(p => MathF.Max(IconShape.DiscSdf(P(0.5f, 0.12f), 0.34f)(p), 0.14f - p.Y));
                // The radius is 0.05 larger than the head's, which leaves a gap above the
                // shoulders. It wipes out the head as well, so the head has to be added after it.
                s.Cut(IconShape.DiscSdf(P(0.5f, 0.66f), 0.22f));
                s.Disc(P(0.5f, 0.66f), 0.17f);
                break;
            case IconKind.Globe:
                s.Ring(P(0.5f, 0.5f), 0.34f, 0.07f);
                // Stretching x by 2.3 about the centre turns the disc into an ellipse 0.34 / 2.3 =
                // 0.148 to each side. Dividing the result by 2.3 brings the distance back to scale
                // at the sides, so the line keeps its width there.
                s.Add(IconShape.Outline(p => IconShape.DiscSdf(P(0.5f, 0.5f), 0.34f)(new V2((p.X - 0.5f) * 2.3f + 0.5f, p.Y)) / 2.3f, 0.035f));
                s.Line(P(0.5f, 0.16f), P(0.5f, 0.84f), 0.07f);
                s.Line(P(0.16f, 0.5f), P(0.84f, 0.5f), 0.07f);
                break;
            case IconKind.Cube:
                s.Poly(P(0.5f, 0.88f), P(0.84f, 0.7f), P(0.5f, 0.52f), P(0.16f, 0.7f));
                s.Poly(P(0.14f, 0.64f), P(0.47f, 0.46f), P(0.47f, 0.1f), P(0.14f, 0.28f));
                s.Poly(P(0.86f, 0.64f), P(0.53f, 0.46f), P(0.53f, 0.1f), P(0.86f, 0.28f));
                break;
            case IconKind.Wheel:
                s.Ring(P(0.5f, 0.5f), 0.3f, 0.14f);
                s.Disc(P(0.5f, 0.5f), 0.07f);
                // Spokes end at radius 0.26, inside the rim, which covers 0.23 to 0.37, so their
                // round ends don't show.
                for (int i = 0; i < 5; i++) s.Line(P(0.5f, 0.5f), Polar(P(0.5f, 0.5f), 0.26f, 90 + i * 72), 0.05f);
                break;
            case IconKind.Plane:
                s.Line(P(0.5f, 0.12f), P(0.5f, 0.86f), 0.11f);
                s.Poly(P(0.47f, 0.62f), P(0.53f, 0.62f), P(0.92f, 0.42f), P(0.92f, 0.34f), P(0.53f, 0.44f), P(0.47f, 0.44f), P(0.08f, 0.34f), P(0.08f, 0.42f));
                s.Poly(P(0.47f, 0.24f), P(0.53f, 0.24f), P(0.7f, 0.14f), P(0.7f, 0.09f), P(0.3f, 0.09f), P(0.3f, 0.14f));
                break;
            case IconKind.Boat:
                s.Poly(P(0.1f, 0.38f), P(0.9f, 0.38f), P(0.74f, 0.16f), P(0.26f, 0.16f));
                s.Poly(P(0.52f, 0.44f), P(0.52f, 0.88f), P(0.82f, 0.44f));
                s.Poly(P(0.46f, 0.44f), P(0.46f, 0.76f), P(0.24f, 0.44f));
                break;
        }
        return s;
    }

    /// <summary>
    /// The two points must differ, as a zero vector normalises to NaN. The shaft stops 0.2 before
    /// the tip while the head is 0.34 * 0.8 = 0.272 long, so the shaft's round end stays hidden
    /// inside the head.
    /// </summary>
    private static void Arrow(IconShape s, V2 from, V2 to)
    {
        var dir = V2.Normalize(to - from);
        s.Line(from, to - dir * 0.2f, 0.12f);
        s.Poly(ArrowHead(to, dir, 0.34f));
    }

    /// <summary>A triangle with its tip at <paramref name="tip"/> pointing along <paramref name="dir"/>.</summary>
    private static V2[] ArrowHead(V2 tip, V2 dir, float size)
    {
        dir = V2.Normalize(dir);
        var n = new V2(-dir.Y, dir.X);
        // The head is 0.8 * size long and 1.1 * size wide: size 0.34 gives 0.272 by 0.374.
        var back = tip - dir * size * 0.8f;
        return [tip, back + n * size * 0.55f, back - n * size * 0.55f];
    }

    /// <summary>
    /// Angles run counter-clockwise from the right because y is up: 90 degrees is straight above
    /// the centre.
    /// </summary>
    private static V2 Polar(V2 c, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return c + new V2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>
    /// The unit direction of travel along a circle at the given angle. At 150 degrees
    /// counter-clockwise it is about (-0.5, -0.87), down and to the left.
    /// </summary>
    private static V2 Tangent(float deg, bool ccw)
    {
        float a = deg * MathF.PI / 180f;
        var t = new V2(-MathF.Sin(a), MathF.Cos(a));
        return ccw ? t : -t;
    }

    /// <summary>
    /// The hole is cut from everything already in the shape, so pieces added earlier must lie clear
    /// of it. It should also stay below 0.7 * r, where the teeth begin.
    /// </summary>
    private static void Gear(IconShape s, V2 c, float r, float hole, int teeth)
    {
        s.Disc(c, r);
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.PI * 2 / teeth;
            var d = new V2(MathF.Cos(a), MathF.Sin(a));
            // Each tooth is centred on the rim and reaches 0.3 * r both ways: for r 0.26 from
            // 0.182 to 0.338. The inner half overlaps the disc, so no seam shows.
            s.Add(IconShape.RotatedBoxSdf(c + d * r, d, new V2(r * 0.3f, r * 0.22f), r * 0.06f));
        }
        s.Cut(IconShape.DiscSdf(c, hole));
    }
}
