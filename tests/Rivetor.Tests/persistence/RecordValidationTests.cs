/*
 * Checks how RecordValidation.Validate treats a record tree, which it edits in place. Some faults
 * make it throw a SaveFormatException: numbers that are not finite, too many blocks, a malformed
 * player id. Others it mends and counts in the repairs it returns: values out of range, empty
 * slots, shared records, piled-up blocks. Most tests build a small valid tree with Block and With,
 * spoil one thing, and then check both the tree and the counts. Limits are read from RecordLimits,
 * so the expectations follow them.
 */
namespace Rivetor.Tests.Persistence;

public class RecordValidationTests
{
    /// <summary>
    /// Starts from no rotation and unit scale, because a transform of zeros would itself need
    /// repair and blur what a test spoils. Each call makes its own transform and colour, so two
    /// blocks share nothing by accident.
    /// </summary>
    private static ConstructionBlock Block(Action<TRS>? trs = null, float speed = -1)
    {
        var t = new TRS { wa = 1, xs = 1, ys = 1, zs = 1 };
        trs?.Invoke(t);
        return new ConstructionBlock { name = "cube", id = "ABCDEFGHIJ", trs = t, color = new ObjectColor { r = 0.5f }, speed = speed };
    }

    private static ConstructionSave With(params ConstructionBlock[] blocks) => new() { blocks = blocks.ToList() };

