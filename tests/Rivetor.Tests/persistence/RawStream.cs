/*
 * Assembles a serialized object graph by hand, so tests can give a reader streams that are
 * unusual, inconsistent or cut short. The constructor writes the header, and the chained calls
 * append to one shared buffer, so call order is stream order. After a class record the caller must
 * append its member values in the declared order, and after an array its slots. Nothing checks
 * ids, counts or types against each other, which lets a test make them disagree. The static
 * helpers describe members for Class and SystemClass.
 */
using System.Text;

namespace Rivetor.Tests.Persistence;

/// <summary>Builds binary object-graph streams record by record, for inputs our writer never makes.</summary>
internal sealed class RawStream
{
    public const string Lib = "test, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _out;

    public RawStream(int rootId = 1)
    {
        _out = new BinaryWriter(_bytes, Encoding.UTF8);
        // Seventeen bytes: the header tag 0, the root id, the header id -1, then version 1 and 0.
        // A rootId that no later record carries gives a stream without a root.
        _out.Write((byte)0);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
    }

    public RawStream Library(int id, string name = Lib)
    {
        // Tag 12 ties a library name to an id, which Class, ClassArray and Cls then refer to.
        _out.Write((byte)12);
        _out.Write(id);
        _out.Write(name);
        return this;
    }

    /// <summary>A class record with type information; members are (name, binary type, additional info bytes).</summary>
    public RawStream Class(int id, string name, int library, params (string Name, byte Type, byte[] Info)[] members)
    {
        ClassHead(5, id, name, members);
        _out.Write(library);
        return this;
    }

    /// <summary>
    /// Differs from Class in its tag, 4 for 5, and in having no library id at the end, since system
    /// classes need none.
    /// </summary>
    public RawStream SystemClass(int id, string name, params (string Name, byte Type, byte[] Info)[] members)
    {
        ClassHead(4, id, name, members);
        return this;
    }

    private void ClassHead(byte recordType, int id, string name, (string Name, byte Type, byte[] Info)[] members)
    {
        _out.Write(recordType);
        _out.Write(id);
        _out.Write(name);
        _out.Write(members.Length);
        // The layout goes by column, not by member: all names, then all type bytes, then all
        // additional info. Members without info add nothing to the last part.
        foreach (var m in members)
            _out.Write(m.Name);
        foreach (var m in members)
            _out.Write(m.Type);
        foreach (var m in members)
            _out.Write(m.Info);
    }

    /// <summary>
    /// Reuses the layout of the class record whose id is metadataId, so just the member values
    /// follow.
    /// </summary>
    public RawStream ClassWithId(int id, int metadataId)
    {
        _out.Write((byte)1);
        _out.Write(id);
        _out.Write(metadataId);
        return this;
    }

    /// <summary>A single-dimension array of the named class.</summary>
    public RawStream ClassArray(int id, int length, string elementClass, int library)
    {
        _out.Write((byte)7);
        _out.Write(id);
        // Zero means single-dimension, the 1 after it is the rank, and the later 4 marks the
        // elements as a class. The caller fills `length` slots next; Nulls(3) fills three of them.
        _out.Write((byte)0);
        _out.Write(1);
        _out.Write(length);
        _out.Write((byte)4);
        _out.Write(elementClass);
        _out.Write(library);
        return this;
    }

    public RawStream String(int id, string value)
    {
        _out.Write((byte)6);
        _out.Write(id);
        _out.Write(value);
        return this;
    }

    /// <summary>
    /// May name an object that comes later in the stream, or none at all.
    /// </summary>
    public RawStream Ref(int id)
    {
        _out.Write((byte)9);
        _out.Write(id);
        return this;
    }

    public RawStream Null()
    {
        _out.Write((byte)10);
        return this;
    }

    public RawStream Nulls(int count)
    {
        _out.Write((byte)14);
        _out.Write(count);
        return this;
    }

    /// <summary>
    /// Bool, Int and Float write the bare value with no tag, because the class record has already
    /// declared the member's type.
    /// </summary>
    public RawStream Bool(bool value)
    {
        _out.Write(value);
        return this;
    }

    public RawStream Int(int value)
    {
        _out.Write(value);
        return this;
    }

    public RawStream Float(float value)
    {
        _out.Write(value);
        return this;
    }

    public RawStream Raw(params byte[] bytes)
    {
        _out.Write(bytes);
        return this;
    }

    /// <summary>
    /// Closes the stream with the end tag 11; calling ToArray alone leaves it unfinished.
    /// </summary>
    public byte[] End()
    {
        _out.Write((byte)11);
        return ToArray();
    }

    public byte[] ToArray()
    {
        _out.Flush();
        return _bytes.ToArray();
    }

    // Member type information.
    public static (string, byte, byte[]) Bool(string name) => (name, 0, [1]);

    public static (string, byte, byte[]) Int32(string name) => (name, 0, [8]);

    public static (string, byte, byte[]) Single(string name) => (name, 0, [11]);

    public static (string, byte, byte[]) Str(string name) => (name, 1, []);

    public static (string, byte, byte[]) Object(string name) => (name, 2, []);

    public static (string, byte, byte[]) Sys(string name, string className) => (name, 3, Lps(className));

    public static (string, byte, byte[]) Cls(string name, string className, int library) =>
        (name, 4, [.. Lps(className), .. BitConverter.GetBytes(library)]);

    /// <summary>
    /// Gives the text with its byte length in front, as BinaryWriter stores it: seven bits per
    /// byte, so "cube" becomes 4 and four letters, while 200 bytes of text need a two-byte length.
    /// </summary>
    public static byte[] Lps(string text)
    {
        var stream = new MemoryStream();
        new BinaryWriter(stream, Encoding.UTF8).Write(text);
        return stream.ToArray();
    }

    /// <summary>The list class text for an element class of library <see cref="Lib"/>.</summary>
    public static string ListOf(string element) => $"System.Collections.Generic.List`1[[{element}, {Lib}]]";

    /// <summary>
    /// The three fields of a serialized list; the values must follow as the array, the used count
    /// and the version.
    /// </summary>
    public static (string, byte, byte[])[] ListMembers(string element, int library) =>
        [Cls("_items", element + "[]", library), Int32("_size"), Int32("_version")];
}
