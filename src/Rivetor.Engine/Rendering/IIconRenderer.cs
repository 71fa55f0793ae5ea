using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>Renders an object hierarchy (a live object or a template) into a small picture with a clear background.</summary>
public interface IIconRenderer
{
    /// <summary>An RGBA picture of <paramref name="root"/> and its children, rows from the top.</summary>
    PixelImage Render(GameObject root, IconView view);
}
