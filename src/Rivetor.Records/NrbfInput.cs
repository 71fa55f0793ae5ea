using System.Buffers;
using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Text;

namespace Rivetor.Records;

/// <summary>What a decoded value slot holds.</summary>
internal enum SlotKind : byte
{
    Null,
    /// <summary>A primitive value: <see cref="Slot.Primitive"/> names its type, <see cref="Slot.Index"/> holds its bits (wider values are skipped, never read).</summary>
    Value,
    /// <summary>A record nested in place: <see cref="Slot.Index"/> is its entry.</summary>
    Record,
    /// <summary>A reference by id (<see cref="Slot.Index"/>), resolved when the value is used.</summary>
    Reference,
    /// <summary>A run of <see cref="Slot.Index"/> null array slots.</summary>
    NullRun,
}

/// <summary>One member value or array slot of a decoded record, in eight bytes.</summary>
internal struct Slot
{
    public SlotKind Kind;
    public byte Primitive;
    public int Index;
}

internal enum EntryKind : byte
{
    Class,
    String,
    Array,
    Library,
}

/// <summary>One decoded record with an id: a class record, a string, an array or a library.</summary>
internal struct Entry
{
    public EntryKind Kind;
    /// <summary>The element type of an array.</summary>
    public byte ElementType;
    /// <summary>The member layout of a class record.</summary>
    public StreamClass? Class;
    /// <summary>The text of a string.</summary>
    public string? Text;
    /// <summary>Where the record's member values or array slots start (<see cref="NrbfInput.SlotAt"/>), and how many.</summary>
    public int First;
    public int Count;
    /// <summary>The number of elements of an array (null runs stored as one slot).</summary>
    public int Length;
}

/// <summary>The member names and types of a class as one stream declares them, shared by every record of that class.</summary>
internal sealed class StreamClass(string fullName, string[] memberNames, byte[] binaryTypes, byte[] primitives)
{
    public string FullName { get; } = fullName;

    public string[] MemberNames { get; } = memberNames;

    public byte[] BinaryTypes { get; } = binaryTypes;

    public byte[] Primitives { get; } = primitives;

    private RecordLayout? _layout;
    private int[]? _positions;
    private Dictionary<RecordLayout, int[]>? _others;

