using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>Icons of objects: through the scene's <see cref="IIconRenderer"/> service when one is set, otherwise in software.</summary>
public static class ObjectIcon
{
    public static PixelImage Render(GameObject root, IconView? view = null)
    {
        view ??= new IconView();
        var r = root.scene.TryGetService<IIconRenderer>() ?? SoftwareIconRenderer.Instance;
        return r.Render(root, view);
    }
}
