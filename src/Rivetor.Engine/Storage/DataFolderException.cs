namespace Rivetor.Engine.Storage;

/// <summary>The data folder cannot be used at all: it is a file, or it cannot be made or read.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);
