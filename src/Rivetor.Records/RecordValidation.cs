/*
 * Mends or refuses a decoded record tree, changing it in place and returning counts of what was
 * mended. Each Validate overload makes one Checker, whose counters and set of met objects last for
 * that call and cover the whole tree. For a creation, the Checker removes empty slots, checks the
 * count, separates shared objects, corrects each block's numbers, drops crowded blocks, and then
 * treats the controls. That order matters, because later steps rely on non-null items and bounded
 * numbers. A SaveFormatException can come midway, so a tree that was refused may already be partly
 * changed.
 */
namespace Rivetor.Records;

/// <summary>
/// Checks a decoded record before the game uses it: the second pass after decoding, for files, worlds and workshop
/// downloads alike. A number that is not finite, more blocks than <see cref="RecordLimits.MaxBlocks"/> or a bad
/// player id make the record damaged (<see cref="SaveFormatException"/>); everything else that physics or the
/// interface could not take is mended in place: empty list slots dropped, scales kept in a sane range,
/// rotations normalised, positions within the world, records met twice made distinct. Records arriving from a file
/// must always pass through here.
/// </summary>
public static class RecordValidation
{
    /// <summary>
    /// The caller's own object is altered; the return value only reports how much.
    /// </summary>
    public static RecordRepairs Validate(ConstructionSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var check = new Checker();
        check.Creation(save, "creation");
        return check.Repairs;
    }

