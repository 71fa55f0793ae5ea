using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Rivetor.Records;

/// <summary>
/// Reads a stored record tree: decodes the stream with <see cref="NrbfDecoder"/> and maps the decoded class records
/// onto our record classes by class and member name. Only the layouts in <see cref="RecordSchema"/> are ever created;
/// type names in the stream are compared, never loaded. Any library name and any list class text is accepted.
/// Members the stream lacks keep the record's defaults; members it has beyond ours are ignored.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>Streams larger than this are refused before decoding.</summary>
    public const int MaxStreamBytes = 16 * 1024 * 1024;

    /// <summary>The largest list capacity accepted.</summary>
    public const int MaxListCapacity = 1 << 20;

    /// <summary>The most list slots (capacity summed over all lists) one stream may declare.</summary>
    public const long MaxTotalListSlots = 1 << 22;

    private static readonly PayloadOptions Options = new()
    {
        UndoTruncatedTypeNames = false,
        // Our longest type name is a generic list of one record class.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 10 },
    };

    private readonly Dictionary<(SerializationRecordId Id, RecordLayout Layout, bool IsList), object> _mapped = new();
    private readonly Dictionary<(object MemberNames, RecordLayout Layout), bool[]> _present = new();
    private long _slotsLeft = MaxTotalListSlots;

    private RecordReader()
    {
    }

    /// <summary>Reads a stream whose root must be one of <paramref name="roots"/>.</summary>
    public static object Read(byte[] data, ReadOnlySpan<RecordLayout> roots)
    {
        if (data.Length > MaxStreamBytes)
            throw new SaveFormatException($"Record data of {data.Length} bytes is larger than the limit of {MaxStreamBytes} bytes.");
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            if (stream.Position != stream.Length)
                throw new SaveFormatException($"Unexpected data after the end of the records at byte {stream.Position}.");
            if (root is not ClassRecord rootClass)
                throw new SaveFormatException($"The root is a {root.RecordType} record, not a record class.");
            foreach (RecordLayout layout in roots)
            {
                if (rootClass.TypeName.FullName == layout.ClassName)
                    return new RecordReader().MapRecord(rootClass, layout);
            }
            throw new SaveFormatException($"The root record is '{rootClass.TypeName.FullName}', expected {ExpectedNames(roots)}.");
        }
        catch (Exception e) when (e is not SaveFormatException and not OutOfMemoryException)
        {
            throw new SaveFormatException($"Damaged record data: {e.Message}", e);
        }
    }

    public object MapRecord(ClassRecord source, RecordLayout layout)
    {
        var key = (source.Id, layout, false);
        if (_mapped.TryGetValue(key, out object? done))
            return done;
        if (source.TypeName.FullName != layout.ClassName)
            throw new SaveFormatException($"Expected a {layout.ClassName} record, found '{source.TypeName.FullName}'.");
        object record = layout.Create();
        _mapped.Add(key, record);
        bool[] present = Present(source, layout);
        for (int i = 0; i < present.Length; i++)
        {
            if (!present[i])
                continue;
            StoredMember member = layout.Members[i];
            try
            {
                member.Read(record, source, this);
            }
            catch (Exception e) when (e is not SaveFormatException and not OutOfMemoryException)
            {
                throw new SaveFormatException($"{layout.ClassName}.{member.Name}: {e.Message}", e);
            }
        }
        return record;
    }

    /// <summary>Which of the layout's members the record has.</summary>
    /// <remarks>
    /// Records that share one class layout in the stream (the ClassWithId records) share one member-name
    /// collection, so this is worked out once per class rather than once per record.
    /// </remarks>
    private bool[] Present(ClassRecord source, RecordLayout layout)
    {
        var key = ((object)source.MemberNames, layout);
        if (!_present.TryGetValue(key, out bool[]? present))
        {
            present = new bool[layout.Members.Length];
            for (int i = 0; i < present.Length; i++)
                present[i] = source.HasMember(layout.Members[i].Name);
            _present.Add(key, present);
        }
        return present;
    }

    /// <summary>A generic list: its first _size slots of _items, each a record of the element class or null.</summary>
    public object MapList(ClassRecord source, RecordLayout element)
    {
        var key = (source.Id, element, true);
        if (_mapped.TryGetValue(key, out object? done))
            return done;
        if (!source.HasMember(RecordSchema.ListItemsMember) || !source.HasMember(RecordSchema.ListSizeMember))
            throw new SaveFormatException($"The list of {element.ClassName} lacks {RecordSchema.ListItemsMember} or {RecordSchema.ListSizeMember}.");
        if (source.GetArrayRecord(RecordSchema.ListItemsMember) is not SZArrayRecord<SerializationRecord> items)
            throw new SaveFormatException($"The list of {element.ClassName} has no array of records in {RecordSchema.ListItemsMember}.");
        int capacity = items.Length;
        int size = source.GetInt32(RecordSchema.ListSizeMember);
        if (size < 0 || size > capacity)
            throw new SaveFormatException($"The list of {element.ClassName} declares {size} elements in an array of {capacity}.");
        if (capacity > MaxListCapacity || capacity > _slotsLeft)
            throw new SaveFormatException($"The list of {element.ClassName} declares a capacity of {capacity}, more than the limit.");
        _slotsLeft -= capacity;

        SerializationRecord?[] slots = items.GetArray(allowNulls: true);
        object list = element.CreateList(capacity);
        _mapped.Add(key, list);
        for (int i = 0; i < size; i++)
        {
            object? item = slots[i] switch
            {
                null => null,
                ClassRecord record => MapRecord(record, element),
                SerializationRecord other => throw new SaveFormatException(
                    $"The list of {element.ClassName} holds a {other.RecordType} record."),
            };
            element.ListAdd(list, item);
        }
        return list;
    }

    /// <summary>An enumeration value: a nested class record with the Int32 member value__.</summary>
    public int ReadKeyCode(ClassRecord source, string member)
    {
        ClassRecord value = source.GetClassRecord(member)
            ?? throw new SaveFormatException($"The key code {member} is null.");
        return value.GetInt32(RecordSchema.EnumValueMember);
    }

    private static string ExpectedNames(ReadOnlySpan<RecordLayout> roots)
    {
        var names = new List<string>(roots.Length);
        foreach (RecordLayout layout in roots)
            names.Add(layout.ClassName);
        return string.Join(" or ", names);
    }
}
