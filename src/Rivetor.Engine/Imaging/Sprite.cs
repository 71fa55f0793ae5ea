namespace Rivetor.Engine.Imaging;

/// <summary>A picture for the interface: a whole image with its pivot at the centre.</summary>
public sealed class Sprite(PixelImage image, string name = "")
{
    public PixelImage image { get; } = image;
    public string name { get; } = name;
    public float width => image.Width;
    public float height => image.Height;
}