    public int IndexOf(string member)
    {
        for (int i = 0; i < MemberNames.Length; i++)
        {
            if (string.Equals(MemberNames[i], member, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>For each of the layout's members, its position among this class's members, or -1 when the stream lacks it.</summary>
    public int[] PositionsFor(RecordLayout layout)
    {
        if (ReferenceEquals(_layout, layout))
            return _positions!;
        if (_others is not null && _others.TryGetValue(layout, out int[]? known))
            return known;
        var positions = new int[layout.Members.Length];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = IndexOf(layout.Members[i].Name);
        if (_layout is null)
        {
            _layout = layout;
            _positions = positions;
        }
        else
        {
            (_others ??= new()).Add(layout, positions);
        }
        return positions;
    }
}

/// <summary>
/// A strict decoder of the binary object-graph format for the records our files hold: a header, libraries, class
/// records with member types (and the records that reuse their layout), strings, single-dimension arrays of records,
/// references, nulls and the end marker. Anything else — other record kinds, arrays of other shapes, char and decimal
/// values, nesting deeper than <see cref="MaxDepth"/>, duplicate ids, type names that do not parse within a few nodes —
/// is refused with <see cref="SaveFormatException"/>. Decoding only records what the stream says, in pooled buffers;
/// references are resolved when the mapping uses them.
/// </summary>
internal sealed class NrbfInput : IDisposable
{
    /// <summary>Records nested in place deeper than this are refused (ours nest four deep at most).</summary>
    public const int MaxDepth = 64;

    /// <summary>Buffers longer than this (a stream of several megabytes) are left to the collector after a read.</summary>
    private const int MaxPooledLength = 1 << 20;

    // Record types.
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    // Binary types of members and array elements.
    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeObject = 2;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;

    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    // Which records may stand where, as bit masks over the record type.
    private const uint Nulls = 1u << ObjectNull | 1u << ObjectNullMultiple256 | 1u << ObjectNullMultiple;
    private const uint Strings = 1u << BinaryObjectString | 1u << ObjectNull | 1u << MemberReference;
    private const uint Classes = 1u << ClassWithId | 1u << ObjectNull | 1u << MemberReference | 1u << BinaryLibrary;
    private const uint SystemClasses = Classes | 1u << SystemClassWithMembersAndTypes | 1u << BinaryObjectString;
    private const uint UserClasses = Classes | 1u << ClassWithMembersAndTypes;
    private const uint AnyObject = 1u << ClassWithId | 1u << SystemClassWithMembersAndTypes | 1u << ClassWithMembersAndTypes
        | 1u << BinaryObjectString | 1u << BinaryArray | 1u << MemberReference | 1u << ObjectNull;
    private const uint TopLevel = 1u << ClassWithId | 1u << SystemClassWithMembersAndTypes | 1u << ClassWithMembersAndTypes
        | 1u << BinaryObjectString | 1u << BinaryArray | 1u << BinaryLibrary | 1u << MessageEnd;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly TypeNameParseOptions NameOptions = new() { MaxNodes = 10 };

    private readonly byte[] _data;
    private int _at;

    private Entry[] _entries;
    private int _entryCount;
    private Slot[] _slots;
    private int _slotCount;
    // Values of the records being decoded, innermost last; a finished record moves its own to _slots.
    private Slot[] _pending;
    private int _pendingCount;

    // Ids 1.._denseIds.Length-1 index _denseIds (entry + 1, 0 for none); any other id goes to _sparseIds.
    private int[] _denseIds;
    private Dictionary<int, int>? _sparseIds;

    private NrbfInput(byte[] data)
    {
        _data = data;
        // Every record with an id takes at least five bytes, every slot at least one.
        _denseIds = ArrayPool<int>.Shared.Rent(data.Length / 5 + 2);
        _denseIds.AsSpan().Clear();
        _entries = ArrayPool<Entry>.Shared.Rent(Math.Max(16, data.Length / 32));
        _slots = ArrayPool<Slot>.Shared.Rent(Math.Max(16, data.Length / 4));
        _pending = ArrayPool<Slot>.Shared.Rent(64);
    }

    public int RootId { get; private set; }

    public int EntryCount => _entryCount;

    public ref readonly Entry this[int entry] => ref _entries[entry];

    public ref readonly Slot SlotAt(int index) => ref _slots[index];

    /// <summary>Decodes a whole stream; the caller disposes the result to give its buffers back.</summary>
    public static NrbfInput Decode(byte[] data)
    {
        var input = new NrbfInput(data);
        try
        {
            input.ReadStream();
            return input;
        }
        catch
        {
            input.Dispose();
            throw;
        }
    }

    /// <summary>Whether data starts with the stream header (major version 1, minor version 0).</summary>
    public static bool StartsWithHeader(ReadOnlySpan<byte> data) =>
        data.Length >= 17 && data[0] == 0 && data.Slice(9, 8).SequenceEqual((ReadOnlySpan<byte>)[1, 0, 0, 0, 0, 0, 0, 0]);

    /// <summary>The entry of the record with this id, or -1.</summary>
    public int Find(int id)
    {
        if (id > 0 && id < _denseIds.Length)
            return _denseIds[id] - 1;
        return _sparseIds is not null && _sparseIds.TryGetValue(id, out int entry) ? entry : -1;
    }

    public void Dispose()
    {
        Return(_denseIds, clear: false);
        Return(_entries, clear: true);
        Return(_slots, clear: false);
        Return(_pending, clear: false);
        _denseIds = [];
        _entries = [];
        _slots = [];
        _pending = [];
        _entryCount = 0;
        _slotCount = 0;
    }

    // ---- the stream ----

    private void ReadStream()
    {
        if (!StartsWithHeader(_data))
            throw Damaged("The data does not start with a record stream header.");
        _at = 1;
        RootId = Int32();
        _at = 17;
        if (RootId == 0)
            throw Damaged("The stream names no root record.");
        while (true)
        {
            byte type = RecordType(TopLevel);
            if (type == MessageEnd)
                break;
            if (type == BinaryLibrary)
                ReadLibrary();
            else
                ReadRecord(type, depth: 0);
        }
        if (_at != _data.Length)
            throw Damaged($"Unexpected data after the end of the records at byte {_at}.");
    }

    private byte RecordType(uint allowed)
    {
        byte type = Byte();
        if (type >= 32 || (allowed & 1u << type) == 0)
            throw Damaged($"Unexpected record type {type} at byte {_at - 1}.");
        return type;
    }

    /// <summary>A record nested in a member or array slot, a reference to one, or nulls; libraries before it are read on the way.</summary>
    private Slot ReadNested(uint allowed, int depth)
    {
        while (true)
        {
            byte type = RecordType(allowed);
            switch (type)
            {
                case BinaryLibrary:
                    ReadLibrary();
                    continue;
                case ObjectNull:
                    return default;
                case ObjectNullMultiple256:
                    return NullRun(Byte());
                case ObjectNullMultiple:
                    return NullRun(Int32());
                case MemberReference:
                    return new Slot { Kind = SlotKind.Reference, Index = Int32() };
                default:
                    return new Slot { Kind = SlotKind.Record, Index = ReadRecord(type, depth + 1) };
            }
        }
    }

    private Slot NullRun(int count)
    {
        if (count <= 0)
            throw Damaged($"A run of {count} nulls.");
        return new Slot { Kind = SlotKind.NullRun, Index = count };
    }

    private int ReadRecord(byte type, int depth)
    {
        if (depth > MaxDepth)
            throw Damaged($"Records nest deeper than {MaxDepth} levels.");
        switch (type)
        {
            case ClassWithId:
            {
                int id = Int32();
                int metadataId = Int32();
                int metadata = Find(metadataId);
                if (metadata < 0 || _entries[metadata].Kind != EntryKind.Class)
                    throw Damaged($"Record {id} reuses the layout of {metadataId}, which is no class record read before it.");
                return ReadClassValues(id, _entries[metadata].Class!, depth);
            }
            case SystemClassWithMembersAndTypes:
            case ClassWithMembersAndTypes:
                return ReadClass(type == SystemClassWithMembersAndTypes, depth);
            case BinaryObjectString:
            {
                int id = Int32();
                return Add(id, new Entry { Kind = EntryKind.String, Text = String() });
            }
            default:
                return ReadArray(depth);
        }
    }

    private void ReadLibrary()
    {
        int id = Int32();
        string name = String();
        if (!AssemblyNameInfo.TryParse(name, out _))
            throw Damaged($"The library name '{Shorten(name)}' does not parse.");
        Add(id, new Entry { Kind = EntryKind.Library });
    }

    private int ReadClass(bool system, int depth)
    {
        int id = Int32();
        string name = TypeNameText(String());
        int count = Int32();
        // Each member takes at least a name length and a type byte.
        if (count < 0 || count > (_data.Length - _at) / 2)
            throw Damaged($"Class '{Shorten(name)}' declares {count} members.");
        var members = new string[count];
        HashSet<string>? seen = count > 16 ? new(count, StringComparer.Ordinal) : null;
        for (int i = 0; i < count; i++)
        {
            string member = String();
            bool twice = seen is not null ? !seen.Add(member) : Array.IndexOf(members, member, 0, i) >= 0;
            if (twice)
                throw Damaged($"Class '{Shorten(name)}' declares member '{Shorten(member)}' twice.");
            members[i] = member;
        }
        var types = new byte[count];
        for (int i = 0; i < count; i++)
            types[i] = Byte();
        var primitives = new byte[count];
        for (int i = 0; i < count; i++)
            primitives[i] = TypeInfo(types[i]);
        if (!system)
            Library(Int32());
        return ReadClassValues(id, new StreamClass(name, members, types, primitives), depth);
    }

    private int ReadClassValues(int id, StreamClass layout, int depth)
    {
        // The record is known by its id before its members are read: a member may reuse its layout.
        int entry = Add(id, new Entry { Kind = EntryKind.Class, Class = layout });
        int start = _pendingCount;
        for (int i = 0; i < layout.BinaryTypes.Length; i++)
        {
            byte binaryType = layout.BinaryTypes[i];
            Push(binaryType == TypePrimitive ? PrimitiveValue(layout.Primitives[i]) : ReadNested(Allowed(binaryType), depth));
        }
        Finish(entry, start);
        return entry;
    }

    private int ReadArray(int depth)
    {
        int id = Int32();
        byte shape = Byte();
        int rank = Int32();
        int length = Int32();
        if (shape != 0 || rank != 1)
            throw Damaged($"Array {id} is not a single-dimension array.");
        if (length < 0 || length > Array.MaxLength)
            throw Damaged($"Array {id} declares {length} elements.");
        byte elementType = Byte();
        TypeInfo(elementType);
        if (elementType == TypePrimitive)
            throw Damaged($"Array {id} is an array of primitive values.");
        int entry = Add(id, new Entry { Kind = EntryKind.Array, ElementType = elementType, Length = length });
        uint allowed = Allowed(elementType) | Nulls;
        int start = _pendingCount;
        for (int left = length; left > 0;)
        {
            Slot slot = ReadNested(allowed, depth);
            int taken = slot.Kind == SlotKind.NullRun ? slot.Index : 1;
            if (taken > left)
                throw Damaged($"Array {id} of {length} elements holds more.");
            left -= taken;
            Push(slot);
        }
        Finish(entry, start);
        return entry;
    }

    private static uint Allowed(byte binaryType) => binaryType switch
    {
        TypeString => Strings,
        TypeObject => AnyObject,
        TypeSystemClass => SystemClasses,
        _ => UserClasses,
    };

    /// <summary>The additional type information of a member or array element; the primitive type of a primitive, else 0.</summary>
    private byte TypeInfo(byte binaryType)
    {
        switch (binaryType)
        {
            case TypePrimitive:
                byte primitive = Byte();
                if (Width(primitive) == 0)
                    throw Damaged($"Primitive type {primitive} is not read.");
                return primitive;
            case TypeString:
            case TypeObject:
                return 0;
            case TypeSystemClass:
                TypeNameText(String());
                return 0;
            case TypeClass:
                TypeNameText(String());
                Library(Int32());
                return 0;
            default:
                throw Damaged($"Member type {binaryType} is not read.");
        }
    }

    /// <summary>The byte width of a primitive type; 0 for types not read (char, decimal and the undefined ones).</summary>
    private static int Width(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1, // Boolean, Byte, SByte
        7 or 14 => 2, // Int16, UInt16
        8 or 11 or 15 => 4, // Int32, Single, UInt32
        6 or 9 or 12 or 13 or 16 => 8, // Double, Int64, TimeSpan, DateTime, UInt64
        _ => 0,
    };

    private Slot PrimitiveValue(byte primitive)
    {
        int width = Width(primitive);
        ReadOnlySpan<byte> bytes = Take(width);
        int bits = width switch
        {
            1 => bytes[0],
            2 => BinaryPrimitives.ReadInt16LittleEndian(bytes),
            4 => BinaryPrimitives.ReadInt32LittleEndian(bytes),
            _ => 0, // only members we ignore hold eight-byte values
        };
        return new Slot { Kind = SlotKind.Value, Primitive = primitive, Index = bits };
    }

    /// <summary>The full name of a type named without its library, parsed as a type name of at most a few nodes.</summary>
    private static string TypeNameText(string text)
    {
        if (!TypeName.TryParse(text.AsSpan(), out TypeName? name, NameOptions) || name.AssemblyName is not null || !Plain(name))
            throw Damaged($"The type name '{Shorten(text)}' does not parse.");
        return name.FullName;
    }

    /// <summary>Whether a type name names a class, an array or a generic type: no pointer and no reference type.</summary>
    private static bool Plain(TypeName name)
    {
        while (!name.IsSimple)
        {
            if (name.IsArray)
                name = name.GetElementType();
            else if (name.IsConstructedGenericType)
                name = name.GetGenericTypeDefinition();
            else
                return false;
        }
        return true;
    }

    private void Library(int id)
    {
        int entry = Find(id);
        if (entry < 0 || _entries[entry].Kind != EntryKind.Library)
            throw Damaged($"Library {id} is not declared before its use.");
    }

    // ---- buffers ----

    private int Add(int id, Entry entry)
    {
        if (id == 0)
            throw Damaged("A record has the id 0.");
        if (_entryCount == _entries.Length)
            _entries = Grow(_entries, _entryCount, clear: true);
        int index = _entryCount++;
        _entries[index] = entry;
        if (id > 0 && id < _denseIds.Length)
        {
            if (_denseIds[id] != 0)
                throw Damaged($"Two records have the id {id}.");
            _denseIds[id] = index + 1;
        }
        else
        {
            _sparseIds ??= new();
            // Negative ids may repeat (the last one counts), positive ones may not.
            if (id > 0 && _sparseIds.ContainsKey(id))
                throw Damaged($"Two records have the id {id}.");
            _sparseIds[id] = index;
        }
        return index;
    }

    private void Push(Slot slot)
    {
        if (_pendingCount == _pending.Length)
            _pending = Grow(_pending, _pendingCount, clear: false);
        _pending[_pendingCount++] = slot;
    }

    /// <summary>Moves the values pushed since <paramref name="start"/> into the entry's place among the slots.</summary>
    private void Finish(int entry, int start)
    {
        int count = _pendingCount - start;
        if (_slots.Length - _slotCount < count)
            _slots = Grow(_slots, _slotCount + count, clear: false, keep: _slotCount);
        _pending.AsSpan(start, count).CopyTo(_slots.AsSpan(_slotCount));
        _entries[entry].First = _slotCount;
        _entries[entry].Count = count;
        _slotCount += count;
        _pendingCount = start;
    }

    private static T[] Grow<T>(T[] array, int needed, bool clear, int keep = -1)
    {
        T[] larger = ArrayPool<T>.Shared.Rent(Math.Max(array.Length * 2, needed + 1));
        array.AsSpan(0, keep < 0 ? needed : keep).CopyTo(larger);
        Return(array, clear);
        return larger;
    }

    /// <summary>Gives a buffer back to the pool, unless it is so large (a hostile stream's) that keeping it would waste memory.</summary>
    private static void Return<T>(T[] array, bool clear)
    {
        if (array.Length <= MaxPooledLength)
            ArrayPool<T>.Shared.Return(array, clear);
    }

    // ---- bytes ----

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _data.Length - _at)
            throw Damaged("The data ends in the middle of a record.");
        var span = new ReadOnlySpan<byte>(_data, _at, count);
        _at += count;
        return span;
    }

    private byte Byte() => Take(1)[0];

    private int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A length-prefixed UTF-8 string: its byte count in 7-bit groups, at most five of them.</summary>
    private string String()
    {
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
                throw Damaged("A string length is too long.");
            byte b = Byte();
            if (shift == 28 && b > 0x07)
                throw Damaged("A string length is too long.");
            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                break;
        }
        if (length > (uint)(_data.Length - _at))
            throw Damaged("The data ends in the middle of a string.");
        ReadOnlySpan<byte> bytes = Take((int)length);
        try
        {
            return Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("A string is not valid UTF-8.");
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static SaveFormatException Damaged(string message) => new(message);
}
