/*
 * Checks the record codec from two sides: the bytes it writes are decoded with the platform's
 * NrbfDecoder or searched directly, and its own reader must bring back the same graph. Using an
 * outside decoder matters because a mistake shared by writer and reader would survive a plain
 * round trip. The tests cover member names and order, list capacity, shared objects, nulls and the
 * stream's two ends. RecordSamples supplies fixed and seeded records and the deep comparison, and
 * the static helpers at the end build and find byte patterns.
 */
using System.Formats.Nrbf;
using System.Text;
using Rivetor.Engine;

namespace Rivetor.Tests.Persistence;

public class RecordCodecTests
{
    [Fact]
    public void Decodes_with_the_standard_decoder_to_the_same_graph()
    {
        ConstructionSave save = RecordSamples.Built(blocks: 2, buttons: 1);
        byte[] data = RecordCodec.Write(save);

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(data));
        Assert.Equal("ConstructionSave", root.TypeName.FullName);
        // Member names are compared in order, since values are stored in the order of the names; a
        // renamed or moved field changes the format and fails here.
        Assert.Equal(["is_static", "name", "blocks", "custom_buttons"], root.MemberNames);
        Assert.False(root.GetBoolean("is_static"));
        Assert.Equal("machine", root.GetString("name"));

        ClassRecord blocks = root.GetClassRecord("blocks")!;
        Assert.StartsWith("System.Collections.Generic.List`1", blocks.TypeName.FullName);
        Assert.Equal("ConstructionBlock", blocks.TypeName.GetGenericArguments().Single().FullName);
        Assert.Equal(["_items", "_size", "_version"], blocks.MemberNames);
        Assert.Equal(2, blocks.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)blocks.GetArrayRecord("_items")!;
        // Two blocks sit in a backing array of four, the first capacity a list grows to, and the
        // spare slots are stored too. That is why the arrays are fetched with nulls allowed.
        Assert.Equal(4, items.Length);
        var block = (ClassRecord)items.GetArray(allowNulls: true)[1]!;
        Assert.Equal("ConstructionBlock", block.TypeName.FullName);
        Assert.Equal(["name", "user_id", "id", "color", "trs", "speed", "velocity"], block.MemberNames);
        Assert.Equal("b000000001", block.GetString("id"));
        Assert.Equal(-1f, block.GetSingle("velocity"));
        ClassRecord color = block.GetClassRecord("color")!;
        Assert.Equal("ObjectColor", color.TypeName.FullName);
        Assert.Equal(["r", "g", "b", "a"], color.MemberNames);
        Assert.Equal(1f, color.GetSingle("a"));
        ClassRecord trs = block.GetClassRecord("trs")!;
        Assert.Equal(["xp", "yp", "zp", "xa", "ya", "za", "wa", "xs", "ys", "zs"], trs.MemberNames);
        Assert.Equal(0.5f, trs.GetSingle("xp"));

