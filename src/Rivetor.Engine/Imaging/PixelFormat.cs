/*
 * Pixel layouts whose numeric values double as bytes per pixel.
 */
namespace Rivetor.Engine.Imaging;

public enum PixelFormat { Rgb24 = 3, Rgba32 = 4 }
