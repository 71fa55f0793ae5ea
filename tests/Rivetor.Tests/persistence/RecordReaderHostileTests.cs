/*
 * Feeds RecordCodec hand-built streams and valid files that were cut or altered, expecting a
 * correct record or a SaveFormatException. Identity builds a small base stream that several cases
 * distort, and Hostile gathers the refused streams, which RecordReaderDifferentialTests also gives
 * to the standard decoder. Separate tests cover nesting depth, shared lists, total list slots and
 * stream size, where a small input could otherwise cost much work or memory. Any other exception
 * type fails a test, because Assert.Throws demands the exact type.
 */
using static Rivetor.Tests.Persistence.RawStream;

namespace Rivetor.Tests.Persistence;

/// <summary>Damaged and hostile inputs end in <see cref="SaveFormatException"/>, quickly and without large allocations.</summary>
public class RecordReaderHostileTests
{
    /// <summary>A minimal valid identity stream: user_id "u" and a votes list of the given shape.</summary>
    private static byte[] Identity(int capacity, int size, Action<RawStream>? items = null)
    {
        // Ids 1 to 5 are taken by the root, library, string, list and array, so records added
        // through items must start at 6. The first Int after the array reference is the list's
        // _size, which may disagree with capacity on purpose.
        var s = new RawStream()
            .Library(2)
            .Class(1, "GameDataSave", 2, Str("user_id"), Sys("votes", ListOf("Vote")))
            .String(3, "u").Ref(4)
            .SystemClass(4, ListOf("Vote"), ListMembers("Vote", 2))
            .Ref(5).Int(size).Int(size)
            .ClassArray(5, capacity, "Vote", 2);
        // Without items the slots are filled by one run of nulls, which takes a few bytes whatever
        // its length, so even the huge capacity case is a tiny stream. With items, the callback
        // must fill the slots itself and then write the records it referred to.
        if (items is null && capacity > 0)
            s.Nulls(capacity);
        else if (items is not null)
            items(s);
        return s.End();
    }

    [Fact]
    public void Handmade_stream_from_another_writer_is_read()
    {
        // Other library and list texts, a forward reference, and a vote written before its list.
        byte[] data = Identity(4, 2, s => s
            .Ref(6).Ref(7).Nulls(2)
            .Class(6, "Vote", 2, Str("id"), Int32("vote"), Int32("extra")).String(8, "c1").Int(1).Int(99)
            .ClassWithId(7, 6).Ref(8).Int(-1).Int(0));
        GameDataSave back = RecordCodec.Read<GameDataSave>(data);
        Assert.Equal("u", back.user_id);
        // The array has four slots but _size is 2, so the two null slots behind the votes do not
        // become list entries.
        Assert.Equal(2, back.votes!.Count);
        Assert.Equal(("c1", 1), (back.votes[0].id, back.votes[0].vote));
        // The second vote borrows the layout of record 6 and refers to string 8, which gives it
        // the same id as the first. The values of "extra", 99 and 0, are dropped.
        Assert.Equal(("c1", -1), (back.votes[1].id, back.votes[1].vote));
    }

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        byte[] data = new RawStream().Library(2).Class(1, "ConstructionBlock", 2, Str("name")).String(3, "cube").End();
        // A block can occur inside a creation, but it is refused as the root when a
        // ConstructionSave is asked for.
        Assert.Throws<SaveFormatException>(() => RecordCodec.Read<ConstructionSave>(data));

