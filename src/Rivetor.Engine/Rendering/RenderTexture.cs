/*
 * Describes a drawing target by size and depth bits, which are fixed once constructed.
 */
namespace Rivetor.Engine;

/// <summary>An off-screen picture that a camera can draw into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        // Sides of 0 and 8193 both throw, so a constructed instance has sides between 1 and 8192.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is 1 to 8192 pixels on each side.");
        this.width = width;
        this.height = height;
        depth = depthBits;
    }

    public int width { get; }
    public int height { get; }
    public int depth { get; }
}
