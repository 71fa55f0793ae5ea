/*
 * Draws an object's meshes into a small RGBA picture on the CPU. Render gathers the visible meshes
 * through Collect, fits their projected vertices into a square, and has Draw rasterise each one
 * into colour and depth buffers at twice the final size. Draw asks Shade for each covered sample's
 * colour, and Shade replaces a texture by its cached average. Colours stay premultiplied by alpha
 * until Render averages each 2×2 group and divides the alpha out again. The buffers belong to one
 * Render call; only the texture averages outlive it.
 */
using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>
/// A small software rasteriser for icons: an orthographic view fitted to the object, a depth buffer, the lit look of the
/// world (sun, sky and ground light, face borders, emission) and 2×2 supersampling. Deterministic, needs no window.
/// </summary>
public sealed class SoftwareIconRenderer : IIconRenderer
{
    /// <summary>
    /// One instance can serve every caller because the class has no instance fields.
    /// </summary>
    public static readonly SoftwareIconRenderer Instance = new();

    private const int Super = 2;
    /// <summary>
    /// Points from the surface towards the light, so a positive dot product with a normal means
    /// lit.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));

    private readonly struct Item(Mesh mesh, Material material, Matrix4x4 pose)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public readonly Matrix4x4 Pose = pose;
    }

    public PixelImage Render(GameObject root, IconView view)
    {
        // The clamp also bounds memory: at 1024 the buffers hold 2048 × 2048 samples each.
        int size = Math.Clamp(view.size, 8, 1024);
        int n = size * Super;
        var items = Collect(root, view);

        // View axes: looking along d, with the world's up kept up.
        var d = Vector3.Normalize(view.viewDirection);
        var right = Vector3.Cross(Vector3.UnitY, d);
        // Looking straight up or down makes the cross product vanish, so X stands in; for d =
        // (0,-1,0), up then becomes +Z.
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(d, right);

        // Fit the projected vertices into the picture.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var it in items)
            foreach (var v in it.Mesh.vertices)
            {
                var w = Vector3.Transform(v, it.Pose);
                var p = new Vector2(Vector3.Dot(w, right), Vector3.Dot(w, up));
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
        var img = new PixelImage(size, size, PixelFormat.Rgba32);
        // With no vertices lo keeps its huge start value and stays above hi, so the picture is
        // returned undrawn.
        if (items.Count == 0 || lo.X > hi.X)
        {
            img.Touch();
            return img;
        }
        var centre = (lo + hi) * 0.5f;
        float extent = MathF.Max(hi.X - lo.X, hi.Y - lo.Y);
        // The margin is a share of the picture on each side: size 64 with margin 0.1 gives 128 ×
        // 0.8 = 102.4 samples for the longer extent. The floor avoids dividing by zero when all
        // vertices project to one point.
        float scale = n * (1f - 2f * view.margin) / MathF.Max(extent, 1e-4f);

        var colour = new Vector4[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        foreach (var it in items) Draw(it, right, up, d, centre, scale, n, colour, depth);

        // Average the supersamples; colours are premultiplied, so the border blends into the clear background.
        var px = img.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Super; sy++)
                    for (int sx = 0; sx < Super; sx++)
                        sum += colour[(y * Super + sy) * n + x * Super + sx];
                sum /= Super * Super;
                int i = (y * size + x) * 4;
                float a = sum.W;
                // Dividing by alpha undoes the premultiplying. Two opaque red samples out of four
                // average to (0.5, 0, 0, 0.5) and are stored as 255, 0, 0, 128, so edges don't
                // darken.
                px[i] = ToByte(a > 0 ? sum.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        img.Touch();
        return img;
    }

    private static List<Item> Collect(GameObject root, IconView view)
    {
        var items = new List<Item>();
        // Cancels the root's own position, rotation and scale, so the icon doesn't depend on where
        // the object stands.
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        var turn = Matrix4x4.CreateFromQuaternion(view.orientation);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null || r.sharedMaterial == null || r.mesh.vertexCount == 0) continue;
            if (view.include != null && !view.include(r)) continue;
            // Row-vector order, read left to right: mesh to world, world to root, then the view's
            // turn.
            items.Add(new Item(r.mesh, r.sharedMaterial, r.transform.localToWorldMatrix * toRoot * turn));
        }
        return items;
    }

    private static void Draw(in Item it, Vector3 right, Vector3 up, Vector3 d, Vector2 centre, float scale, int n,
        Vector4[] colour, float[] depth)
    {
        var m = it.Mesh;
        Matrix4x4.Invert(it.Pose, out var inv);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scaling,
        // where the pose itself would tilt them.
        var normalMatrix = Matrix4x4.Transpose(inv);
        int vc = m.vertices.Length;
        var sp = new Vector3[vc];
        var nrm = new Vector3[vc];
        for (int i = 0; i < vc; i++)
        {
            var w = Vector3.Transform(m.vertices[i], it.Pose);
            // x to the right, y down the picture, z away from the viewer.
            sp[i] = new Vector3((Vector3.Dot(w, right) - centre.X) * scale + n * 0.5f,
                n * 0.5f - (Vector3.Dot(w, up) - centre.Y) * scale, Vector3.Dot(w, d));
            var nn = m.normals.Length == vc ? Vector3.TransformNormal(m.normals[i], normalMatrix) : Vector3.UnitY;
            nrm[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
        // Borders need one uv2 per vertex; without this test the lookups below could run past the
        // array.
        bool edges = m.uv2.Length == vc && it.Material.edgeStrength > 0;
        var t = m.triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            // A negative index turns into a huge unsigned one, so one comparison catches both
            // ends.
            if ((uint)a >= vc || (uint)b >= vc || (uint)c >= vc) continue;
            var pa = sp[a];
            var pb = sp[b];
            var pc = sp[c];
            // Twice the signed area; its sign depends on the winding. Dividing the weights by it
            // makes them positive inside for either winding, so no face is culled.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // Triangles seen edge-on cover nothing and would make the division below blow up.
            if (MathF.Abs(area) < 1e-8f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            float invArea = 1f / area;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Weights of the three corners at the sample's centre. For corners (0,0),
                    // (4,0), (0,4) the area is 16, and sample (0,0) gets 12/16 = 0.75, then 0.125
                    // and 0.125.
                    float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) * invArea;
                    float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) * invArea;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    // Straight interpolation is exact here because the view is orthographic.
                    float z = w0 * pa.Z + w1 * pb.Z + w2 * pc.Z;
                    int idx = y * n + x;
                    // Smaller z is nearer; at equal depth the opaque surface drawn first stays.
                    if (z >= depth[idx]) continue;
                    var normal = w0 * nrm[a] + w1 * nrm[b] + w2 * nrm[c];
                    // Faces seen from behind (open or doubled surfaces) are lit from the viewer's side.
                    if (Vector3.Dot(normal, d) > 0) normal = -normal;
                    float edge = 0;
                    if (edges)
                    {
                        var e = w0 * m.uv2[a] + w1 * m.uv2[b] + w2 * m.uv2[c];
                        // Distance to the nearest side of the face, with uv2 running 0 to 1 across
                        // it: (0.02, 0.5) gives 0.02, inside the 0.035 border.
                        float border = MathF.Min(MathF.Min(e.X, 1 - e.X), MathF.Min(e.Y, 1 - e.Y));
                        edge = border < 0.035f ? it.Material.edgeStrength : 0;
                    }
                    var shaded = Shade(it.Material, normal, d, edge);
                    var dst = colour[idx];
                    if (shaded.W >= 0.999f)
                    {
                        depth[idx] = z;
                        colour[idx] = shaded;
                    }
                    else
                    {
                        // See-through surfaces blend over what is behind them and leave the depth alone.
                        colour[idx] = shaded + dst * (1 - shaded.W);
                    }
                }
        }
    }

    /// <summary>Premultiplied colour of a surface point.</summary>
    private static Vector4 Shade(Material mat, Vector3 normal, Vector3 viewDir, float edge)
    {
        // Interpolated normals are shorter than unit length and can cancel out entirely, hence the
        // fallback to up.
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var baseColour = new Vector3(mat.color.r, mat.color.g, mat.color.b);
        if (mat.mainTexture != null) baseColour *= Average(mat.mainTexture);
        Vector3 lit;
        if (mat.shader == ShaderKind.Unlit) lit = baseColour;
        else
        {
            // Runs from 0 for a face looking down, through 0.5 for a side, to 1 for one looking
            // up.
            float sky = 0.5f + 0.5f * n.Y;
            var ambient = Vector3.Lerp(new Vector3(0.42f, 0.4f, 0.38f), new Vector3(0.66f, 0.7f, 0.78f), sky);
            float diffuse = MathF.Max(0, Vector3.Dot(n, Light));
            // viewDir leads away from the viewer, so subtracting it gives the half vector between
            // light and eye.
            var h = Vector3.Normalize(Light - viewDir);
            float gloss = Math.Clamp(mat.glossiness, 0f, 1f);
            // Gloss narrows and strengthens the highlight together: exponent 8 to 64, strength
            // 0.08 to 0.48.
            float spec = MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), 8 + gloss * 56) * (0.08f + 0.4f * gloss);
            lit = baseColour * (ambient + new Vector3(0.78f) * diffuse) + new Vector3(spec);
            lit *= 1f - 0.45f * edge;
        }
        // Added after the border darkening, so glow is not dimmed by it; unlit materials glow too.
        lit += new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
        float alpha = mat.transparent ? Math.Clamp(mat.color.a, 0f, 1f) : 1f;
        // Clamping before multiplying by alpha keeps each channel at or below alpha, as the
        // blending expects.
        lit = Vector3.Clamp(lit, Vector3.Zero, Vector3.One);
        return new Vector4(lit * alpha, alpha);
    }

    /// <summary>
    /// Weak keys let a picture be collected although its average is cached here.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PixelImage, StrongBox> AverageCache = new();

    private sealed class StrongBox(Vector3 value, int version)
    {
        public readonly Vector3 Value = value;
        public readonly int Version = version;
    }

    // A texture counts with its average colour: icons are too small for its detail.
    private static Vector3 Average(PixelImage img)
    {
        // A cached average counts only while the picture's version is the one it was computed
        // from.
        if (AverageCache.TryGetValue(img, out var box) && box.Version == img.Version) return box.Value;
        var sum = Vector3.Zero;
        // Limits the work on large textures: 256 × 256 gives step 16 and 4096 samples, while 64 ×
        // 64 reads every pixel.
        int step = Math.Max(1, img.Width * img.Height / 4096);
        int count = 0;
        for (int i = 0; i < img.Width * img.Height; i += step)
        {
            var c = img.GetPixel(i % img.Width, i / img.Width);
            sum += new Vector3(c.r, c.g, c.b);
            count++;
        }
        // An empty picture averages to white, which leaves the material's colour unchanged.
        var avg = count > 0 ? sum / count : Vector3.One;
        AverageCache.AddOrUpdate(img, new StrongBox(avg, img.Version));
        return avg;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
