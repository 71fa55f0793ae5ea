/*
 * Decodes a byte array with NrbfDecoder and maps the result onto record objects. Read decodes the
 * whole stream, finds the layout whose class name fits the root, and hands over to MapRecord,
 * which with MapList descends through the graph. Both share the table of objects already made and
 * the remaining allowance of list slots, so a new instance is made for each Read. Refusals and
 * decoder failures leave as SaveFormatException; running out of memory passes through unchanged.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Reflection.Metadata;

namespace Rivetor.Tests.Persistence;

/// <summary>
/// The reader the game used before it had a decoder of its own: System.Formats.Nrbf's <see cref="NrbfDecoder"/>, with
/// its class records mapped onto the record classes by the same layouts, fields set by name. Kept here only to
/// compare the game's reader with it, file for file.
/// </summary>
internal sealed class StandardDecoderReader
{
    /// <summary>
    /// The node limit bounds how deeply nested or generic a type name in the data may be before the
    /// decoder rejects it.
    /// </summary>
    private static readonly PayloadOptions Options = new()
    {
        UndoTruncatedTypeNames = false,
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 10 },
    };

    /// <summary>
    /// Keeps a record that is referred to twice a single object. The layout and the list flag
    /// belong to the key, so an id asked for as something else misses the table and is checked
    /// afresh, not returned as the wrong type.
    /// </summary>
    private readonly Dictionary<(SerializationRecordId Id, RecordLayout Layout, bool IsList), object> _mapped = new();
    private long _slotsLeft = RecordReader.MaxTotalListSlots;

    public static object Read(byte[] data, ReadOnlySpan<RecordLayout> roots)
    {
        if (data.Length > RecordReader.MaxStreamBytes)
            throw new SaveFormatException("too large");
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            // The stream must stay open, as its position is read next to detect bytes after the
            // record.
            SerializationRecord root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            if (stream.Position != stream.Length)
                throw new SaveFormatException("data after the end");
            if (root is not ClassRecord rootClass)
                throw new SaveFormatException("root is no class");
            foreach (RecordLayout layout in roots)
            {
                if (rootClass.TypeName.FullName == layout.ClassName)
                    return new StandardDecoderReader().MapRecord(rootClass, layout);
            }
            throw new SaveFormatException("wrong root");
        }
        catch (Exception e) when (e is not SaveFormatException and not OutOfMemoryException)
        {
            // The getters used in the mapping throw exceptions of their own on a missing or
            // wrongly typed value; here they all become one type, with the cause kept.
            throw new SaveFormatException($"Damaged record data: {e.Message}", e);
        }
    }

    private object MapRecord(ClassRecord source, RecordLayout layout)
    {
        var key = (source.Id, layout, false);
        if (_mapped.TryGetValue(key, out object? done))
            return done;
        if (source.TypeName.FullName != layout.ClassName)
            throw new SaveFormatException("wrong class");
        object record = layout.Create();
        // Entered before its members are read, so a record that leads back to itself finds this
        // object and does not recurse forever.
        _mapped.Add(key, record);
        foreach (StoredMember member in layout.Members)
        {
            // A member missing from the data leaves the field as Create set it.
            if (!source.HasMember(member.Name))
                continue;
            FieldInfo field = layout.RecordType.GetField(member.Name)!;
            object? value = member.Kind switch
            {
                StoredKind.Boolean => source.GetBoolean(member.Name),
                StoredKind.Int32 => source.GetInt32(member.Name),
                StoredKind.Single => source.GetSingle(member.Name),
                StoredKind.String => source.GetString(member.Name),
                StoredKind.KeyCode => Enum.ToObject(field.FieldType, KeyCode(source, member.Name)),
                StoredKind.Record => source.GetClassRecord(member.Name) is { } r ? MapRecord(r, member.Target!) : null,
                _ => source.GetClassRecord(member.Name) is { } l ? MapList(l, member.Target!) : null,
            };
            field.SetValue(record, value);
        }
        return record;
    }

    private object MapList(ClassRecord source, RecordLayout element)
    {
        var key = (source.Id, element, true);
        if (_mapped.TryGetValue(key, out object? done))
            return done;
        if (!source.HasMember(RecordSchema.ListItemsMember) || !source.HasMember(RecordSchema.ListSizeMember))
            throw new SaveFormatException("no _items or _size");
        if (source.GetArrayRecord(RecordSchema.ListItemsMember) is not SZArrayRecord<SerializationRecord> items)
            throw new SaveFormatException("no array of records");
        int capacity = items.Length;
        int size = source.GetInt32(RecordSchema.ListSizeMember);
        // The array may be longer than the list: with 4 slots and a size of 3, the last slot is
        // ignored.
        if (size < 0 || size > capacity)
            throw new SaveFormatException("bad _size");
        // Tested before GetArray, so an oversized claim is refused before its array is allocated.
        // The allowance counts capacity, not size, and a shared list only once.
        if (capacity > RecordReader.MaxListCapacity || capacity > _slotsLeft)
            throw new SaveFormatException("more than the limit");
        _slotsLeft -= capacity;
        // Empty slots come back as null and are added as null, so the list keeps its length and
        // order.
        SerializationRecord?[] slots = items.GetArray(allowNulls: true);
        object list = element.CreateList(capacity);
        _mapped.Add(key, list);
        for (int i = 0; i < size; i++)
        {
            object? item = slots[i] switch
            {
                null => null,
                ClassRecord record => MapRecord(record, element),
                _ => throw new SaveFormatException("not a record"),
            };
            element.ListAdd(list, item);
        }
        return list;
    }

    /// <summary>
    /// An enum is stored as a small class record around its number, which is why it needs one step
    /// more than an integer.
    /// </summary>
    private static int KeyCode(ClassRecord source, string member) =>
        (source.GetClassRecord(member) ?? throw new SaveFormatException("null key code")).GetInt32(RecordSchema.EnumValueMember);
}
