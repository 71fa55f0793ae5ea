using SkiaSharp;

namespace Rivetor.Engine.Imaging;

/// <summary>Encoded bytes that are not a picture we can read, or a picture too large to accept.</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);
