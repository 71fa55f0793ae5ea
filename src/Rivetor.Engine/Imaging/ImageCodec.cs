/*
 * Converts PixelImage buffers to and from PNG or JPEG bytes and resizes them, handing SkiaSharp
 * four-byte RGBA buffers throughout. Decode and LoadInto share DecodeRgba, which checks the
 * encoded length, then the size from ReadHeader, and only then allocates pixels. ToRgba and
 * DropAlpha adapt three-channel images on the way in and out. Arrays passed to Skia by address
 * stay pinned during the call and are released in finally blocks.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Rivetor.Engine.Imaging;

/// <summary>JPEG and PNG through SkiaSharp: encoding, guarded decoding and bilinear resizing.</summary>
public static class ImageCodec
{
    /// <summary>Largest picture accepted by default: 4096 × 4096 pixels.</summary>
    public const long DefaultMaxPixels = 4096L * 4096L;
    /// <summary>Largest encoded input read at all.</summary>
    public const int MaxEncodedBytes = 64 * 1024 * 1024;

    public enum Format { Png, Jpeg }

    /// <summary>JPEG bytes of the image at <paramref name="quality"/> (1 to 100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(PixelImage image, int quality) => Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Lossless PNG bytes of the image.</summary>
    public static byte[] EncodePng(PixelImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    private static byte[] Encode(PixelImage image, SKEncodedImageFormat format, int quality)
    {
        // For an Rgba32 image this is the image's live array, so it must only be read here.
        var rgba = ToRgba(image);
        // The pixmap holds a raw address, so the collector must not move the array until encoding
        // has finished.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Rgb24 input has a filler alpha of 255, so Opaque loses nothing there.
            var alpha = image.Format == PixelFormat.Rgba32 && format == SKEncodedImageFormat.Png ? SKAlphaType.Unpremul : SKAlphaType.Opaque;
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, alpha);
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>
    /// Reads the format and size from the header of PNG or JPEG bytes without decoding any pixels;
    /// anything else, or a header that makes no sense, is refused.
    /// </summary>
    public static (Format format, int width, int height) ReadHeader(ReadOnlySpan<byte> data)
    {
        // 24 bytes cover the signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4), which keeps the slices below in range.
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature))
        {
            if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new ImageDecodeException("The PNG data has no header chunk.");
            uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            return (Format.Png, CheckSide(w), CheckSide(h));
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            // Walk the marker segments up to the first start-of-frame, which carries the size.
            int i = 2;
            // Four bytes are needed per step: the marker's two and the segment length's two.
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF) throw new ImageDecodeException("The JPEG data is damaged (bad marker).");
                byte marker = data[i + 1];
                // Repeated 0xFF bytes are padding; moving one byte on lets the last of them start
                // the marker.
                if (marker == 0xFF) { i++; continue; }
                // These markers stand alone with no length field, so only their two bytes are
                // skipped.
                if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
                // At end of image or start of scan no frame header can still follow, so the search
                // ends in the exception below.
                if (marker is 0xD9 or 0xDA) break;
                // The length counts its own two bytes, hence the minimum of 2.
                int len = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
                if (len < 2) throw new ImageDecodeException("The JPEG data is damaged (bad segment length).");
                // C4, C8 and CC lie inside the frame range but are not frame headers, so they are
                // skipped like other segments.
                bool sof = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
                if (sof)
                {
                    // Height is at offset 5 and width at 7, after marker, length and a precision
                    // byte, so nine bytes must be present.
                    if (i + 9 > data.Length) break;
                    int h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                    int w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                    return (Format.Jpeg, CheckSide((uint)w), CheckSide((uint)h));
                }
                // A segment at 2 with length 16 puts the next marker at 20.
                i += 2 + len;
            }
            throw new ImageDecodeException("The JPEG data ends before its frame header.");
        }
        throw new ImageDecodeException("The data is neither a PNG nor a JPEG picture.");
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static int CheckSide(uint v)
    {
        // The cap matches JPEG's 16-bit fields and makes the cast to int lossless for PNG's 32-bit
        // ones.
        if (v == 0 || v > 65535) throw new ImageDecodeException($"The picture declares an impossible side of {v} pixels.");
        return (int)v;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a new image of <paramref name="format"/>. Bad, damaged or truncated data and
    /// pictures of more than <paramref name="maxPixels"/> pixels raise <see cref="ImageDecodeException"/>; the size
    /// is checked from the header before any pixel memory is taken.
    /// </summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data, PixelFormat format = PixelFormat.Rgba32, long maxPixels = DefaultMaxPixels)
    {
        var (w, h, rgba) = DecodeRgba(data, maxPixels);
        var img = new PixelImage(w, h, format, format == PixelFormat.Rgba32 ? rgba : DropAlpha(rgba));
        return img;
    }

    /// <summary>Decodes into an existing image, which takes the picture's size and keeps its own pixel format.</summary>
    public static void LoadInto(PixelImage target, ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels)
    {
        var (w, h, rgba) = DecodeRgba(data, maxPixels);
        // Decoding has finished by now, so a failure leaves the target as it was; Replace also
        // raises its Version.
        target.Replace(w, h, target.Format == PixelFormat.Rgba32 ? rgba : DropAlpha(rgba));
    }

    private static (int w, int h, byte[] rgba) DecodeRgba(ReadOnlySpan<byte> data, long maxPixels)
    {
        if (data.Length == 0) throw new ImageDecodeException("The picture data is empty.");
        if (data.Length > MaxEncodedBytes) throw new ImageDecodeException($"The picture data is larger than {MaxEncodedBytes} bytes.");
        var (_, w, h) = ReadHeader(data);
        // Widened to long because 65535 × 65535 overflows an int.
        if ((long)w * h > maxPixels)
            throw new ImageDecodeException($"The picture is {w} × {h} pixels, more than the {maxPixels} accepted.");
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData) ?? throw new ImageDecodeException("The picture data could not be read.");
            var ci = codec.Info;
            // The pixel limit was tested against the header's size, and the buffer is sized from
            // it, so Skia must agree.
            if (ci.Width != w || ci.Height != h)
                throw new ImageDecodeException("The picture's header disagrees with its data.");
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // A caller's larger maxPixels can push this past int; the overflow then surfaces as an
            // ImageDecodeException through the general catch.
            var pixels = new byte[checked(w * h * 4)];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                // Partly decoded pixels are discarded: anything but Success throws.
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
                if (result != SKCodecResult.Success)
                    throw new ImageDecodeException(result == SKCodecResult.IncompleteInput
                        ? "The picture data is cut short."
                        : $"The picture data is damaged ({result}).");
            }
            finally { handle.Free(); }
            return (w, h, pixels);
        }
        catch (ImageDecodeException) { throw; }
        catch (Exception e) { throw new ImageDecodeException("The picture data could not be decoded.", e); }
    }

    /// <summary>Resizes the image in place to <paramref name="width"/> × <paramref name="height"/> with bilinear filtering.</summary>
    public static void Resize(PixelImage image, int width, int height)
    {
        // The limit also keeps the byte count within int: 16,777,216 pixels take 67,108,864 bytes.
        if (width <= 0 || height <= 0 || (long)width * height > DefaultMaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"Cannot resize to {width} × {height}.");
        var src = ToRgba(image);
        // Scaling into a separate array leaves the image untouched if ScalePixels fails.
        var dst = new byte[width * height * 4];
        var hs = GCHandle.Alloc(src, GCHandleType.Pinned);
        var hd = GCHandle.Alloc(dst, GCHandleType.Pinned);
        try
        {
            using var sp = new SKPixmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), hs.AddrOfPinnedObject(), image.Width * 4);
            using var dp = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), hd.AddrOfPinnedObject(), width * 4);
            if (!sp.ScalePixels(dp, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                throw new InvalidOperationException("The picture could not be resized.");
        }
        finally
        {
            hs.Free();
            hd.Free();
        }
        image.Replace(width, height, image.Format == PixelFormat.Rgba32 ? dst : DropAlpha(dst));
    }

    /// <summary>
    /// Returns the image's own array for Rgba32 and a new one for Rgb24, so callers must not write
    /// to the result.
    /// </summary>
    private static byte[] ToRgba(PixelImage image)
    {
        if (image.Format == PixelFormat.Rgba32) return image.Pixels;
        var src = image.Pixels;
        var rgba = new byte[image.Width * image.Height * 4];
        // Pixel 1, for example, moves from bytes 3–5 to 4–6, and byte 7 becomes 255.
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            rgba[j] = src[i];
            rgba[j + 1] = src[i + 1];
            rgba[j + 2] = src[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Copies colour bytes unchanged, without blending by alpha; 16 bytes in give 12 out.
    /// </summary>
    private static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return rgb;
    }
}
