/*
 * Runs the same bytes through RecordCodec and StandardDecoderReader and compares the outcomes.
 * Files supplies valid streams, some written by RecordCodec from RecordSamples and some assembled
 * record by record with RawStream. AssertSame compares the two results and AssertSharedAlike then
 * compares which objects are shared within them. Refusals are checked with the rows of
 * RecordReaderHostileTests, with random bit flips, and with streams that the standard decoder
 * takes but ours must not. The flips come from fixed seeds, so a failing round can be repeated.
 */
using System.Collections;
using System.Reflection;
using static Rivetor.Tests.Persistence.RawStream;

namespace Rivetor.Tests.Persistence;

/// <summary>
/// The game's own decoder against the standard one (<see cref="StandardDecoderReader"/>): files from our writer and
/// hand-built files of other writers come back as the same record trees, with the same records shared; damaged files
/// are refused by both; and the game's reader never takes a file the standard one refuses.
/// </summary>
public class RecordReaderDifferentialTests
{
    private const string OtherLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string InputLibrary = "UnityEngine, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Each row is a name and a stream that both readers must accept. The name is only a label for
    /// failures.
    /// </summary>
    public static TheoryData<string, byte[]> Files()
    {
        var files = new TheoryData<string, byte[]>();
        for (int seed = 1; seed <= 4; seed++)
        {
            var samples = new RecordSamples(seed);
            files.Add($"creation {seed}", RecordCodec.Write(samples.Creation()));
            files.Add($"world {seed}", RecordCodec.Write(samples.World()));
            files.Add($"identity {seed}", RecordCodec.Write(samples.Identity()));
        }
        files.Add("built creation", RecordCodec.Write(RecordSamples.Built(300, 12)));
        var shared = RecordSamples.Built(6, 2);
        shared.blocks!.Add(shared.blocks[2]);
        // The insert moves the former block 2 to index 3. That block is already in the list twice,
        // and two lines on it also lends its colour to block 0, so one colour is reached by three
        // slots.
        shared.blocks.Insert(1, null!);
        shared.blocks[0].color = shared.blocks[3].color;
        shared.custom_buttons!.Add(shared.custom_buttons[0]);
        // Here a whole list is shared between two buttons, not just a record inside a list.
        shared.custom_buttons[1].targets = shared.custom_buttons[0].targets;
        files.Add("shared records and empty slots", RecordCodec.Write(shared));
        // The same creation hangs under two entries with an empty slot between them, so sharing
        // must survive across separate parents.
        files.Add("world sharing a creation", RecordCodec.Write(new World
        {
            w_creation = [new WorldCreation { construction = shared }, null!, new WorldCreation { x_pos = 2, construction = shared }],
        }));

        // Another writer: other library names, members in another order, strings shared by reference, a vote
        // referred to twice, null runs of both kinds in the array.
        files.Add("votes from another writer", new RawStream()
            .Library(2, OtherLibrary)
            .Class(1, "GameDataSave", 2, Sys("votes", ListOf("Vote")), Str("user_id"))
            .SystemClass(4, ListOf("Vote"), ListMembers("Vote", 2)).Ref(5).Int(6).Int(9)
            .String(3, "player")
            .ClassArray(5, 8, "Vote", 2).Ref(7).Null().Raw(13, 2).Ref(8).Ref(7).Nulls(2)
            .Class(7, "Vote", 2, Int32("vote"), Str("id")).Int(1).Ref(3)
            .ClassWithId(8, 7).Int(-1).String(9, "c2")
            .End());

        // Controls with their key codes as nested enumeration records of another library, one reusing the other's layout.
        files.Add("controls with nested key codes", new RawStream()
            .Library(2, OtherLibrary).Library(3, InputLibrary)
            .Class(1, "ConstructionSave", 2, Bool("is_static"), Str("name"), Sys("blocks", ListOf("ConstructionBlock")),
                Sys("custom_buttons", ListOf("CustomButtonData")))
            .Bool(true).String(4, "car").Null()
            .SystemClass(5, ListOf("CustomButtonData"), ListMembers("CustomButtonData", 2)).Ref(6).Int(2).Int(7)
            .ClassArray(6, 2, "CustomButtonData", 2)
            .Class(7, "CustomButtonData", 2, Cls("keyboard_button", "UnityEngine.KeyCode", 3), Single("pos_x"),
                Sys("targets", ListOf("CustomButtonTarget")), Bool("is_on"))
            .Class(8, "UnityEngine.KeyCode", 3, Int32("value__")).Int(97)
            .Float(1.5f)
            .SystemClass(9, ListOf("CustomButtonTarget"), ListMembers("CustomButtonTarget", 2)).Ref(10).Int(1).Int(1)
            .Bool(true)
            .ClassWithId(11, 7).ClassWithId(12, 8).Int(32).Float(-2f).Null().Bool(false)
            .ClassArray(10, 1, "CustomButtonTarget", 2).Class(13, "CustomButtonTarget", 2, Str("obj_id"), Int32("direction")).Ref(4).Int(-1)
            .End());

        // Records written after the arrays that refer to them, a creation shared by two entries, blocks sharing a
        // colour and strings, members missing and members we do not know.
        files.Add("forward references and shared records", new RawStream()
            .Library(2)
            .Class(1, "World", 2, Sys("w_creation", ListOf("WorldCreation")))
            .SystemClass(3, ListOf("WorldCreation"), ListMembers("WorldCreation", 2)).Ref(4).Int(2).Int(2)
            .ClassArray(4, 2, "WorldCreation", 2).Ref(5).Ref(6)
            .Class(5, "WorldCreation", 2, Single("x_pos"), Cls("construction", "ConstructionSave", 2)).Float(3).Ref(7)
            .ClassWithId(6, 5).Float(-4).Ref(7)
            .Class(7, "ConstructionSave", 2, Str("name"), Sys("blocks", ListOf("ConstructionBlock"))).String(8, "shared").Ref(9)
            .SystemClass(9, ListOf("ConstructionBlock"), ListMembers("ConstructionBlock", 2)).Ref(10).Int(3).Int(0)
            .ClassArray(10, 4, "ConstructionBlock", 2).Ref(11).Ref(12).Ref(11).Null()
            .Class(11, "ConstructionBlock", 2, Str("id"), Int32("extra"), Cls("color", "ObjectColor", 2), Single("speed"), Str("note"))
            .String(13, "b1").Int(5).Ref(14).Float(2).Ref(8)
            .ClassWithId(12, 11).Ref(13).Int(6).Ref(14).Float(3).Null()
            .Class(14, "ObjectColor", 2, Single("r"), Single("a")).Float(0.25f).Float(0.5f)
            .End());

        // A member we do not know holding a record of a class we do not know, with other primitive types and an
        // array nested in place; and a root with a negative id.
        files.Add("unknown members skipped", new RawStream()
            .Library(2)
            .Class(1, "ConstructionSave", 2, Cls("extra", "Some.Thing", 2), Str("name"))
            .Class(3, "Some.Thing", 2, Object("any"), ("big", 0, [9]), ("d", 0, [6]), ("b", 0, [2]), Str("s"))
            .ClassArray(4, 3, "Some.Thing", 2).Nulls(3).Raw(BitConverter.GetBytes(long.MinValue)).Raw(BitConverter.GetBytes(1.5)).Raw(200).Null()
            .String(5, "kept")
            .End());
        // The id given to the RawStream constructor and the id of the class record have to agree,
        // since the header names the root by its id.
        files.Add("negative root id", new RawStream(rootId: -1)
            .Library(2)
            .Class(-1, "GameDataSave", 2, Str("user_id"), Sys("votes", ListOf("Vote"))).String(3, "u").Null()
            .End());
        return files;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Both_readers_give_the_same_records(string what, byte[] data)
    {
        // Neither call is told which root class to expect, because the rows mix creations, worlds
        // and identities.
        object expected = StandardDecoderReader.Read(data, RecordSchema.Roots.AsSpan());
        object actual = RecordCodec.ReadAny(data);
        RecordSamples.AssertSame(expected, actual, what);
        // A reader that copied a shared record would still produce equal values, so sharing is
        // checked separately. The dictionaries compare by reference because two separate strings
        // with the same text must not count as one object.
        AssertSharedAlike(expected, actual, new(ReferenceEqualityComparer.Instance), new(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void Both_readers_refuse_the_hostile_files()
    {
        // A row holds the case name at index 0 and the bytes at index 1.
        foreach (object?[] row in RecordReaderHostileTests.Hostile())
        {
            var data = (byte[])row[1]!;
            // GameDataSave is the only root allowed here, because some rows are wrong just in
            // having another class as their root.
            Assert.Throws<SaveFormatException>(() => StandardDecoderReader.Read(data, [RecordSchema.GameDataSave]));
            Assert.Throws<SaveFormatException>(() => RecordCodec.Read<GameDataSave>(data));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_damaged_file_our_reader_takes_is_one_the_standard_reader_takes_alike(int seed)
    {
        var random = new Random(seed);
        var samples = new RecordSamples(seed);
        // One file of each root kind. The index round % 3 gives each of them 500 of the 1500
        // rounds.
        byte[][] valid = [RecordCodec.Write(samples.Creation(10, 4)), RecordCodec.Write(samples.World()), RecordCodec.Write(samples.Identity())];
        for (int round = 0; round < 1500; round++)
        {
            // The clone keeps damage from piling up in the valid file from round to round.
            byte[] data = (byte[])valid[round % valid.Length].Clone();
            // Next(3) gives 0 to 2, so one to three bits are flipped. Two flips of the same bit
            // cancel out, and the intact file must then simply read alike in both.
            int flips = 1 + random.Next(3);
            for (int i = 0; i < flips; i++)
                data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
            object ours;
            try
            {
                ours = RecordCodec.ReadAny(data);
            }
            catch (SaveFormatException)
            {
                // A refusal ends the round without asking the standard reader, since ours may be
                // stricter. An exception of another type is not caught and fails the test.
                continue;
            }
            // There is no catch around this call: if the standard reader refuses bytes that ours
            // has just accepted, its exception fails the test.
            object standard = StandardDecoderReader.Read(data, RecordSchema.Roots.AsSpan());
            RecordSamples.AssertSame(standard, ours, $"round {round}");
            AssertSharedAlike(standard, ours, new(ReferenceEqualityComparer.Instance), new(ReferenceEqualityComparer.Instance));
        }
    }

    /// <summary>
    /// Builds a ConstructionSave whose member "extra" holds a chain of depth records, each nested
    /// inline in the one before, followed by the name "x". Id 1 is the root and 2 the library, so
    /// the chain takes ids 3 to depth + 2. With depth 3 that is 3, 4 and 5, and the string gets the
    /// free id 7.
    /// </summary>
    private static byte[] NestedInIgnoredMember(int depth)
    {
        var s = new RawStream().Library(2).Class(1, "ConstructionSave", 2, Cls("extra", "Deep", 2), Str("name"));
        for (int i = 0; i < depth; i++)
        {
            // Only the first record spells out the layout of Deep. The later ones refer to it
            // through id 3.
            if (i == 0)
                s.Class(3, "Deep", 2, Cls("next", "Deep", 2));
            else
                s.ClassWithId(i + 3, 3);
        }
        // The null fills "next" of the innermost record. The outer ones have no other member, so
        // the whole chain ends here and the next value belongs to the root.
        return s.Null().String(2 + depth + 2, "x").End();
    }

    /// <summary>
    /// The unusual content sits in members that the record classes lack, so the refusal has to come
    /// from decoding the stream and not from mapping a member.
    /// </summary>
    public static TheoryData<string, byte[]> StricterThanTheStandardDecoder() => new()
    {
        { "nesting beyond the limit in a member we ignore", NestedInIgnoredMember(NrbfInput.MaxDepth + 2) },
        { "a char in a member we ignore", new RawStream().Library(2).Class(1, "GameDataSave", 2, ("c", 0, [3]), Str("user_id"))
            .Raw((byte)'x').Null().End() },
        { "a primitive array in a member we ignore", new RawStream().Library(2).Class(1, "GameDataSave", 2, Object("a"))
            .Raw(15).Int(3).Int(1).Raw(8).Int(7).End() },
    };

    /// <summary>Record kinds and depths our files never hold are refused, though the standard decoder takes them.</summary>
    [Theory]
    [MemberData(nameof(StricterThanTheStandardDecoder))]
    public void Files_beyond_what_ours_hold_are_refused(string what, byte[] data)
    {
        // This shows that the stream is well formed, so the refusal below is not caused by a slip
        // in the hand-built bytes.
        Assert.NotNull(StandardDecoderReader.Read(data, RecordSchema.Roots.AsSpan()));
        var e = Assert.Throws<SaveFormatException>(() => RecordCodec.ReadAny(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Nesting_within_the_limit_in_a_member_we_ignore_is_read()
    {
        // Together with the MaxDepth + 2 case this brackets the limit from both sides without
        // fixing the exact depth at which it strikes.
        byte[] data = NestedInIgnoredMember(NrbfInput.MaxDepth - 2);
        // The name follows the nested chain in the stream, so reading "x" shows that skipping the
        // chain ended at the right byte.
        Assert.Equal("x", RecordCodec.Read<ConstructionSave>(data).name);
        RecordSamples.AssertSame(StandardDecoderReader.Read(data, [RecordSchema.ConstructionSave]), RecordCodec.ReadAny(data));
    }

    /// <summary>Asserts that two record trees share their records and strings in the same places.</summary>
    private static void AssertSharedAlike(object? expected, object? actual, Dictionary<object, object> seen, Dictionary<object, object> seenBack)
    {
        // Reflection boxes a value type anew on each read, so reference identity means nothing for
        // it. Nulls have no identity to compare either.
        if (expected is null || actual is null || expected is ValueType)
            return;
        // The two maps keep a one-to-one pairing between the trees, and each catches what the
        // other misses. For [a, a] against [x, y] the second a was met but y was not; for [a, b]
        // against [x, x] it is the other way round.
        bool metBefore = seen.TryGetValue(expected, out object? partner);
        bool metBackBefore = seenBack.TryGetValue(actual, out object? partnerBack);
        Assert.True(metBefore == metBackBefore, $"{expected.GetType().Name}: shared in one tree only");
        if (metBefore)
        {
            // Both having been met is not enough, they must have been met together. In [a, b, b]
            // against [x, y, x] the last pair is b and x, but the partner of b is y.
            Assert.Same(partner, actual);
            Assert.Same(partnerBack, expected);
            // The contents were walked at the first meeting. Stopping here also ends the recursion
            // if records refer to each other in a circle.
            return;
        }
        // The pair is entered before its contents are walked, so that a reference back to it from
        // inside is recognised.
        seen.Add(expected, actual);
        seenBack.Add(actual, expected);
        // A string is paired like a record, but it has no parts to descend into.
        if (expected is string)
            return;
        if (expected is IList list)
        {
            // The loop goes by the expected count and compares no lengths. The tests that call
            // this method run AssertSame first.
            for (int i = 0; i < list.Count; i++)
                AssertSharedAlike(list[i], ((IList)actual)[i], seen, seenBack);
            return;
        }
        foreach (FieldInfo field in expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Fields marked NonSerialized are by convention not part of the stored data, so they
            // are left out.
            if (!field.IsDefined(typeof(NonSerializedAttribute)))
                AssertSharedAlike(field.GetValue(expected), field.GetValue(actual), seen, seenBack);
        }
    }
}
