namespace Rivetor.Engine.Imaging;

/// <summary>
/// Pixels in memory, 8 bits a channel, rows from the top. Bump <see cref="Version"/> after changing the pixels
/// so that drawing layers upload them again.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, PixelFormat format, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Format = format;
        int size = checked(width * height * (int)format);
        Pixels = pixels ?? new byte[size];
        if (Pixels.Length != size) throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public PixelFormat Format { get; }
    public int Channels => (int)Format;
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    public void Touch() => Version++;

    /// <summary>Replaces the pixels and size (used by in-place operations such as resizing).</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * Channels) throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    /// <summary>The colour at (x, y), y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * Channels;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Channels == 4 ? Pixels[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * Channels;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        if (Channels == 4) Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Version++;
    }
}