    /// <summary>
    /// Each action gets a creation with exactly one block that has a transform and a colour, so
    /// index 0 and the null-forgiving marks hold. The rows cover each place where a float is
    /// stored: transform, colour, speed, velocity and control position.
    /// </summary>
    public static TheoryData<string, Action<ConstructionSave>> NotFinite() => new()
    {
        { "position NaN", s => s.blocks![0].trs!.xp = float.NaN },
        { "position infinite", s => s.blocks![0].trs!.yp = float.PositiveInfinity },
        { "rotation NaN", s => s.blocks![0].trs!.wa = float.NaN },
        { "scale infinite", s => s.blocks![0].trs!.zs = float.NegativeInfinity },
        { "colour NaN", s => s.blocks![0].color!.g = float.NaN },
        { "speed NaN", s => s.blocks![0].speed = float.NaN },
        { "velocity infinite", s => s.blocks![0].velocity = float.PositiveInfinity },
        { "control position NaN", s => s.custom_buttons!.Add(new CustomButtonData { pos_x = float.NaN }) },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_number_that_is_not_finite_makes_the_creation_damaged(string what, Action<ConstructionSave> spoil)
    {
        var save = With(Block());
        spoil(save);
        // Infinite values are refused like NaN and not clamped to the nearest limit; only finite
        // numbers are mended.
        var e = Assert.Throws<SaveFormatException>(() => RecordValidation.Validate(save));
        Assert.Equal(SaveFormatProblem.Damaged, e.Problem);
        Assert.Contains("not a finite number", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Finite but unusable values and their mended form. A rotation is scaled to unit length: (3,
    /// 0, 0, 4) has length 5 and becomes (0.6, 0, 0, 0.8). In the huge rotation the squares
    /// overflow a float, yet two equal parts must still give 0.7071 each. A zero rotation becomes
    /// no rotation, and a negative scale loses its sign.
    /// </summary>
    public static TheoryData<string, Action<TRS>, float[]> Mended() => new()
    {
        // what, spoil, expected (xp, yp, zp, xa, ya, za, wa, xs, ys, zs)
        { "huge scale", t => t.xs = 1e38f, [0, 0, 0, 0, 0, 0, 1, RecordLimits.MaxScale, 1, 1] },
        { "zero scale", t => t.ys = 0, [0, 0, 0, 0, 0, 0, 1, 1, RecordLimits.MinScale, 1] },
        { "negative scale", t => t.zs = -2, [0, 0, 0, 0, 0, 0, 1, 1, 1, 2] },
        { "zero rotation", t => t.wa = 0, [0, 0, 0, 0, 0, 0, 1, 1, 1, 1] },
        { "long rotation", t => (t.xa, t.wa) = (3, 4), [0, 0, 0, 0.6f, 0, 0, 0.8f, 1, 1, 1] },
        { "huge rotation", t => (t.ya, t.wa) = (3e38f, 3e38f), [0, 0, 0, 0, 0.70710677f, 0, 0.70710677f, 1, 1, 1] },
        { "far position", t => (t.xp, t.zp) = (1e30f, -5e5f), [RecordLimits.MaxCoordinate, 0, -RecordLimits.MaxCoordinate, 0, 0, 0, 1, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Mended))]
    public void Numbers_physics_cannot_take_are_brought_into_range(string what, Action<TRS> spoil, float[] expected)
    {
        var save = With(Block(spoil));
        var repairs = RecordValidation.Validate(save);
        var t = save.blocks![0].trs!;
        float[] got = [t.xp, t.yp, t.zp, t.xa, t.ya, t.za, t.wa, t.xs, t.ys, t.zs];
        // The tolerance allows for rounding in the normalised rotations. All ten numbers are
        // compared, so a repair that disturbs a neighbouring value fails too.
        for (int i = 0; i < got.Length; i++) Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-5f, $"{what}: [{i}] is {got[i]}, expected {expected[i]}");
        Assert.True(repairs.ValuesClamped > 0, what);
    }

    [Fact]
    public void A_sound_creation_is_left_exactly_as_it_is()
    {
        // The rotation already has unit length, as 0.36 + 0.64 = 1, and the other values lie
        // within range, so nothing here calls for repair.
        var save = With(Block(t => (t.xp, t.xa, t.wa, t.xs) = (3.25f, 0.6f, 0.8f, 2f), speed: 5), Block());
        save.custom_buttons!.Add(new CustomButtonData { pos_x = 10, targets = [new CustomButtonTarget { obj_id = "ABCDEFGHIJ", direction = 1 }] });
        // The bytes must be taken before Validate, which works on this same tree. Comparing
        // encoded forms covers every stored field at once.
        var before = RecordCodec.Write(save);
        var repairs = RecordValidation.Validate(save);
        Assert.False(repairs.Any);
        Assert.Equal(before, RecordCodec.Write(save));
    }

    [Fact]
    public void Empty_slots_are_skipped_and_counted_and_the_rest_kept_in_order()
    {
        var a = Block(t => t.xp = 1);
        var b = Block(t => t.xp = 2);
        var save = new ConstructionSave { blocks = [null!, a, null!, b] };
        save.custom_buttons = [null!, new CustomButtonData { targets = [null!, new CustomButtonTarget { obj_id = "x" }] }];
        var repairs = RecordValidation.Validate(save);
        Assert.Equal([1f, 2f], save.blocks!.Select(x => x.trs!.xp));
        Assert.Single(save.custom_buttons!);
        Assert.Single(save.custom_buttons![0].targets!);
        // Two empty block slots, one empty control and one empty target make four.
        Assert.Equal(4, repairs.NullsSkipped);
    }

    [Fact]
    public void A_record_met_twice_becomes_two_records_of_its_own()
    {
        // One block stands in three slots and one control in two, all by reference.
        var shared = Block();
        var button = new CustomButtonData();
        var save = new ConstructionSave { blocks = [shared, shared, shared], custom_buttons = [button, button] };
        var repairs = RecordValidation.Validate(save);
        Assert.Equal(3, save.blocks!.Distinct(ReferenceEqualityComparer.Instance).Count());
        // The nested transforms must be separate as well, or moving one block would move its
        // copies.
        Assert.Equal(3, save.blocks!.Select(x => x.trs).Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.NotSame(save.custom_buttons![0], save.custom_buttons![1]);
        Assert.NotSame(save.custom_buttons![0].targets, save.custom_buttons![1].targets);
        // Two further blocks and one further control need at least three copies; the bound leaves
        // room for nested records being counted.
        Assert.True(repairs.SharedCopied >= 3);
    }

    [Fact]
    public void A_stream_that_names_one_block_record_many_times_keeps_distinct_blocks_only_up_to_the_pile_up_limit()
    {
        var shared = Block();
        // Repeat yields the same reference 5000 times. The size check below allows about 13 bytes
        // a slot, too few for a full block each, so the small file really stands for many blocks.
        var stored = RecordCodec.Write(new ConstructionSave { blocks = Enumerable.Repeat(shared, 5000).ToList() });
        Assert.True(stored.Length < 64 * 1024, "the writer stores the shared record once");
        var read = RecordCodec.Read<ConstructionSave>(stored);
        var repairs = RecordValidation.Validate(read);
        // The copies all sit at the same position and so fall into one cell. Only as many as a
        // cell may hold remain, and the others are counted as dropped.
        Assert.Equal(RecordLimits.MaxBlocksPerCell, read.blocks!.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(5000 - RecordLimits.MaxBlocksPerCell, repairs.PiledUpDropped);
    }

    [Fact]
    public void Solid_building_is_never_taken_for_a_pile_up()
    {
        // Two dense but legitimate shapes: one block per cubic metre, and plates stacked four to
        // the metre at x = 20, clear of the cube. Block runs its action at once, so the captured
        // loop variables still have the values of their own round.
        var blocks = new List<ConstructionBlock>();
        // A solid 12 m cube of unit blocks, and beside it a stack of quarter-metre plates.
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 12; y++)
                for (int z = 0; z < 12; z++)
                    blocks.Add(Block(t => (t.xp, t.yp, t.zp) = (x + 0.5f, y, z)));
        for (int i = 0; i < 200; i++)
            blocks.Add(Block(t => (t.xp, t.yp, t.ys) = (20, i * 0.25f, 0.25f)));
        var save = new ConstructionSave { blocks = blocks };
        var repairs = RecordValidation.Validate(save);
        Assert.Equal(0, repairs.PiledUpDropped);
        // 1728 cube blocks and 200 plates, 1928 in all.
        Assert.Equal(12 * 12 * 12 + 200, save.blocks!.Count);
    }

    [Fact]
    public void More_blocks_than_the_limit_are_refused_with_their_own_reason()
    {
        // One block over the limit, each a separate record, so neither sharing nor empty slots
        // play a part.
        var save = new ConstructionSave { blocks = Enumerable.Range(0, RecordLimits.MaxBlocks + 1).Select(_ => new ConstructionBlock()).ToList() };
        var e = Assert.Throws<SaveFormatException>(() => RecordValidation.Validate(save));
        Assert.Equal(SaveFormatProblem.TooManyBlocks, e.Problem);
        // Removing one leaves exactly MaxBlocks, which must pass: the second call fails the test
        // if it throws.
        save.blocks!.RemoveAt(0);
        RecordValidation.Validate(save);
    }

    [Fact]
    public void A_world_is_checked_creation_by_creation_and_a_creation_shown_twice_gets_a_copy()
    {
        var cs = With(Block(t => t.xs = 0));
        // The same creation stands on both sides of an empty slot, and the first position is far
        // out of range.
        var world = new World { w_creation = [new WorldCreation { construction = cs, x_pos = 1e9f }, null!, new WorldCreation { construction = cs }] };
        var repairs = RecordValidation.Validate(world);
        // The empty slot is gone, so index 1 now holds what was the third entry.
        Assert.Equal(2, world.w_creation!.Count);
        Assert.Equal(RecordLimits.MaxCoordinate, world.w_creation[0].x_pos);
        Assert.NotSame(world.w_creation[0].construction, world.w_creation[1].construction);
        Assert.All(world.w_creation, wc => Assert.Equal(RecordLimits.MinScale, wc.construction!.blocks![0].trs!.xs));
        Assert.Equal(1, repairs.NullsSkipped);

        // The position belongs to the world entry and not to the creation in it, so this shows
        // that the entry's own numbers are checked too.
        world.w_creation[1].y_pos = float.NaN;
        Assert.Throws<SaveFormatException>(() => RecordValidation.Validate(world));
    }

    /// <summary>
    /// The refused rows are null, empty, 19 characters, 21 characters and three of the right length
    /// with one wrong character. The accented letter and the Arabic digit count as letter and digit
    /// in Unicode, so a check built on char.IsLetterOrDigit would let them through.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRST", true)]
    [InlineData("abcdefghij0123456789", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRS", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRS-", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSé", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRS٣", false)]
    public void An_identity_needs_a_player_id_of_twenty_alphabet_characters(string? id, bool ok)
    {
        var data = new GameDataSave { user_id = id };
        if (ok) RecordValidation.Validate(data);
        else Assert.Throws<SaveFormatException>(() => RecordValidation.Validate(data));
        // IsPlayerId and Validate must agree on every row.
        Assert.Equal(ok, RecordValidation.IsPlayerId(id));
    }
}
