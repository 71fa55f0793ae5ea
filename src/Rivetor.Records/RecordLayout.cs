namespace Rivetor.Records;

/// <summary>What a stored member holds; decides its member type information and how its value is written and read.</summary>
internal enum StoredKind : byte
{
    Boolean,
    Int32,
    Single,
    String,
    KeyCode,
    Record,
    List,
}

/// <summary>
/// The stored layout of one record class: its class name and its members in stored order.
/// Writer and reader both work from these layouts, so a record is described in one place only.
/// </summary>
internal abstract class RecordLayout
{
    protected RecordLayout(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public abstract Type RecordType { get; }

    public StoredMember[] Members { get; protected set; } = [];

    public abstract object Create();

    // Lists of this record class, handled here because only this layout knows the element type.
    public abstract int ListCount(object list);

    public abstract int ListCapacity(object list);

    public abstract object? ListItem(object list, int index);

    public abstract object CreateList(int capacity);

    public abstract void ListAdd(object list, object? item);
}

internal sealed class RecordLayout<T> : RecordLayout where T : class, new()
{
    public RecordLayout(string className, Func<RecordLayout<T>, StoredMember[]> members) : base(className)
    {
        Members = members(this);
    }

    public override Type RecordType => typeof(T);

    public override object Create() => new T();

    public override int ListCount(object list) => ((List<T>)list).Count;

    public override int ListCapacity(object list) => ((List<T>)list).Capacity;

    public override object? ListItem(object list, int index) => ((List<T>)list)[index];

    public override object CreateList(int capacity) => new List<T>(capacity);

    public override void ListAdd(object list, object? item) => ((List<T>)list).Add((T)item!);

    public StoredMember Boolean(string name, Func<T, bool> get, Action<T, bool> set) =>
        new ValueMember<T, bool>(name, StoredKind.Boolean, get, set);

    public StoredMember Int32(string name, Func<T, int> get, Action<T, int> set) =>
        new ValueMember<T, int>(name, StoredKind.Int32, get, set);

    public StoredMember Single(string name, Func<T, float> get, Action<T, float> set) =>
        new ValueMember<T, float>(name, StoredKind.Single, get, set);

    public StoredMember KeyCode(string name, Func<T, int> get, Action<T, int> set) =>
        new ValueMember<T, int>(name, StoredKind.KeyCode, get, set);

    public StoredMember String(string name, Func<T, string?> get, Action<T, string?> set) =>
        new ValueMember<T, string?>(name, StoredKind.String, get, set);

    public StoredMember Record<TField>(string name, RecordLayout<TField> target, Func<T, TField?> get, Action<T, TField?> set)
        where TField : class, new() =>
        new ReferenceMember<T>(name, StoredKind.Record, target, get, (r, v) => set(r, (TField?)v));

    public StoredMember List<TItem>(string name, RecordLayout<TItem> item, Func<T, List<TItem>?> get, Action<T, List<TItem>?> set)
        where TItem : class, new() =>
        new ReferenceMember<T>(name, StoredKind.List, item, get, (r, v) => set(r, (List<TItem>?)v));
}

/// <summary>One stored member of a record class.</summary>
internal abstract class StoredMember
{
    protected StoredMember(string name, StoredKind kind, RecordLayout? target)
    {
        Name = name;
        Kind = kind;
        Target = target;
    }

    public string Name { get; }

    public StoredKind Kind { get; }

    /// <summary>The record class of a record member, or the element class of a list member.</summary>
    public RecordLayout? Target { get; }

    public abstract void Write(object record, RecordWriter writer);

    /// <summary>Sets the member from the decoded value at <paramref name="slot"/>.</summary>
    public abstract void Read(object record, int slot, RecordReader reader);
}

/// <summary>A primitive, key-code or string member.</summary>
internal sealed class ValueMember<T, TValue>(string name, StoredKind kind, Func<T, TValue> get, Action<T, TValue> set)
    : StoredMember(name, kind, null)
    where T : class
{
    public override void Write(object record, RecordWriter writer)
    {
        TValue value = get((T)record);
        // The casts through object are resolved at JIT time for each TValue and do not box.
        switch (Kind)
        {
            case StoredKind.Boolean: writer.WriteBoolean((bool)(object)value!); break;
            case StoredKind.Int32: writer.WriteInt32((int)(object)value!); break;
            case StoredKind.Single: writer.WriteSingle((float)(object)value!); break;
            case StoredKind.KeyCode: writer.WriteKeyCode((int)(object)value!); break;
            default: writer.WriteString((string?)(object?)value); break;
        }
    }

    public override void Read(object record, int slot, RecordReader reader)
    {
        T target = (T)record;
        switch (Kind)
        {
            case StoredKind.Boolean: ((Action<T, bool>)(object)set)(target, reader.ReadBoolean(slot, Name)); break;
            case StoredKind.Int32: ((Action<T, int>)(object)set)(target, reader.ReadInt32(slot, Name)); break;
            case StoredKind.Single: ((Action<T, float>)(object)set)(target, reader.ReadSingle(slot, Name)); break;
            case StoredKind.KeyCode: ((Action<T, int>)(object)set)(target, reader.ReadKeyCode(slot, Name)); break;
            default: ((Action<T, string?>)(object)set)(target, reader.ReadString(slot, Name)); break;
        }
    }
}

/// <summary>A member holding another record or a list of records.</summary>
internal sealed class ReferenceMember<T>(string name, StoredKind kind, RecordLayout target, Func<T, object?> get, Action<T, object?> set)
    : StoredMember(name, kind, target)
    where T : class
{
    public override void Write(object record, RecordWriter writer) =>
        writer.WriteReference(get((T)record), Target!, Kind == StoredKind.List);

    public override void Read(object record, int slot, RecordReader reader) =>
        set((T)record, Kind == StoredKind.List ? reader.ReadList(slot, Name, Target!) : reader.ReadRecord(slot, Name, Target!));
}
