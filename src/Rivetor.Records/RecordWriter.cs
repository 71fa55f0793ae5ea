namespace Rivetor.Records;

/// <summary>
/// Writes a record tree as one binary object-graph stream. A record, list or string is written where it is
/// first met, nested in the member or array slot that holds it, and referred to by id wherever it is met again;
/// equal strings share one record. Arrays cannot nest, so each list's backing array follows later as a record
/// of its own (in the order the lists were met) and the list refers to it. The first record of a class carries
/// its member names and types, later ones reuse them by id.
/// </summary>
internal sealed class RecordWriter
{
    /// <summary>A list whose backing array is still to be written.</summary>
    private readonly record struct PendingItems(int Id, object List, RecordLayout Element);

    private readonly NrbfOutput _out;
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly Queue<PendingItems> _items = new();
    private int _nextId = 1;

    // Set for the developer tools: a number that is not finite makes the write fail instead of a file the game refuses.
    private readonly bool _finiteOnly;

    private RecordWriter(int capacity, bool finiteOnly)
    {
        _out = new NrbfOutput(capacity);
        _finiteOnly = finiteOnly;
    }

    public static byte[] Write(object root, RecordLayout layout, int capacity = 1024, bool finiteOnly = false)
    {
        var writer = new RecordWriter(capacity, finiteOnly);
        using NrbfOutput output = writer._out;
        writer.WriteStream(root, layout);
        return output.ToArray();
    }

    private void WriteStream(object root, RecordLayout layout)
    {
        int rootId = _nextId++;
        _objects.Add(root, rootId);
        _out.Byte(Nrbf.SerializedStreamHeader);
        _out.Int32(rootId);
        _out.Int32(-1); // header id
        _out.Int32(1); // major version
        _out.Int32(0); // minor version
        WriteRecord(rootId, root, layout);
        while (_items.TryDequeue(out PendingItems items))
            WriteItems(items.Id, items.List, items.Element);
        _out.Byte(Nrbf.MessageEnd);
    }

    // ---- member values, called by the layouts' members ----

    public void WriteBoolean(bool value) => _out.Boolean(value);

    public void WriteInt32(int value) => _out.Int32(value);

    public void WriteSingle(float value)
    {
        if (_finiteOnly && !float.IsFinite(value))
            throw new SaveFormatException($"The number {value} is not finite; the game refuses records that hold one.");
        _out.Single(value);
    }

    public void WriteString(string? value)
    {
        if (value is null)
        {
            _out.Byte(Nrbf.ObjectNull);
        }
        else if (_strings.TryGetValue(value, out int id))
        {
            Reference(id);
        }
        else
        {
            id = _nextId++;
            _strings.Add(value, id);
            _out.Byte(Nrbf.BinaryObjectString);
            _out.Int32(id);
            _out.LengthPrefixed(value);
        }
    }

    /// <summary>A key code is an enumeration value: a nested class record with the single member value__.</summary>
    public void WriteKeyCode(int value)
    {
        int id = _nextId++;
        if (!ReuseClass(id, RecordSchema.KeyCodeClass))
        {
            int library = Library(RecordSchema.EngineLibrary);
            _out.Byte(Nrbf.ClassWithMembersAndTypes);
            ClassInfo(id, RecordSchema.KeyCodeClass, RecordSchema.EnumValueMember);
            _out.Byte(Nrbf.TypePrimitive);
            _out.Byte(Nrbf.PrimitiveInt32);
            _out.Int32(library);
        }
        _out.Int32(value);
    }

    /// <summary>A record or list member or array slot: null, a reference to one already met, or the record itself.</summary>
    public void WriteReference(object? value, RecordLayout layout, bool isList)
    {
        if (value is null)
        {
            _out.Byte(Nrbf.ObjectNull);
            return;
        }
        if (_objects.TryGetValue(value, out int id))
        {
            Reference(id);
            return;
        }
        id = _nextId++;
        _objects.Add(value, id);
        if (isList)
            WriteList(id, value, layout);
        else
            WriteRecord(id, value, layout);
    }

    // ---- records ----

    private void WriteRecord(int id, object record, RecordLayout layout)
    {
        if (!ReuseClass(id, layout.ClassName))
        {
            int library = Library(RecordSchema.ScriptLibrary);
            foreach (StoredMember member in layout.Members)
            {
                if (member.Kind == StoredKind.KeyCode)
                    Library(RecordSchema.EngineLibrary);
            }
            _out.Byte(Nrbf.ClassWithMembersAndTypes);
            ClassInfo(id, layout.ClassName, layout.Members);
            foreach (StoredMember member in layout.Members)
                _out.Byte(BinaryType(member.Kind));
            foreach (StoredMember member in layout.Members)
                AdditionalInfo(member);
            _out.Int32(library);
        }
        foreach (StoredMember member in layout.Members)
            member.Write(record, this);
    }