    public static RecordRepairs Validate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var check = new Checker();
        var list = check.Compact(world.w_creation ??= new List<WorldCreation>());
        // Counted after empty slots are gone, so they do not use up the limit.
        if (list.Count > RecordLimits.MaxWorldCreations)
            throw new SaveFormatException($"The world holds {list.Count} creations, more than the limit of {RecordLimits.MaxWorldCreations}.", SaveFormatProblem.TooManyBlocks);
        // Holds world entries and their constructions, compared by reference. Blocks and
        // everything below them are tracked by the Checker's own set, which spans all creations,
        // so a block shared between two creations is found too.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        long blocks = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            // The new entry still points at the same construction; the check further down finds
            // that one already met and copies it. An entry listed twice therefore adds two to
            // SharedCopied, if it has a construction.
            if (!seen.Add(wc)) list[i] = wc = check.Copied(new WorldCreation { x_pos = wc.x_pos, y_pos = wc.y_pos, z_pos = wc.z_pos, construction = wc.construction });
            wc.x_pos = check.Coordinate(wc.x_pos, "world creation x");
            wc.y_pos = check.Coordinate(wc.y_pos, "world creation y");
            wc.z_pos = check.Coordinate(wc.z_pos, "world creation z");
            // A creation record shown twice in one world would be edited as one: each creation gets its own.
            if (wc.construction != null && !seen.Add(wc.construction)) wc.construction = check.Copied(Copy(wc.construction));
            // An entry without a construction becomes an empty creation, so the code below and
            // later users need no null check.
            wc.construction ??= new ConstructionSave { blocks = new List<ConstructionBlock>() };
            check.Creation(wc.construction, $"world creation {i}");
            // Added after Creation has run, so blocks it dropped do not count towards the world's
            // total.
            blocks += wc.construction.blocks!.Count;
        }
        if (blocks > RecordLimits.MaxWorldBlocks)
            throw new SaveFormatException($"The world holds {blocks} blocks, more than the limit of {RecordLimits.MaxWorldBlocks}.", SaveFormatProblem.TooManyBlocks);
        return check.Repairs;
    }

    /// <summary>The identity file: its player id must be <see cref="RecordLimits.PlayerIdLength"/> characters of the id alphabet.</summary>
    public static RecordRepairs Validate(GameDataSave data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Checked first and never mended: an id cannot be guessed, while a missing vote list can
        // simply be made empty.
        if (!IsPlayerId(data.user_id))
            throw new SaveFormatException(data.user_id == null ? "The identity holds no player id." : "The identity's player id is not 20 characters of the id alphabet.");
        var check = new Checker();
        var votes = check.Compact(data.votes ??= new List<Vote>());
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Only the same object listed twice is copied. Two separate votes with equal ids both stay
        // as they are.
        for (int i = 0; i < votes.Count; i++)
            if (!seen.Add(votes[i])) votes[i] = check.Copied(new Vote { id = votes[i].id, vote = votes[i].vote });
        return check.Repairs;
    }

    public static bool IsPlayerId(string? id)
    {
        // The pattern also refuses null, so the loop can rely on a string of the right length.
        if (id is not { Length: RecordLimits.PlayerIdLength }) return false;
        // ASCII only: "é" is a letter in Unicode but is refused here.
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>A deep copy of a creation record, sharing nothing with it.</summary>
    public static ConstructionSave Copy(ConstructionSave s) => new()
    {
        is_static = s.is_static,
        name = s.name,
        blocks = s.blocks?.Select(b => b == null ? null! : Copy(b)).ToList(),
        custom_buttons = s.custom_buttons?.Select(b => b == null ? null! : Copy(b)).ToList(),
    };

    /// <summary>A deep copy of a block record (its strings, which never change, are shared).</summary>
    public static ConstructionBlock Copy(ConstructionBlock b) => new()
    {
        name = b.name,
        user_id = b.user_id,
        id = b.id,
        color = b.color == null ? null : new ObjectColor { r = b.color.r, g = b.color.g, b = b.color.b, a = b.color.a },
        trs = b.trs == null ? null : Copy(b.trs),
        speed = b.speed,
        velocity = b.velocity,
    };

    /// <summary>
    /// Copies member by member, as the other Copy methods do; a member added to the record must be
    /// added here too, or copies will lose it.
    /// </summary>
    private static TRS Copy(TRS t) => new()
    {
        xp = t.xp, yp = t.yp, zp = t.zp, xa = t.xa, ya = t.ya, za = t.za, wa = t.wa, xs = t.xs, ys = t.ys, zs = t.zs,
    };

    /// <summary>A deep copy of a control record, its targets included.</summary>
    public static CustomButtonData Copy(CustomButtonData b) => new()
    {
        targets = b.targets?.Select(t => t == null ? null! : new CustomButtonTarget { obj_id = t.obj_id, direction = t.direction }).ToList(),
        pos_x = b.pos_x,
        pos_y = b.pos_y,
        ico_index = b.ico_index,
        is_swith = b.is_swith,
        is_on = b.is_on,
        keyboard_button = b.keyboard_button,
        is_sensor = b.is_sensor,
        sensor_obj_id = b.sensor_obj_id,
        is_slider = b.is_slider,
        slider_vertical = b.slider_vertical,
    };

    /// <summary>
    /// Carries the counters and the met objects through one validation. A new one is needed for
    /// each call, or objects from an earlier tree would count as shared.
    /// </summary>
    private sealed class Checker
    {
        public RecordRepairs Repairs { get; } = new();

        // Records already met in this tree: a record met again is given a copy of its own.
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Counts a copy the caller has just made and hands it back, so that counting and assigning
        /// fit in one expression.
        /// </summary>
        public T Copied<T>(T copy)
        {
            Repairs.SharedCopied++;
            return copy;
        }

        /// <summary>
        /// Removes in place and returns the same list, so callers may use the result or ignore it.
        /// </summary>
        public List<T> Compact<T>(List<T> list) where T : class
        {
            int removed = list.RemoveAll(x => x == null);
            Repairs.NullsSkipped += removed;
            return list;
        }

        public void Creation(ConstructionSave save, string where)
        {
            var blocks = Compact(save.blocks ??= new List<ConstructionBlock>());
            if (blocks.Count > RecordLimits.MaxBlocks)
                throw new SaveFormatException($"The {where} holds {blocks.Count} blocks, more than the limit of {RecordLimits.MaxBlocks}.", SaveFormatProblem.TooManyBlocks);
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i];
                // Copy also makes a new transform and colour, so the two checks below pass for a
                // copied block. A block listed twice adds one to SharedCopied, not three.
                if (!_seen.Add(b)) blocks[i] = b = Copied(Copy(b));
                // Catches separate blocks that share one transform; without a copy, moving one
                // would move the other.
                if (b.trs != null && !_seen.Add(b.trs)) b.trs = Copied(Copy(b.trs));
                if (b.color != null && !_seen.Add(b.color)) b.color = Copied(new ObjectColor { r = b.color.r, g = b.color.g, b = b.color.b, a = b.color.a });
                // The index is the place after empty slots were removed: in a list of null, A, the
                // block A is reported as block 0.
                Block(b, $"{where} block {i}");
            }
            // Must follow the loop: it turns positions and scales into cell ranges, which needs
            // finite numbers within limits.
            DropPileUps(blocks);

            var buttons = Compact(save.custom_buttons ??= new List<CustomButtonData>());
            if (buttons.Count > RecordLimits.MaxButtons)
                throw new SaveFormatException($"The {where} holds {buttons.Count} controls, more than the limit of {RecordLimits.MaxButtons}.", SaveFormatProblem.TooManyBlocks);
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (!_seen.Add(b)) buttons[i] = b = Copied(Copy(b));
                var targets = b.targets ??= new List<CustomButtonTarget>();
                // ToList copies the list but not its targets, which the loop below separates. Two
                // controls sharing a list of two targets add three to SharedCopied: the list and
                // both targets.
                if (!_seen.Add(targets)) b.targets = targets = Copied(targets.ToList());
                Compact(targets);
                if (targets.Count > RecordLimits.MaxTargets)
                    throw new SaveFormatException($"A control of the {where} drives {targets.Count} blocks, more than the limit of {RecordLimits.MaxTargets}.", SaveFormatProblem.TooManyBlocks);
                for (int t = 0; t < targets.Count; t++)
                    if (!_seen.Add(targets[t])) targets[t] = Copied(new CustomButtonTarget { obj_id = targets[t].obj_id, direction = targets[t].direction });
                // Finite must run before Clamp: NaN fails both of Clamp's comparisons and
                // Math.Clamp would return it unchanged.
                b.pos_x = Clamp(Finite(b.pos_x, "control position"), RecordLimits.MaxPanelCoordinate);
                b.pos_y = Clamp(Finite(b.pos_y, "control position"), RecordLimits.MaxPanelCoordinate);
            }
        }

        private void Block(ConstructionBlock b, string where)
        {
            b.speed = Motor(Finite(b.speed, where + " speed"));
            b.velocity = Motor(Finite(b.velocity, where + " velocity"));
            if (b.color is { } c)
            {
                c.r = Unit(Finite(c.r, where + " colour"));
                c.g = Unit(Finite(c.g, where + " colour"));
                c.b = Unit(Finite(c.b, where + " colour"));
                c.a = Unit(Finite(c.a, where + " colour"));
            }
            // A missing transform is allowed and stays null; DropPileUps then treats the block as
            // one metre wide at the origin.
            if (b.trs is not { } t) return;
            t.xp = Coordinate(t.xp, where + " position");
            t.yp = Coordinate(t.yp, where + " position");
            t.zp = Coordinate(t.zp, where + " position");
            t.xs = Scale(Finite(t.xs, where + " scale"));
            t.ys = Scale(Finite(t.ys, where + " scale"));
            t.zs = Scale(Finite(t.zs, where + " scale"));
            Rotation(t, where);
        }

        /// <summary>Keeps blocks in list order while no metre cell they reach into is full; later ones at a full spot are dropped.</summary>
        private void DropPileUps(List<ConstructionBlock> blocks)
        {
            // For each cell, how many kept blocks reach into it.
            var cells = new Dictionary<(int, int, int), int>();
            int kept = 0;
            for (int i = 0; i < blocks.Count; i++)
            {
                var t = blocks[i].trs;
                float x = t?.xp ?? 0, y = t?.yp ?? 0, z = t?.zp ?? 0;
                // Half the longest side is used on all three axes and rotation is ignored, so a
                // long thin block is counted as a cube.
                float h = t == null ? 0.5f : 0.5f * MathF.Max(t.xs, MathF.Max(t.ys, t.zs));
                // Both ends are included. With scale 1 at x = 0.5 the range runs from 0 to 1,
                // which gives cells 0 and 1.
                int x0 = (int)MathF.Floor(x - h), x1 = (int)MathF.Floor(x + h);
                int y0 = (int)MathF.Floor(y - h), y1 = (int)MathF.Floor(y + h);
                int z0 = (int)MathF.Floor(z - h), z1 = (int)MathF.Floor(z + h);
                bool full = false;
                // Tests every cell before any is counted, and stops at the first full one. A
                // dropped block thus leaves no count behind that could push out later blocks.
                for (int cx = x0; cx <= x1 && !full; cx++)
                    for (int cy = y0; cy <= y1 && !full; cy++)
                        for (int cz = z0; cz <= z1 && !full; cz++)
                            full = cells.GetValueOrDefault((cx, cy, cz)) >= RecordLimits.MaxBlocksPerCell;
                if (full)
                {
                    Repairs.PiledUpDropped++;
                    continue;
                }
                for (int cx = x0; cx <= x1; cx++)
                    for (int cy = y0; cy <= y1; cy++)
                        for (int cz = z0; cz <= z1; cz++)
                            cells[(cx, cy, cz)] = cells.GetValueOrDefault((cx, cy, cz)) + 1;
                // Kept blocks slide towards the front. kept never exceeds i, so no unread block is
                // overwritten, and the leftover tail is cut off below.
                blocks[kept++] = blocks[i];
            }
            blocks.RemoveRange(kept, blocks.Count - kept);
        }

        private void Rotation(TRS t, string where)
        {
            double x = Finite(t.xa, where + " rotation"), y = Finite(t.ya, where + " rotation");
            double z = Finite(t.za, where + " rotation"), w = Finite(t.wa, where + " rotation");
            // In double precision: components near the float limit would overflow when squared.
            double length = Math.Sqrt(x * x + y * y + z * z + w * w);
            // Small rounding errors in a unit rotation are left alone and not counted as repairs.
            if (Math.Abs(length - 1) < 1e-5) return;
            Repairs.ValuesClamped++;
            // Too short to give a direction, so it becomes "no rotation". Otherwise the parts are
            // divided by the length: (0, 0, 0, 2) becomes (0, 0, 0, 1).
            if (length < 1e-6 || !double.IsFinite(length))
            {
                (t.xa, t.ya, t.za, t.wa) = (0, 0, 0, 1);
                return;
            }
            (t.xa, t.ya, t.za, t.wa) = ((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
        }

        public float Coordinate(float v, string what) => Clamp(Finite(v, what), RecordLimits.MaxCoordinate);

        private float Clamp(float v, float limit)
        {
            if (v >= -limit && v <= limit) return v;
            // Counted per number, not per block: a position outside on all three axes adds three.
            Repairs.ValuesClamped++;
            return Math.Clamp(v, -limit, limit);
        }

        private float Scale(float v)
        {
            float a = MathF.Abs(v);
            // The sign is tested apart from the size, so -1.5 is mended to 1.5 if that lies within
            // the limits, and 0 becomes the smallest scale.
            if (a >= RecordLimits.MinScale && a <= RecordLimits.MaxScale && v > 0) return v;
            Repairs.ValuesClamped++;
            return Math.Clamp(a, RecordLimits.MinScale, RecordLimits.MaxScale);
        }

        private float Unit(float v)
        {
            if (v is >= 0 and <= 1) return v;
            Repairs.ValuesClamped++;
            return Math.Clamp(v, 0, 1);
        }

        // -1 means "never set", so only values above the limit are touched.
        private float Motor(float v)
        {
            // Relies on Finite having run: NaN would fail this comparison and come out as the
            // maximum.
            if (v <= RecordLimits.MaxMotorValue) return v;
            Repairs.ValuesClamped++;
            return RecordLimits.MaxMotorValue;
        }

        /// <summary>
        /// Returns the number so that it can be wrapped in a correcting call. The exception ends
        /// the whole validation, and the counts gathered so far are not returned.
        /// </summary>
        private static float Finite(float v, string what) =>
            float.IsFinite(v) ? v : throw new SaveFormatException($"The {what} is {v}, not a finite number.");
    }
}
