using Raylib_cs;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.Raylib;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>GPU copies of images, uploaded on first use and again whenever the image's version changes.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<PixelImage, (Texture2D tex, int version, int w, int h)> _items = new(ReferenceEqualityComparer.Instance);

    /// <summary>Build mipmaps and sample them trilinearly (for pictures drawn smaller than their size, such as icons).</summary>
    public bool Mipmaps { get; init; }

    public unsafe Texture2D Get(PixelImage img)
    {
        if (_items.TryGetValue(img, out var e) && e.version == img.Version && e.w == img.Width && e.h == img.Height) return e.tex;
        if (_items.ContainsKey(img)) Raylib.UnloadTexture(e.tex);
        Texture2D tex;
        fixed (byte* p = img.Pixels)
        {
            var rimg = new Image
            {
                Data = p,
                Width = img.Width,
                Height = img.Height,
                Mipmaps = 1,
                Format = img.Format == Imaging.PixelFormat.Rgba32 ? Raylib_cs.PixelFormat.UncompressedR8G8B8A8 : Raylib_cs.PixelFormat.UncompressedR8G8B8,
            };
            tex = Raylib.LoadTextureFromImage(rimg);
        }
        if (Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _items[img] = (tex, img.Version, img.Width, img.Height);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _items.Values) Raylib.UnloadTexture(e.tex);
        _items.Clear();
    }
}
