using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// The sun's depth picture over a square around the main camera's view, used to darken what the sun cannot see.
/// The square follows the camera in whole steps so that shadow edges do not crawl and a turning camera seldom
/// needs a new picture.
/// </summary>
public sealed class ShadowPlan
{
    /// <summary>Texels on a side of the picture.</summary>
    public const int Size = 1024;

    private (Vector3 centre, Vector3 dir, float half) _aim;

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection => View * Projection;
    /// <summary>One texel of the picture in world units.</summary>
    public float WorldTexel { get; private set; }

    /// <summary>
    /// Where the picture is due again, as a box in the world, when only shadow casters changed there since it was
    /// last drawn; null when it is due as a whole (see <see cref="DrawPlanner.PlanShadows"/>).
    /// </summary>
    public Bounds? Region { get; internal set; }

    /// <summary>
    /// The texels of the picture (from its lower left corner) that <paramref name="region"/> covers, with
    /// <paramref name="margin"/> texels to spare; null when it covers more than <paramref name="mostShare"/> of the
    /// picture, which is then better drawn whole.
    /// </summary>
    public (int x, int y, int w, int h)? TexelsOf(Bounds region, int margin, float mostShare)
    {
        // Orthographic: nothing lies behind the eye.
        if (Frustum.PixelRect(region, ViewProjection, Size, Size, margin) is not { } r || (float)r.w * r.h > mostShare * Size * Size) return null;
        return r;
    }

    /// <summary>
    /// The view-projection of the texels (x, y, w, h) alone: its view volume is the part of the sun's that they
    /// see, for culling what is drawn into them.
    /// </summary>
    public Matrix4x4 ViewProjectionOf((int x, int y, int w, int h) texels)
    {
        float x0 = texels.x * 2f / Size - 1, x1 = (texels.x + texels.w) * 2f / Size - 1;
        float y0 = texels.y * 2f / Size - 1, y1 = (texels.y + texels.h) * 2f / Size - 1;
        float sx = 2f / MathF.Max(x1 - x0, 1e-6f), sy = 2f / MathF.Max(y1 - y0, 1e-6f);
        var window = new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, -(x0 + x1) / MathF.Max(x1 - x0, 1e-6f), -(y0 + y1) / MathF.Max(y1 - y0, 1e-6f), 0, 1);
        return ViewProjection * window;
    }

    internal bool Drawn;
    internal int Mask;
    internal long CasterVersion;

    /// <summary>The picture is stale whatever happens meanwhile (shadows were switched off); it is drawn afresh when asked again.</summary>
    public void Forget() => Drawn = false;

    /// <summary>
    /// Places the sun's view over the part of the world the camera looks at. The square moves in steps of an
    /// eighth of its size; returns whether it moved.
    /// </summary>
    public bool Aim(Vector3 camPos, Vector3 camForward, Vector3 sunDirection, float distance)
    {
        float want = MathF.Max(1f, distance * 0.5f);
        // A margin so that the stepped square still covers the view.
        float half = want * 1.25f;
        var dir = sunDirection.LengthSquared() > 0 ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var centre = camPos + camForward * half;
        // Snap the centre to whole steps across the sun's view.
        var axisView = Camera.ViewMatrix(Vector3.Zero, rot);
        Matrix4x4.Invert(axisView, out var axisInv);
        var lc = Vector3.Transform(centre, axisView);
        WorldTexel = 2f * half / Size;
        float step = half / 4f;
        lc.X = MathF.Round(lc.X / step) * step;
        lc.Y = MathF.Round(lc.Y / step) * step;
        lc.Z = MathF.Round(lc.Z / step) * step;
        centre = Vector3.Transform(lc, axisInv);
        var aim = (centre, dir, half);
        if (aim == _aim) return false;
        _aim = aim;
        float depth = half + 150f;
        View = Camera.ViewMatrix(centre - dir * depth, rot);
        Projection = Orthographic(half, 0.5f, depth + half + 50f);
        return true;
    }

    /// <summary>OpenGL orthographic projection of a square of half-size <paramref name="half"/> (row-vector convention).</summary>
    public static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