        ClassRecord buttons = root.GetClassRecord("custom_buttons")!;
        var button = (ClassRecord)((SZArrayRecord<SerializationRecord>)buttons.GetArrayRecord("_items")!).GetArray(allowNulls: true)[0]!;
        Assert.Equal("CustomButtonData", button.TypeName.FullName);
        Assert.Equal(
            ["targets", "pos_x", "pos_y", "ico_index", "is_swith", "is_on", "keyboard_button", "is_sensor", "sensor_obj_id", "is_slider", "slider_vertical"],
            button.MemberNames);
        // A null string still takes its place among the members, as a null record, and does not go
        // missing.
        Assert.Null(button.GetString("sensor_obj_id"));
        ClassRecord targets = button.GetClassRecord("targets")!;
        var target = (ClassRecord)((SZArrayRecord<SerializationRecord>)targets.GetArrayRecord("_items")!).GetArray(allowNulls: true)[2]!;
        Assert.Equal("CustomButtonTarget", target.TypeName.FullName);
        Assert.Equal(["obj_id", "direction"], target.MemberNames);
        Assert.Equal(1, target.GetInt32("direction"));
    }

    [Fact]
    public void Key_code_is_a_nested_enumeration_record_with_value__()
    {
        var save = new ConstructionSave();
        save.custom_buttons!.Add(new CustomButtonData { keyboard_button = (KeyCode)97 });
        save.custom_buttons.Add(new CustomButtonData { keyboard_button = KeyCode.None });
        byte[] data = RecordCodec.Write(save);

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(data));
        var buttons = ((SZArrayRecord<SerializationRecord>)root.GetClassRecord("custom_buttons")!.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        ClassRecord key = ((ClassRecord)buttons[0]!).GetClassRecord("keyboard_button")!;
        // The enumeration is stored as a class record of its own, with its full name and its own
        // library, not as a bare number in the button.
        Assert.Equal("Rivetor.Engine.KeyCode", key.TypeName.FullName);
        Assert.StartsWith("Rivetor.Engine,", key.TypeName.AssemblyName!.FullName);
        Assert.Equal(["value__"], key.MemberNames);
        Assert.Equal(97, key.GetInt32("value__"));
        // Zero is written out like any other value, not left out as a default.
        Assert.Equal(0, ((ClassRecord)buttons[1]!).GetClassRecord("keyboard_button")!.GetInt32("value__"));

        // The enumeration's layout is written once; the second value reuses it.
        Assert.Equal(1, Count(data, Encoding.UTF8.GetBytes("value__")));
        ConstructionSave back = RecordCodec.Read<ConstructionSave>(data);
        Assert.Equal((KeyCode)97, back.custom_buttons![0].keyboard_button);
        Assert.Equal(KeyCode.None, back.custom_buttons[1].keyboard_button);
    }

    [Fact]
    public void List_of_five_with_capacity_eight_stores_eight_slots_three_null()
    {
        // Starts from a list of capacity 0, which grows to 4 and then 8 as five blocks are added.
        // The assertion after the loop guards that, since the byte patterns below depend on it.
        var save = new ConstructionSave { blocks = [] };
        for (int i = 0; i < 5; i++)
            save.blocks.Add(new ConstructionBlock { id = $"id{i}" });
        Assert.Equal(8, save.blocks.Capacity);
        byte[] data = RecordCodec.Write(save);

        // The backing array: BinaryArray, single, rank 1, length 8, of class ConstructionBlock.
        byte[] arrayHead = [0, .. Int(1), .. Int(8), 4, .. Lps("ConstructionBlock")];
        int at = IndexOf(data, arrayHead);
        // Five bytes come before this pattern in the record: the tag 7 and a four-byte object id.
        // A match nearer to the start could not be an array record.
        Assert.True(at > 5, "array record not found");
        Assert.Equal(7, data[at - 5]);
        int p = at + arrayHead.Length + 4; // library id
        Assert.Equal(5, data[p]); // the first block, nested in its slot with its class layout
        // The last slots: ObjectNullMultiple256 of 3, right before the (empty) array of the control list.
        byte[] nextArray = [0, .. Int(1), .. Int(0), 4, .. Lps("CustomButtonData")];
        int next = IndexOf(data, nextArray);
        Assert.True(next > p);
        // Counting back from `next`, four bytes are the next array's id and one is its tag 7;
        // before them stand 13 and the count 3. The three spare slots thus take two bytes, not
        // three null records.
        Assert.Equal([13, 3, 7], data[(next - 7)..(next - 4)]);
        NrbfDecoder.Decode(new MemoryStream(data), out var map);
        // The map holds the records that have an id. Null slots have none, so just the five real
        // blocks are counted.
        Assert.Equal(5, map.Values.Count(r => r is ClassRecord c && c.TypeName.FullName == "ConstructionBlock"));

        ClassRecord list = NrbfDecoder.DecodeClassRecord(new MemoryStream(data)).GetClassRecord("blocks")!;
        Assert.Equal(5, list.GetInt32("_size"));
        SerializationRecord?[] slots = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        Assert.Equal(8, slots.Length);
        Assert.All(slots[5..], s => Assert.Null(s));

        ConstructionSave back = RecordCodec.Read<ConstructionSave>(data);
        Assert.Equal(["id0", "id1", "id2", "id3", "id4"], back.blocks!.Select(b => b.id));
        // The reader keeps the capacity as well as the items, so writing the list again gives an
        // array of the same length.
        Assert.Equal(8, back.blocks!.Capacity);
    }

    /// <summary>
    /// Capacity starts at 4 and doubles when full: 17 items pass 4, 8 and 16 to reach 32, and 300
    /// reach 512. An empty list has no slots at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(17, 32)]
    [InlineData(300, 512)]
    public void Backing_array_length_is_the_list_capacity(int count, int capacity)
    {
        var data = new GameDataSave();
        for (int i = 0; i < count; i++)
            data.votes!.Add(new Vote { id = $"c{i}", vote = 1 });
        Assert.Equal(capacity, data.votes!.Capacity);

        ClassRecord list = NrbfDecoder.DecodeClassRecord(new MemoryStream(RecordCodec.Write(data))).GetClassRecord("votes")!;
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal(capacity, items.Length);
        Assert.Equal(count, list.GetInt32("_size"));
        // Count and capacity are stored apart, so the filled slots must agree with _size while the
        // array length does not.
        Assert.Equal(count, items.GetArray(allowNulls: true).Count(s => s is not null));
        Assert.Equal(count, RecordCodec.Read<GameDataSave>(RecordCodec.Write(data)).votes!.Count);
    }

    [Fact]
    public void Creation_with_only_its_root_block_stores_an_empty_list()
    {
        var save = new ConstructionSave { name = "empty", blocks = [] };
        byte[] data = RecordCodec.Write(save);

        ClassRecord list = NrbfDecoder.DecodeClassRecord(new MemoryStream(data)).GetClassRecord("blocks")!;
        Assert.Equal(0, list.GetInt32("_size"));
        Assert.Equal(0, ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).Length);
        ConstructionSave back = RecordCodec.Read<ConstructionSave>(data);
        // An empty list and a null one are different in the stream, and must stay so after
        // reading.
        Assert.NotNull(back.blocks);
        Assert.Empty(back.blocks);
    }

    [Fact]
    public void Equal_strings_and_shared_records_are_written_once_and_referenced()
    {
        const string user = "SharedPlayerId0123ab";
        var color = new ObjectColor { r = 0.3f };
        var save = new ConstructionSave { name = "twice", blocks = [] };
        save.blocks.Add(new ConstructionBlock { name = "cube", user_id = user, id = "twice", color = color });
        // Builds a second string object with the same text, so a single copy in the stream shows
        // that strings are matched by value. The colour is one object used by both blocks.
        save.blocks.Add(new ConstructionBlock { name = "cube", user_id = new string(user.AsSpan()), id = "x", color = color });
        byte[] data = RecordCodec.Write(save);

        Assert.Equal(1, Count(data, Encoding.UTF8.GetBytes(user)));
        // Searching with the length byte in front finds whole strings, and so skips "cube" where
        // it is part of a longer one.
        Assert.Equal(1, Count(data, Lps("cube")));
        // The same text serves as the creation's name and as a block's id, so sharing reaches
        // across members and classes.
        Assert.Equal(1, Count(data, Lps("twice")));
        NrbfDecoder.Decode(new MemoryStream(data), out var map);
        Assert.Single(map.Values, r => r is ClassRecord c && c.TypeName.FullName == "ObjectColor");
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(data));
        var blocks = ((SZArrayRecord<SerializationRecord>)root.GetClassRecord("blocks")!.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        Assert.Equal(((ClassRecord)blocks[0]!).GetClassRecord("color")!.Id, ((ClassRecord)blocks[1]!).GetClassRecord("color")!.Id);

        ConstructionSave back = RecordCodec.Read<ConstructionSave>(data);
        // Reference equality on purpose: the reader must restore one shared object, not two equal
        // copies.
        Assert.Same(back.blocks![0].color, back.blocks[1].color);
        Assert.Same(back.blocks[0].user_id, back.blocks[1].user_id);
        Assert.Equal("twice", back.name);
        Assert.Equal("twice", back.blocks[0].id);
    }

    [Fact]
    public void Null_strings_records_and_lists_come_back_null()
    {
        var save = new ConstructionSave { name = null, blocks = null, custom_buttons = null };
        ConstructionSave back = RecordCodec.Read<ConstructionSave>(RecordCodec.Write(save));
        Assert.Null(back.name);
        Assert.Null(back.blocks);
        Assert.Null(back.custom_buttons);

        // A null inside the counted part of a list is an item, not spare room, so it must keep its
        // position and be included in Count.
        var withNulls = new ConstructionSave { blocks = [new ConstructionBlock(), null!] };
        withNulls.custom_buttons!.Add(new CustomButtonData { targets = null });
        back = RecordCodec.Read<ConstructionSave>(RecordCodec.Write(withNulls));
        Assert.Equal(2, back.blocks!.Count);
        Assert.Null(back.blocks[1]);
        ConstructionBlock block = back.blocks[0];
        Assert.Null(block.name);
        Assert.Null(block.user_id);
        Assert.Null(block.color);
        Assert.Null(block.trs);
        // An untouched number keeps its class default of -1 through the stream.
        Assert.Equal(-1f, block.speed);
        Assert.Null(back.custom_buttons![0].targets);
    }

    [Fact]
    public void Control_target_object_is_not_stored()
    {
        var save = new ConstructionSave();
        save.custom_buttons!.Add(new CustomButtonData { targets = [new CustomButtonTarget { obj_id = "abc", direction = -1, obj = new object() }] });
        byte[] data = RecordCodec.Write(save);

        // The length byte separates the two names: "obj" starts with 3 and "obj_id" with 6, so the
        // stored obj_id member does not match.
        Assert.Equal(0, Count(data, Lps("obj")));
        CustomButtonTarget target = RecordCodec.Read<ConstructionSave>(data).custom_buttons![0].targets![0];
        Assert.Null(target.obj);
        Assert.Equal("abc", target.obj_id);
        Assert.Equal(-1, target.direction);
    }

    [Fact]
    public void Stream_starts_with_the_header_and_ends_with_message_end()
    {
        byte[] data = RecordCodec.Write(new World());
        // One tag byte and four integers make 17 bytes: the root id 1, the header id -1, and the
        // version 1 and 0.
        Assert.Equal([0, .. Int(1), .. Int(-1), .. Int(1), .. Int(0)], data[..17]);
        Assert.Equal(11, data[^1]);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(data));
        // The program's library is declared once, and its classes refer to it by id.
        Assert.Equal(1, Count(data, Lps("rivetor, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_records_survive_a_round_trip(int seed)
    {
        var samples = new RecordSamples(seed);
        // One generator runs through all 20 rounds, so a failure in a later round depends on the
        // draws before it and has to be repeated from the same seed.
        for (int i = 0; i < 20; i++)
        {
            ConstructionSave creation = samples.Creation();
            RecordSamples.AssertSame(creation, RecordCodec.Read<ConstructionSave>(RecordCodec.Write(creation)));
            World world = samples.World();
            RecordSamples.AssertSame(world, RecordCodec.Read<World>(RecordCodec.Write(world)));
            GameDataSave identity = samples.Identity();
            RecordSamples.AssertSame(identity, RecordCodec.Read<GameDataSave>(RecordCodec.Write(identity)));
        }
    }

    [Fact]
    public void Writing_what_was_read_gives_the_same_bytes()
    {
        World world = new RecordSamples(11).World();
        byte[] data = RecordCodec.Write(world);
        // Stricter than comparing graphs: object ids, record order, list capacities and shared
        // strings must also come out alike for the bytes to match.
        Assert.Equal(data, RecordCodec.Write(RecordCodec.Read<World>(data)));
    }

    [Fact]
    public void World_keeps_a_creation_record_shared_with_two_entries()
    {
        var creation = RecordSamples.Built(3, 1);
        // One creation is placed in two entries, so a whole subtree with its blocks and buttons is
        // shared, not just a small record.
        var world = new World { w_creation = [new WorldCreation { construction = creation }, new WorldCreation { x_pos = 5, construction = creation }] };
        World back = RecordCodec.Read<World>(RecordCodec.Write(world));
        Assert.Same(back.w_creation![0].construction, back.w_creation[1].construction);
        RecordSamples.AssertSame(world, back);
    }

    [Fact]
    public void Read_any_tells_the_root_kind()
    {
        // No type is given to ReadAny, so the kind has to come from the root record in the stream
        // itself.
        Assert.IsType<ConstructionSave>(RecordCodec.ReadAny(RecordCodec.Write(new ConstructionSave())));
        Assert.IsType<World>(RecordCodec.ReadAny(RecordCodec.Write(new World())));
        Assert.IsType<GameDataSave>(RecordCodec.ReadAny(RecordCodec.Write(new GameDataSave())));
    }

    [Fact]
    public void Stream_and_file_reads_match_byte_reads()
    {
        ConstructionSave save = RecordSamples.Built(10, 2);
        using var stream = new MemoryStream();
        RecordCodec.Write(stream, save);
        // Writing leaves the position at the end, so the stream is rewound before it is read.
        stream.Position = 0;
        RecordSamples.AssertSame(save, RecordCodec.Read<ConstructionSave>(stream));

        string folder = Directory.CreateTempSubdirectory("rivetor-codec").FullName;
        try
        {
            string path = Path.Combine(folder, "machine.rv2");
            RecordCodec.WriteFile(path, save);
            RecordSamples.AssertSame(save, RecordCodec.ReadFile<ConstructionSave>(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Uses the machine's byte order, which agrees with the stream on little-endian machines.
    /// </summary>
    internal static byte[] Int(int value) => BitConverter.GetBytes(value);

    internal static byte[] Lps(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // A single length byte holds up to 127; longer text would need a second one, and this
        // helper would then build a pattern that is never found.
        Assert.True(bytes.Length < 128);
        return [(byte)bytes.Length, .. bytes];
    }

    internal static int IndexOf(byte[] data, byte[] part) => data.AsSpan().IndexOf(part);

    /// <summary>
    /// Advances one byte past the start of each match, so overlapping matches count too: "aa" is
    /// found twice in "aaa". The part must not be empty, because an empty one matches at each
    /// position and the loop would run past the end of the data.
    /// </summary>
    internal static int Count(byte[] data, byte[] part)
    {
        int count = 0;
        for (int at = 0; ; at++)
        {
            int next = data.AsSpan(at).IndexOf(part);
            if (next < 0)
                return count;
            count++;
            at += next;
        }
    }
}