        data = new RawStream().Library(2).Class(1, "ConstructionSave", 2, Str("name")).String(3, "cube").End();
        ConstructionSave save = RecordCodec.Read<ConstructionSave>(data);
        Assert.Equal("cube", save.name);
        Assert.Null(save.blocks);
        // The stream mentions neither blocks nor custom_buttons. They differ because a new
        // ConstructionSave starts with a button list but without a block list.
        Assert.NotNull(save.custom_buttons);
    }

    /// <summary>
    /// Each stream must be refused when read as a GameDataSave, by our reader and by the standard
    /// one, so a row that only ours refuses does not belong here. Most rows break a single rule:
    /// "duplicate ids" gives a string the library's id 2, and "no message end" calls ToArray
    /// instead of End. The length bytes FF FF FF FF 07 carry seven bits each, lowest first, which
    /// makes 2,147,483,647.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile() => new()
    {
        { "wrong root class", new RawStream().Library(2).Class(1, "Vote", 2, Str("id")).Null().End() },
        { "root class with a namespace", new RawStream().Library(2).Class(1, "Evil.GameDataSave", 2, Str("user_id")).Null().End() },
        { "root is a string", new RawStream().String(1, "GameDataSave").End() },
        { "string member holds a number", new RawStream().Library(2).Class(1, "GameDataSave", 2, Int32("user_id")).Int(5).End() },
        { "string member holds a record", new RawStream().Library(2).Class(1, "GameDataSave", 2, Object("user_id")).Ref(3)
            .Class(3, "Vote", 2, Int32("vote")).Int(1).End() },
        { "list member holds a string", new RawStream().Library(2).Class(1, "GameDataSave", 2, Object("votes")).String(3, "x").End() },
        { "list without _items", new RawStream().Library(2).Class(1, "GameDataSave", 2, Sys("votes", ListOf("Vote"))).Ref(3)
            .SystemClass(3, ListOf("Vote"), Int32("_size")).Int(0).End() },
        { "_size beyond the array", Identity(capacity: 2, size: 3) },
        { "negative _size", Identity(capacity: 2, size: -1) },
        { "element of the wrong class", Identity(1, 1, s => s.Ref(6).Class(6, "ConstructionBlock", 2, Str("name")).Null()) },
        { "element is a string", Identity(1, 1, s => s.String(6, "Vote")) },
        { "huge declared capacity", Identity(int.MaxValue - 64, 0) },
        { "null run longer than the array", Identity(100, 0, s => s.Nulls(int.MaxValue)) },
        { "member count beyond the data", new RawStream().Library(2).Raw(5).Int(1).Raw(Lps("GameDataSave")).Int(int.MaxValue).End() },
        { "string length beyond the data", new RawStream().Library(2).Class(1, "GameDataSave", 2, Str("user_id"))
            .Raw(6).Int(3).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End() },
        { "reference to nothing", new RawStream().Library(2).Class(1, "GameDataSave", 2, Str("user_id")).Ref(77).End() },
        { "root references itself", new RawStream().Library(2).Class(1, "GameDataSave", 2, Sys("votes", ListOf("Vote"))).Ref(1).End() },
        { "list holds its own record", Identity(1, 1, s => s.Ref(1)) },
        { "list's array holds the list", Identity(1, 1, s => s.Ref(4)) },
        { "duplicate ids", new RawStream().Library(2).Class(1, "GameDataSave", 2, Str("user_id")).String(2, "x").End() },
        { "no message end", new RawStream().Library(2).Class(1, "GameDataSave", 2, Str("user_id")).Null().ToArray() },
        { "data after message end", [.. Identity(0, 0), 0, 0] },
        { "unknown record type", new RawStream().Library(2).Raw(99).End() },
        { "empty", [] },
        { "not a stream at all", "{\"user_id\":\"x\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_is_refused_with_our_error(string what, byte[] data)
    {
        var e = Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Deeply_nested_records_are_refused()
    {
        // A chain of records, each nested inline in the one before, far deeper than any stored tree.
        var s = new RawStream().Library(2);
        // Recursion without a depth limit could overflow the stack at this depth, and .NET ends
        // the whole process then instead of throwing something a test can catch.
        const int depth = 100_000;
        for (int i = 0; i < depth; i++)
        {
            // The root has id 1 and the library id 2, so step 1 writes record 3 with the layout of
            // Deep. Later steps reuse that layout, step 2 as record 4 and so on.
            if (i == 0)
                s.Class(1, "GameDataSave", 2, Cls("user_id", "Deep", 2));
            else if (i == 1)
                s.Class(i + 2, "Deep", 2, Cls("next", "Deep", 2));
            else
                s.ClassWithId(i + 2, 3);
        }
        s.Null();
        Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(s.End()));
    }

    [Fact]
    public void Many_references_to_one_list_are_mapped_once()
    {
        // 2000 creations sharing one list of 1000 slots: mapping each copy would be 2 million block records.
        const int creations = 2000;
        var s = new RawStream()
            .Library(2)
            .Class(1, "World", 2, Sys("w_creation", ListOf("WorldCreation"))).Ref(3)
            .SystemClass(3, ListOf("WorldCreation"), ListMembers("WorldCreation", 2)).Ref(4).Int(creations).Int(0)
            .ClassArray(4, creations, "WorldCreation", 2);
        // Record 5 is written only after the array, so each of these is a forward reference that
        // can be resolved only later.
        for (int i = 0; i < creations; i++)
            s.Ref(5);
        s.Class(5, "WorldCreation", 2, Cls("construction", "ConstructionSave", 2)).Ref(6)
            .Class(6, "ConstructionSave", 2, Sys("blocks", ListOf("ConstructionBlock"))).Ref(7)
            .SystemClass(7, ListOf("ConstructionBlock"), ListMembers("ConstructionBlock", 2)).Ref(8).Int(1000).Int(0)
            .ClassArray(8, 1000, "ConstructionBlock", 2);
        // The block list repeats the pattern: 1000 slots, one block record.
        for (int i = 0; i < 1000; i++)
            s.Ref(9);
        s.Class(9, "ConstructionBlock", 2, Str("name")).String(10, "cube");
        World world = RecordCodec.Read<World>(s.End());
        Assert.Equal(creations, world.w_creation!.Count);
        // First and last entry being one object shows that the creation was mapped once and then
        // reused, not built again for each slot.
        Assert.Same(world.w_creation[0], world.w_creation[^1]);
        Assert.Same(world.w_creation[0].construction!.blocks![0], world.w_creation[0].construction!.blocks![999]);
    }

    [Fact]
    public void Total_list_capacity_is_limited()
    {
        // Many distinct lists, each within the per-list limit, together beyond the total.
        int lists = (int)(RecordReader.MaxTotalListSlots / RecordReader.MaxListCapacity) + 1;
        var s = new RawStream()
            .Library(2)
            .Class(1, "World", 2, Sys("w_creation", ListOf("WorldCreation"))).Ref(3)
            .SystemClass(3, ListOf("WorldCreation"), ListMembers("WorldCreation", 2)).Ref(4).Int(lists).Int(0)
            .ClassArray(4, lists, "WorldCreation", 2);
        // Each entry takes three ids in a row, for the creation, its save and its block list, and
        // the list's array lies 50,000 higher. Entry 2 has 106, 107 and 108, with array 50,106.
        // The ranges stay apart up to 16,666 lists; beyond that the offset must grow.
        int id = 100;
        for (int i = 0; i < lists; i++)
            s.Ref(id + i * 3);
        for (int i = 0; i < lists; i++)
        {
            int at = id + i * 3;
            // The first entry writes out the three layouts, and the others borrow them through the
            // ids 100, 101 and 102.
            if (i == 0)
            {
                s.Class(at, "WorldCreation", 2, Cls("construction", "ConstructionSave", 2));
                s.Ref(at + 1);
                s.Class(at + 1, "ConstructionSave", 2, Sys("blocks", ListOf("ConstructionBlock"))).Ref(at + 2);
                // _size is 0 in these block lists, so the limit has to count the slots of the
                // arrays and not the entries in use.
                s.SystemClass(at + 2, ListOf("ConstructionBlock"), ListMembers("ConstructionBlock", 2)).Ref(at + 50_000).Int(0).Int(0);
            }
            else
            {
                s.ClassWithId(at, id).Ref(at + 1).ClassWithId(at + 1, id + 1).Ref(at + 2).ClassWithId(at + 2, id + 2).Ref(at + 50_000).Int(0).Int(0);
            }
        }
        // The arrays come after all the entries, under the ids referred to above. Each is filled
        // by a single run of nulls, so the stream stays small.
        for (int i = 0; i < lists; i++)
            s.ClassArray(id + i * 3 + 50_000, RecordReader.MaxListCapacity, "ConstructionBlock", 2).Nulls(RecordReader.MaxListCapacity);
        byte[] data = s.End();
        var e = Assert.Throws<SaveFormatException>(() => RecordCodec.Read<World>(data));
        // The message is checked because a slip in the hand-made ids would also end in a
        // SaveFormatException.
        Assert.Contains("more than the limit", e.Message);
    }

    [Fact]
    public void Streams_over_sixteen_mebibytes_are_refused_before_decoding()
    {
        // A valid header followed by junk: decoding would fail differently, so the message shows the size check ran first.
        byte[] big = new byte[RecordCodec.MaxStoredBytes + 1];
        RecordCodec.Write(new GameDataSave()).CopyTo(big, 0);
        var e = Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(big));
        Assert.Contains("limit", e.Message);
        // The same bytes are read again as a stream that can report its length.
        e = Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(new MemoryStream(big)));
        Assert.Contains("limit", e.Message);
        // This stream cannot tell its length beforehand, so the limit must be noticed while
        // reading.
        e = Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(new UnseekableStream(big)));
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_refused()
    {
        byte[] data = RecordCodec.Write(new RecordSamples(7).World());
        // The loop stops one short of the full length, so the longest cut lacks just the last byte
        // and must still be refused.
        for (int length = 0; length < data.Length; length++)
            Assert.Throws<SaveFormatException>(() => RecordCodec.Read<World>(data[..length]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_byte_flips_end_in_our_error_or_a_record(int seed)
    {
        var random = new Random(seed);
        byte[] valid = RecordCodec.Write(new RecordSamples(seed).Creation(12, 4));
        for (int round = 0; round < 3000; round++)
        {
            byte[] data = (byte[])valid.Clone();
            // One to four bits are flipped in a fresh copy of the file.
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++)
                data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
            // Refusal and success are both accepted outcomes, hence the empty catch. ReadAny also
            // takes other root classes, so the type check makes sure that the damage has not
            // changed the kind of record.
            try
            {
                Assert.IsType<ConstructionSave>(RecordCodec.ReadAny(data));
            }
            catch (SaveFormatException)
            {
            }
        }
    }

    /// <summary>
    /// Length throws here, so a reader that asks for it without looking at CanSeek fails with
    /// NotSupportedException instead of the expected error.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();
    }
}