    private void WriteList(int id, object list, RecordLayout element)
    {
        string listClass = RecordSchema.ListClassName(element);
        if (!ReuseClass(id, listClass))
        {
            int library = Library(RecordSchema.ScriptLibrary);
            _out.Byte(Nrbf.SystemClassWithMembersAndTypes);
            ClassInfo(id, listClass, RecordSchema.ListItemsMember, RecordSchema.ListSizeMember, RecordSchema.ListVersionMember);
            _out.Byte(Nrbf.TypeClass);
            _out.Byte(Nrbf.TypePrimitive);
            _out.Byte(Nrbf.TypePrimitive);
            _out.LengthPrefixed(RecordSchema.ArrayClassName(element));
            _out.Int32(library);
            _out.Byte(Nrbf.PrimitiveInt32);
            _out.Byte(Nrbf.PrimitiveInt32);
        }
        int itemsId = _nextId++;
        _items.Enqueue(new PendingItems(itemsId, list, element));
        Reference(itemsId);
        int count = element.ListCount(list);
        _out.Int32(count);
        // The modification counter of a list built by adds; readers ignore it.
        _out.Int32(count);
    }

    /// <summary>The list's backing array: as long as its capacity, the slots past its count null.</summary>
    private void WriteItems(int id, object list, RecordLayout element)
    {
        int library = Library(RecordSchema.ScriptLibrary);
        int count = element.ListCount(list);
        int capacity = element.ListCapacity(list);
        _out.Byte(Nrbf.BinaryArray);
        _out.Int32(id);
        _out.Byte(Nrbf.ArraySingle);
        _out.Int32(1); // rank
        _out.Int32(capacity);
        _out.Byte(Nrbf.TypeClass);
        _out.LengthPrefixed(element.ClassName);
        _out.Int32(library);

        int nulls = 0;
        for (int i = 0; i < count; i++)
        {
            object? item = element.ListItem(list, i);
            if (item is null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            WriteReference(item, element, isList: false);
        }
        Nulls(nulls + capacity - count);
    }

    // ---- pieces ----

    private void Reference(int id)
    {
        _out.Byte(Nrbf.MemberReference);
        _out.Int32(id);
    }

    private void Nulls(int count)
    {
        if (count == 1)
        {
            _out.Byte(Nrbf.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            _out.Byte(Nrbf.ObjectNullMultiple256);
            _out.Byte((byte)count);
        }
        else if (count >= 256)
        {
            _out.Byte(Nrbf.ObjectNullMultiple);
            _out.Int32(count);
        }
    }

    /// <summary>Writes a ClassWithId record when the class's layout was written before.</summary>
    private bool ReuseClass(int id, string className)
    {
        if (_classes.TryGetValue(className, out int metadataId))
        {
            _out.Byte(Nrbf.ClassWithId);
            _out.Int32(id);
            _out.Int32(metadataId);
            return true;
        }
        _classes.Add(className, id);
        return false;
    }

    /// <summary>The id of a library, writing its library record when first needed.</summary>
    private int Library(string name)
    {
        if (!_libraries.TryGetValue(name, out int id))
        {
            id = _nextId++;
            _libraries.Add(name, id);
            _out.Byte(Nrbf.BinaryLibrary);
            _out.Int32(id);
            _out.LengthPrefixed(name);
        }
        return id;
    }

    private void ClassInfo(int id, string className, params ReadOnlySpan<string> members)
    {
        _out.Int32(id);
        _out.LengthPrefixed(className);
        _out.Int32(members.Length);
        foreach (string member in members)
            _out.LengthPrefixed(member);
    }

    private void ClassInfo(int id, string className, StoredMember[] members)
    {
        _out.Int32(id);
        _out.LengthPrefixed(className);
        _out.Int32(members.Length);
        foreach (StoredMember member in members)
            _out.LengthPrefixed(member.Name);
    }

    private static byte BinaryType(StoredKind kind) => kind switch
    {
        StoredKind.Boolean or StoredKind.Int32 or StoredKind.Single => Nrbf.TypePrimitive,
        StoredKind.String => Nrbf.TypeString,
        StoredKind.List => Nrbf.TypeSystemClass,
        _ => Nrbf.TypeClass,
    };

    private void AdditionalInfo(StoredMember member)
    {
        switch (member.Kind)
        {
            case StoredKind.Boolean: _out.Byte(Nrbf.PrimitiveBoolean); break;
            case StoredKind.Int32: _out.Byte(Nrbf.PrimitiveInt32); break;
            case StoredKind.Single: _out.Byte(Nrbf.PrimitiveSingle); break;
            case StoredKind.KeyCode:
                _out.LengthPrefixed(RecordSchema.KeyCodeClass);
                _out.Int32(_libraries[RecordSchema.EngineLibrary]);
                break;
            case StoredKind.Record:
                _out.LengthPrefixed(member.Target!.ClassName);
                _out.Int32(_libraries[RecordSchema.ScriptLibrary]);
                break;
            case StoredKind.List:
                _out.LengthPrefixed(RecordSchema.ListClassName(member.Target!));
                break;
        }
    }
}
