namespace Rivetor.Engine.Storage;

/// <summary>A file the game will not read: a link, a folder, a pipe or device, or one larger than the caller takes.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);
