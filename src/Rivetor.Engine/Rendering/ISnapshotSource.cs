using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>Draws a camera's view off screen into an image; set as a scene service by the drawing layer.</summary>
public interface ISnapshotSource
{
    /// <summary>The camera's view as an 8-bit RGB image of <paramref name="width"/> × <paramref name="height"/>, rows from the top.</summary>
    PixelImage Capture(Camera camera, int width, int height);
}
