/*
 * Times the JPEG path on a generated picture, and the building and combining of block meshes. Each
 * class prepares its input once in Setup, so encoding, decoding and combining are measured on the
 * same data every time. The benchmarks return a size or a count, which keeps their work from being
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor.Bench;

/// <summary>The snapshot path: a 1280×720 picture encoded at quality 40, decoded again, and reduced to an icon.</summary>
[MemoryDiagnoser]
public class ImagingBench
{
    private PixelImage _shot = null!;
    private byte[] _jpeg = null!;

    [GlobalSetup]
    public void Setup()
    {
        _shot = new PixelImage(1280, 720, PixelFormat.Rgb24);
        // Red and green are smooth ramps, while blue is a fine pattern that changes from pixel to
        // pixel: at x 5, y 3 it is 6/64.
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
                _shot.SetPixel(x, y, new Color(x / 1280f, y / 720f, (x ^ y) % 64 / 64f));
        _jpeg = ImageCodec.EncodeJpeg(_shot, 40);
    }

    [Benchmark]
    public int EncodeJpeg40() => ImageCodec.EncodeJpeg(_shot, 40).Length;

    [Benchmark]
    public int Decode() => ImageCodec.Decode(_jpeg, PixelFormat.Rgb24).Width;

    [Benchmark]
    public int DecodeAndResizeToIcon()
    {
        var img = ImageCodec.Decode(_jpeg, PixelFormat.Rgb24);
        // Both sides shrink by five (1280 to 256, 720 to 144), so the picture keeps its
        // proportions.
        ImageCodec.Resize(img, 256, 144);
        return img.Width;
    }
}

/// <summary>Building and merging block meshes.</summary>
[MemoryDiagnoser]
public class MeshBench
{
    private (Mesh, System.Numerics.Matrix4x4)[] _parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        var box = MeshBuilder.Box(1f);
        // The index is split into digits to fill a 10 × 10 × 10 grid of touching boxes: box 237
        // lies at (7, 2, 3). All entries share one mesh.
        _parts = Enumerable.Range(0, 1000).Select(i => (box, System.Numerics.Matrix4x4.CreateTranslation(i % 10, i / 100, i / 10 % 10))).ToArray();
    }

    [Benchmark]
    public int BuildEveryShape() =>
        MeshBuilder.Box(1f).vertexCount + MeshBuilder.Wedge().vertexCount + MeshBuilder.Corner().vertexCount
        + MeshBuilder.Cylinder().vertexCount + MeshBuilder.Sphere().vertexCount + MeshBuilder.Capsule().vertexCount
        + MeshBuilder.Cone().vertexCount + MeshBuilder.Wheel().tyre.vertexCount;

    [Benchmark]
    public int Combine1000Boxes() => Mesh.Combine(_parts).vertexCount;
}
