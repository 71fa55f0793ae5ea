using System.Numerics;

namespace Rivetor.Engine;

/// <summary>View volume tests.</summary>
public static class Frustum
{
    /// <summary>Planes of a row-vector view-projection matrix, normalised, normals pointing inwards.</summary>
    public static Vector4[] Planes(Matrix4x4 m)
    {
        var planes = new Vector4[6];
        Planes(m, planes);
        return planes;
    }

    /// <summary>The six planes of <see cref="Planes(Matrix4x4)"/>, written into <paramref name="planes"/> (six long or more).</summary>
    public static void Planes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    /// <summary>Whether a box may be seen: false only when it lies wholly outside one plane.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            float r = b.extents.X * MathF.Abs(p.X) + b.extents.Y * MathF.Abs(p.Y) + b.extents.Z * MathF.Abs(p.Z);
            float d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The pixels (from the lower left corner, clamped to <paramref name="width"/> × <paramref name="height"/>) that a
    /// box covers through a row-vector view-projection, with <paramref name="margin"/> pixels to spare; null when
    /// part of the box lies behind the eye.
    /// </summary>
    public static (int x, int y, int w, int h)? PixelRect(in Bounds box, in Matrix4x4 viewProj, int width, int height, int margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var lo = box.min;
        var hi = box.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1), viewProj);
            if (clip.W <= 1e-4f) return null;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }
        int x0 = Math.Clamp((int)MathF.Floor((min.X + 1) * 0.5f * width) - margin, 0, width);
        int y0 = Math.Clamp((int)MathF.Floor((min.Y + 1) * 0.5f * height) - margin, 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling((max.X + 1) * 0.5f * width) + margin, 0, width);
        int y1 = Math.Clamp((int)MathF.Ceiling((max.Y + 1) * 0.5f * height) + margin, 0, height);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
