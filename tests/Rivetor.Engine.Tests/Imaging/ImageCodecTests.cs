/*
 * Checks the image codec from encoding to decoding, with the weight on bad input. Picture paints a
 * test image, which is encoded and decoded again; PNG must return the same bytes, while JPEG is
 * held to a mean error. Damaged supplies broken streams, and PngHeader and JpegHeader build bare
 * headers with huge sizes; the codec must answer these with its own exception type. The last tests
 * cover resizing in place, where the Version number must change along with the pixels.
 */
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.Tests.Imaging;

public class ImageCodecTests
{
    // A smooth picture with a few hard shapes, like a snapshot of the scene.
    private static PixelImage Picture(int w = 160, int h = 90, PixelFormat format = PixelFormat.Rgb24)
    {
        var img = new PixelImage(w, h, format);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new Color(x / (float)w, y / (float)h, 0.5f + 0.4f * MathF.Sin(x * 0.05f + y * 0.03f));
                // A disc of radius about 17 round (40, 45). The JPEG test samples its centre.
                if ((x - 40) * (x - 40) + (y - 45) * (y - 45) < 300) c = new Color(0.9f, 0.2f, 0.1f);
                // Alpha runs through seven steps from 0 to 1 across the columns, for example 0.5
                // at x = 3, so a codec that drops or premultiplies it would be noticed.
                img.SetPixel(x, y, format == PixelFormat.Rgba32 ? c with { a = (x % 7) / 6f } : c);
            }
        return img;
    }

    /// <summary>
    /// The average difference per colour channel, on a scale from 0 to 1. Alpha is left out. The
    /// sizes are checked first because b is read at a's coordinates.
    /// </summary>
    private static double MeanError(PixelImage a, PixelImage b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
            }
        return sum / (a.Width * a.Height * 3);
    }

    [Fact]
    public void Jpeg_round_trip_keeps_the_picture_and_lower_quality_gives_fewer_bytes()
    {
        var img = Picture();
        var q20 = ImageCodec.EncodeJpeg(img, 20);
        var q40 = ImageCodec.EncodeJpeg(img, 40);
        Assert.True(q20.Length < q40.Length, $"quality 20 gave {q20.Length} bytes, 40 gave {q40.Length}");
        Assert.Equal((ImageCodec.Format.Jpeg, 160, 90), ImageCodec.ReadHeader(q40));
        var back20 = ImageCodec.Decode(q20, PixelFormat.Rgb24);
        var back40 = ImageCodec.Decode(q40, PixelFormat.Rgb24);
        Assert.Equal(PixelFormat.Rgb24, back40.Format);
        double e20 = MeanError(img, back20), e40 = MeanError(img, back40);
        // 0.03 is between seven and eight levels out of 255.
        Assert.True(e40 < 0.03, $"mean error at 40 is {e40}");
        Assert.True(e20 < 0.045, $"mean error at 20 is {e20}");
        Assert.True(e40 <= e20);
        // A spot in the middle of the red disc survives.
        var c = back40.GetPixel(40, 45);
        // The disc was painted with red 0.9 and green 0.2; the ranges leave 0.1 for what the
        // compression loses.
        Assert.InRange(c.r, 0.8f, 1f);
        Assert.InRange(c.g, 0.1f, 0.3f);
    }

    [Fact]
    public void Png_round_trip_is_exact_including_alpha()
    {
        // Odd sides that are no multiple of a block, with alpha that changes at each column.
        var img = Picture(33, 17, PixelFormat.Rgba32);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(img), PixelFormat.Rgba32);
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Decoding_into_an_image_takes_the_pictures_size_and_keeps_the_images_format()
    {
        var target = new PixelImage(2, 2, PixelFormat.Rgba32);
        // The version tells users of the image that its content changed, so loading has to move it
        // on.
        int version = target.Version;
        ImageCodec.LoadInto(target, ImageCodec.EncodePng(Picture(40, 30)));
        Assert.Equal(40, target.Width);
        Assert.Equal(30, target.Height);
        Assert.Equal(PixelFormat.Rgba32, target.Format);
        // The picture was encoded without alpha, so the added channel must be filled as opaque.
        Assert.Equal(255, target.GetPixel(3, 3).A8);
        Assert.NotEqual(version, target.Version);
    }

    /// <summary>
    /// Each case pairs a name, used in the failure message, with bytes that start from a good
    /// encoding or from nothing like one.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var jpeg = ImageCodec.EncodeJpeg(Picture(), 40);
        var png = ImageCodec.EncodePng(Picture());
        var flipped = (byte[])png.Clone();
        // Starting at 60 leaves the signature and the header chunk whole, and stopping 20 bytes
        // early spares the end chunk. The damage therefore lies in what comes between, and the
        // header still reads well.
        for (int i = 60; i < flipped.Length - 20; i += 7) flipped[i] ^= 0x5A;
        // The fixed seed gives the same noise in each run.
        var rnd = new Random(3);
        var noise = new byte[4000];
        rnd.NextBytes(noise);
        var jpegHeaderOnly = jpeg[..200];
        var badMarkers = (byte[])jpeg.Clone();
        // The two start bytes stay, so the data still looks like a JPEG until the first segment is
        // read.
        for (int i = 2; i < 40; i++) badMarkers[i] = 0x00;
        return new()
        {
            { "empty", [] },
            { "noise", noise },
            { "text", "definitely not a picture"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut short", png[..(png.Length / 2)] },
            { "png with corrupted data", flipped },
            { "jpeg cut short", jpeg[..(jpeg.Length / 3)] },
            { "jpeg header only", jpegHeaderOnly },
            { "jpeg with broken markers", badMarkers },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_hostile_bytes_give_our_error(string what, byte[] data)
    {
        // Assert.Throws wants exactly this type, so an exception from the underlying decoder that
        // slips through fails the test.
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // Loading into an existing image must fail the same way as decoding to a new one.
        Assert.Throws<ImageDecodeException>(() => ImageCodec.LoadInto(new PixelImage(2, 2, PixelFormat.Rgb24), data));
    }

    [Theory]
    [InlineData("png", 60000, 60000)]
    [InlineData("png", 65535, 300)]
    [InlineData("jpeg", 65000, 65000)]
    [InlineData("jpeg", 4097, 4096)]
    public void Huge_declared_sizes_are_refused_before_any_pixel_memory_is_taken(string kind, int w, int h)
    {
        var data = kind == "png" ? PngHeader(w, h) : JpegHeader(w, h);
        // The header must be readable and give the declared size, so the refusal below is due to
        // the size and not to a broken header.
        Assert.Equal((w, h), (ImageCodec.ReadHeader(data).width, ImageCodec.ReadHeader(data).height));
        // The count is per thread, so tests running in parallel do not disturb it. It covers
        // managed memory only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("accepted", e.Message);
        // 64 KB leaves room for the exception and its text but for no image: even 4097x4096 is
        // 16,781,312 pixels.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes were allocated");
    }

    [Fact]
    public void A_smaller_cap_is_honoured()
    {
        var png = ImageCodec.EncodePng(Picture(64, 64));
        // The picture has 4096 pixels. A cap of 4032 refuses it and a cap of exactly 4096 lets it
        // through, so the limit is inclusive.
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png, maxPixels: 64 * 63));
        Assert.Equal(64, ImageCodec.Decode(png, maxPixels: 64 * 64).Width);
    }

    [Fact]
    public void A_header_that_disagrees_with_the_data_is_refused()
    {
        // A valid small PNG whose header claims a larger (but acceptable) size: the checksum no longer matches
        // and the codec's own idea of the size differs; either way the result is our error.
        var png = ImageCodec.EncodePng(Picture(20, 10));
        // Bytes 16 to 19 hold the width, high byte first, so changing the last one turns 20 into
        // 40.
        png[19] = 40;
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png));
    }

    private static byte[] PngHeader(int w, int h)
    {
        // 33 bytes are the signature (8), the chunk's length and type (8), its data (13) and its
        // checksum (4). The checksum stays zero, so reading the size must not depend on it.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        // Eight bits per channel, and on the next line colour type 6, which is RGB with alpha.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    private static byte[] JpegHeader(int w, int h)
    {
        // SOI, an APP0 segment, then a baseline frame header.
        var list = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x06, (byte)'J', (byte)'F', 0, 0, 0xFF, 0xC0, 0x00, 0x11, 0x08 };
        // A JPEG frame header gives the height before the width, each high byte first: 4097
        // becomes 0x10, 0x01. Then come three components of three bytes each: id, sampling factors
        // and quantisation table.
        list.AddRange([(byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        return list.ToArray();
    }

    [Fact]
    public void Resizing_is_bilinear_and_in_place()
    {
        // A horizontal ramp 0, 85, 170, 255 shrinks to two pixels between its halves and grows smoothly.
        var img = new PixelImage(4, 1, PixelFormat.Rgb24, [0, 0, 0, 85, 85, 85, 170, 170, 170, 255, 255, 255]);
        int v = img.Version;
        ImageCodec.Resize(img, 2, 1);
        Assert.Equal(2, img.Width);
        Assert.Equal(1, img.Height);
        Assert.NotEqual(v, img.Version);
        // Index 0 is the red of the first pixel, near the mean of 0 and 85, which is 42.5; index 3
        // is the red of the second, near 212.5.
        Assert.InRange(img.Pixels[0], 38, 48);   // between 0 and 85
        Assert.InRange(img.Pixels[3], 207, 217); // between 170 and 255

        var small = new PixelImage(2, 2, PixelFormat.Rgba32);
        small.SetPixel(0, 0, Color.Black);
        small.SetPixel(1, 0, Color.White);
        small.SetPixel(0, 1, Color.Black);
        small.SetPixel(1, 1, Color.White);
        ImageCodec.Resize(small, 8, 8);
        // Four bytes per pixel shows that the format outlives the resize.
        Assert.Equal(8 * 8 * 4, small.Pixels.Length);
        // Left edge dark, right edge light, a rising ramp in between, the same on every row.
        for (int y = 0; y < 8; y++)
        {
            Assert.True(small.GetPixel(0, y).r < 0.1f);
            Assert.True(small.GetPixel(7, y).r > 0.9f);
            for (int x = 1; x < 8; x++) Assert.True(small.GetPixel(x, y).r >= small.GetPixel(x - 1, y).r);
            // The centre of column 3 falls at 3.5 / 4 - 0.5 = 0.375 between the two source pixels,
            // so the value should be near 0.375. Picking the nearest pixel would give 0.
            Assert.InRange(small.GetPixel(3, y).r, 0.3f, 0.5f);
        }
    }

    /// <summary>
    /// Zero and negative sides are out of range, and so is 5000x5000, which comes to 25,000,000
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(5000, 5000)]
    public void Resizing_to_an_impossible_size_is_refused(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.Resize(new PixelImage(2, 2, PixelFormat.Rgb24), w, h));
}
