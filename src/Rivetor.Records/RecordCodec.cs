using Rivetor.Engine.Storage;

namespace Rivetor.Records;

/// <summary>
/// The stored form of creations (".rv2"), worlds (".rvw2") and the identity file ("data.dat"):
/// one binary object-graph stream whose root is a <see cref="ConstructionSave"/>, a <see cref="World"/>
/// or a <see cref="GameDataSave"/>. Reading fails only with <see cref="SaveFormatException"/>.
/// </summary>
public static class RecordCodec
{
    /// <summary>Stored data larger than this is refused without decoding.</summary>
    public const int MaxStoredBytes = RecordReader.MaxStreamBytes;

    public static byte[] Write(ConstructionSave record) => WriteRoot(record);

    public static byte[] Write(World record) => WriteRoot(record);

    public static byte[] Write(GameDataSave record) => WriteRoot(record);

    public static void Write(Stream destination, ConstructionSave record) => destination.Write(Write(record));

    public static void Write(Stream destination, World record) => destination.Write(Write(record));

    public static void Write(Stream destination, GameDataSave record) => destination.Write(Write(record));

    /// <summary>Reads a stream whose root is a <typeparamref name="T"/> (<see cref="ConstructionSave"/>, <see cref="World"/> or <see cref="GameDataSave"/>).</summary>
    public static T Read<T>(byte[] data) where T : class =>
        (T)RecordReader.Read(data, [RecordSchema.RootFor(typeof(T))]);

    public static T Read<T>(Stream source) where T : class
    {
        RecordLayout layout = RecordSchema.RootFor(typeof(T));
        return (T)RecordReader.Read(ReadLimited(source), [layout]);
    }

    /// <summary>Reads a stream with any of the stored roots; the result's type tells which.</summary>
    public static object ReadAny(byte[] data) => RecordReader.Read(data, RecordSchema.Roots.AsSpan());

    /// <summary>Reads a record file, refusing one larger than <see cref="MaxStoredBytes"/> before reading it, and one that is not a plain file.</summary>
    public static T ReadFile<T>(string path) where T : class
    {
        RecordLayout layout = RecordSchema.RootFor(typeof(T));
        return (T)RecordReader.Read(ReadFileLimited(path), [layout]);
    }

    /// <summary>Whether data starts as a stored record stream does (a quick look at its first bytes, no decoding).</summary>
    public static bool StartsLikeRecord(ReadOnlySpan<byte> start) => NrbfInput.StartsWithHeader(start);

    /// <summary>Writes a record file so that it holds either the old or the new contents, whatever happens.</summary>
    public static void WriteFile(string path, ConstructionSave record) => AtomicFile.WriteAllBytes(path, Write(record));

    public static void WriteFile(string path, World record) => AtomicFile.WriteAllBytes(path, Write(record));

    public static void WriteFile(string path, GameDataSave record) => AtomicFile.WriteAllBytes(path, Write(record));

    /// <summary>The bytes of a record file: a plain file (no link, pipe or device) of at most <see cref="MaxStoredBytes"/>.</summary>
    /// <exception cref="SaveFormatException">larger than the limit.</exception>
    /// <exception cref="IOException">missing, a link, a folder, a pipe or a device (<see cref="UnsafeFileException"/>), or unreadable.</exception>
    public static byte[] ReadFileLimited(string path)
    {
        try { return SafeFiles.ReadAllBytes(path, MaxStoredBytes); }
        catch (UnsafeFileException) when (SafeFiles.KindOf(path) == PathKind.File)
        {
            throw TooLarge(new FileInfo(path).Length);
        }
    }

    private static byte[] WriteRoot(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return RecordWriter.Write(record, RecordSchema.RootFor(record.GetType()));
    }

    /// <summary>Writes a record, refusing with <see cref="SaveFormatException"/> one that holds a number that is not finite.</summary>
    internal static byte[] WriteFiniteOnly(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return RecordWriter.Write(record, RecordSchema.RootFor(record.GetType()), finiteOnly: true);
    }

    private static byte[] ReadLimited(Stream source)
    {
        if (source.CanSeek && source.Length - source.Position > MaxStoredBytes)
            throw TooLarge(source.Length - source.Position);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxStoredBytes)
                throw TooLarge(buffer.Length + read);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static SaveFormatException TooLarge(long length) =>
        new($"Record data of {length} bytes or more is larger than the limit of {MaxStoredBytes} bytes.");
}
