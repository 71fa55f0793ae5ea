namespace Rivetor.Records;

/// <summary>
/// Reads a stored record tree: decodes the stream with <see cref="NrbfInput"/> and maps the decoded class records
/// onto our record classes by class and member name. Only the layouts in <see cref="RecordSchema"/> are ever created;
/// type names in the stream are compared, never loaded. Any library name and any list class text is accepted.
/// Members the stream lacks keep the record's defaults; members it has beyond ours are ignored. A record met
/// several times is mapped once and shared.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>Streams larger than this are refused before decoding.</summary>
    public const int MaxStreamBytes = 16 * 1024 * 1024;

    /// <summary>The largest list capacity accepted.</summary>
    public const int MaxListCapacity = 1 << 20;

    /// <summary>The most list slots (capacity summed over all lists) one stream may declare.</summary>
    public const long MaxTotalListSlots = 1 << 22;

    private readonly NrbfInput _input;
    // What each entry was mapped to, and as which layout (lists: as a list of which element).
    private readonly object?[] _mapped;
    private readonly RecordLayout?[] _mappedAs;
    // The rare entry mapped under a second layout: a list read as lists of two element classes.
    private Dictionary<(int Entry, RecordLayout Layout), object>? _mappedAgain;
    private long _slotsLeft = MaxTotalListSlots;

    private RecordReader(NrbfInput input)
    {
        _input = input;
        _mapped = new object?[input.EntryCount];
        _mappedAs = new RecordLayout?[input.EntryCount];
    }

    /// <summary>Reads a stream whose root must be one of <paramref name="roots"/>.</summary>
    public static object Read(byte[] data, ReadOnlySpan<RecordLayout> roots)
    {
        if (data.Length > MaxStreamBytes)
            throw new SaveFormatException($"Record data of {data.Length} bytes is larger than the limit of {MaxStreamBytes} bytes.");
        try
        {
            using NrbfInput input = NrbfInput.Decode(data);
            int root = input.Find(input.RootId);
            if (root < 0)
                throw new SaveFormatException($"The root record {input.RootId} is missing.");
            if (input[root].Kind != EntryKind.Class)
                throw new SaveFormatException($"The root is a {input[root].Kind} record, not a record class.");
            string rootName = input[root].Class!.FullName;
            foreach (RecordLayout layout in roots)
            {
                if (rootName == layout.ClassName)
                    return new RecordReader(input).MapRecord(root, layout);
            }
            throw new SaveFormatException($"The root record is '{rootName}', expected {ExpectedNames(roots)}.");
        }
        catch (Exception e) when (e is not SaveFormatException and not OutOfMemoryException)
        {
            throw new SaveFormatException($"Damaged record data: {e.Message}", e);
        }
    }

    private object MapRecord(int entry, RecordLayout layout)
    {
        if (TryMapped(entry, layout, out object? done))
            return done;
        StreamClass source = _input[entry].Class!;
        if (source.FullName != layout.ClassName)
            throw new SaveFormatException($"Expected a {layout.ClassName} record, found '{source.FullName}'.");
        object record = layout.Create();
        Remember(entry, layout, record);
        int[] positions = source.PositionsFor(layout);
        int first = _input[entry].First;
        for (int i = 0; i < positions.Length; i++)
        {
            if (positions[i] >= 0)
                layout.Members[i].Read(record, first + positions[i], this);
        }
        return record;
    }

    /// <summary>A generic list: its first _size slots of _items, each a record of the element class or null.</summary>
    private object MapList(int entry, RecordLayout element)
    {
        if (TryMapped(entry, element, out object? done))
            return done;
        StreamClass source = _input[entry].Class!;
        int itemsAt = source.IndexOf(RecordSchema.ListItemsMember);
        int sizeAt = source.IndexOf(RecordSchema.ListSizeMember);
        if (itemsAt < 0 || sizeAt < 0)
            throw new SaveFormatException($"The list of {element.ClassName} lacks {RecordSchema.ListItemsMember} or {RecordSchema.ListSizeMember}.");
        int first = _input[entry].First;
        int items = Resolve(first + itemsAt, RecordSchema.ListItemsMember);
        if (items < 0 || _input[items].Kind != EntryKind.Array || _input[items].ElementType != 4)
            throw new SaveFormatException($"The list of {element.ClassName} has no array of records in {RecordSchema.ListItemsMember}.");
        int capacity = _input[items].Length;
        int size = ReadInt32(first + sizeAt, RecordSchema.ListSizeMember);
        if (size < 0 || size > capacity)
            throw new SaveFormatException($"The list of {element.ClassName} declares {size} elements in an array of {capacity}.");
        if (capacity > MaxListCapacity || capacity > _slotsLeft)
            throw new SaveFormatException($"The list of {element.ClassName} declares a capacity of {capacity}, more than the limit.");
        _slotsLeft -= capacity;

        object list = element.CreateList(capacity);
        Remember(entry, element, list);
        int slot = _input[items].First;
        int end = slot + _input[items].Count;
        for (int index = 0; slot < end; slot++)
        {
            ref readonly Slot item = ref _input.SlotAt(slot);
            if (item.Kind == SlotKind.NullRun)
            {
                for (int n = Math.Min(item.Index, size - index); n > 0; n--)
                    element.ListAdd(list, null);
                index += item.Index;
                continue;
            }
            // Every slot must resolve, also those past the list's count.
            int record = Resolve(slot, "an element");
            if (record >= 0 && _input[record].Kind != EntryKind.Class)
                throw new SaveFormatException($"The list of {element.ClassName} holds a {_input[record].Kind} record.");
            if (index < size)
                element.ListAdd(list, record < 0 ? null : MapRecord(record, element));
            index++;
        }
        return list;
    }

    private bool TryMapped(int entry, RecordLayout layout, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? done)
    {
        if (ReferenceEquals(_mappedAs[entry], layout))
        {
            done = _mapped[entry]!;
            return true;
        }
        done = null;
        return _mappedAs[entry] is not null && _mappedAgain is not null && _mappedAgain.TryGetValue((entry, layout), out done);
    }

    private void Remember(int entry, RecordLayout layout, object mapped)
    {
        if (_mappedAs[entry] is null)
        {
            _mappedAs[entry] = layout;
            _mapped[entry] = mapped;
        }
        else
        {
            (_mappedAgain ??= new()).Add((entry, layout), mapped);
        }
    }

    // ---- member values, read by the layouts' members ----

    /// <summary>The entry a record slot holds or refers to; -1 for a null.</summary>
    private int Resolve(int slot, string member)
    {
        ref readonly Slot value = ref _input.SlotAt(slot);
        switch (value.Kind)
        {
            case SlotKind.Record:
                return value.Index;
            case SlotKind.Reference:
                int entry = _input.Find(value.Index);
                if (entry < 0 || _input[entry].Kind == EntryKind.Library)
                    throw new SaveFormatException($"{member} refers to record {value.Index}, which is not in the data.");
                return entry;
            case SlotKind.Null:
                return -1;
            default:
                throw Mismatch(member);
        }
    }

    private int Primitive(int slot, byte primitive, string member)
    {
        ref readonly Slot value = ref _input.SlotAt(slot);
        if (value.Kind == SlotKind.Value && value.Primitive == primitive)
            return value.Index;
        if (value.Kind == SlotKind.Null)
            return 0;
        throw Mismatch(member);
    }

    public bool ReadBoolean(int slot, string member) => Primitive(slot, NrbfInput.PrimitiveBoolean, member) != 0;

    public int ReadInt32(int slot, string member) => Primitive(slot, NrbfInput.PrimitiveInt32, member);

    public float ReadSingle(int slot, string member) =>
        BitConverter.Int32BitsToSingle(Primitive(slot, NrbfInput.PrimitiveSingle, member));

    public string? ReadString(int slot, string member)
    {
        int entry = Resolve(slot, member);
        if (entry < 0)
            return null;
        return _input[entry].Kind == EntryKind.String ? _input[entry].Text : throw Mismatch(member);
    }

    /// <summary>An enumeration value: a nested class record with the Int32 member value__.</summary>
    public int ReadKeyCode(int slot, string member)
    {
        int entry = ClassEntry(slot, member);
        if (entry < 0)
            throw new SaveFormatException($"The key code {member} is null.");
        int at = _input[entry].Class!.IndexOf(RecordSchema.EnumValueMember);
        if (at < 0)
            throw new SaveFormatException($"The key code {member} has no {RecordSchema.EnumValueMember}.");
        return ReadInt32(_input[entry].First + at, member);
    }

    public object? ReadRecord(int slot, string member, RecordLayout layout)
    {
        int entry = ClassEntry(slot, member);
        return entry < 0 ? null : MapRecord(entry, layout);
    }

    public object? ReadList(int slot, string member, RecordLayout element)
    {
        int entry = ClassEntry(slot, member);
        return entry < 0 ? null : MapList(entry, element);
    }

    private int ClassEntry(int slot, string member)
    {
        int entry = Resolve(slot, member);
        if (entry >= 0 && _input[entry].Kind != EntryKind.Class)
            throw Mismatch(member);
        return entry;
    }

    private static SaveFormatException Mismatch(string member) => new($"The member {member} holds a value of another type.");

    private static string ExpectedNames(ReadOnlySpan<RecordLayout> roots)
    {
        var names = new List<string>(roots.Length);
        foreach (RecordLayout layout in roots)
            names.Add(layout.ClassName);
        return string.Join(" or ", names);
    }
}
