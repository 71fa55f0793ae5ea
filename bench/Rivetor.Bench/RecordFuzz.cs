/*
 * Run drives the loop: Mutate turns one of the example creations into the bytes of a save file,
 * RunCase puts those bytes through the game, and the text RunCase returns, if any, becomes a
 * FuzzFailure. NewScene must come before both, since it builds the scene and its parts and, the
 * first time, fills the example files and block names that the mutations draw on. Cases share that
 * scene and one save slot until the hundred-case boundary or a failure replaces the scene. One
 * random generator feeds the scene seeds and the mutation choices, so the order of draws matters.
 * Dispose closes the last scene and removes the data folder if this object created it.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Storage;
using Rivetor.Records;
using Rivetor.SceneSetup;

namespace Rivetor.Fuzzing;

/// <summary>One case whose record made an exception reach the frame loop.</summary>
public sealed record FuzzFailure(int Case, string Mutation, string Error);

/// <summary>
/// Fuzzing of creation files through the whole game, not only the decoder: each case writes a mutated record file
/// (numbers no physics takes, empty slots, shared records, odd names, keys and icons, damaged bytes...) into the
/// saves folder, loads it through the load list as a player would, plays it for a moment pressing its keys, and
/// leaves play. A case fails when an exception escapes an operation or a frame, or is caught by the frame loop's
/// guards. The same seed gives the same cases.
/// Run 10,000 cases with <c>dotnet run -c Release --project bench/Rivetor.Bench -- fuzz 10000</c>.
/// </summary>
public sealed class RecordFuzz : IDisposable
{
    private const double Dt = 1.0 / 60.0;
    /// <summary>
    /// Names both the folder and the file inside it, so each case overwrites the file of the case
    /// before and the list entry can be found by its folder name.
    /// </summary>
    private const string SaveName = "fuzz";
    /// <summary>A fresh scene every so many cases keeps one damaged case from hiding behind an earlier one.</summary>
    private const int CasesPerScene = 100;

    /// <summary>
    /// Values that upset arithmetic in different ways: NaN fails every ordered comparison, the
    /// infinities and 1e38 overflow when multiplied, and 1e-38 and Epsilon are subnormal, so
    /// dividing by them can give infinity.
    /// </summary>
    private static readonly float[] OddNumbers =
    [
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, -0f, 1e38f, -1e38f, 1e-38f, float.Epsilon,
        float.MaxValue, float.MinValue, -1f, 1e6f, -1e6f, 3e4f, 0.001f,
    ];

    /// <summary>
    /// Adding, removing or reordering a draw shifts the choices of all later cases.
    /// </summary>
    private readonly Random _random;
    private readonly string _dir;
    private readonly bool _ownsDir;
    private Scene? _scene;
    private SceneBuilder.Parts? _parts;
    /// <summary>
    /// Encoded examples, kept as bytes so that each case decodes a record of its own and no
    /// mutation reaches the next case. Mutate needs at least one.
    /// </summary>
    private List<byte[]> _bases = new();
    private string[] _blockNames = [];

    public RecordFuzz(int seed, string? dataDir = null)
    {
        _random = new Random(seed);
        _ownsDir = dataDir == null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("rivetor-fuzz-").FullName;
    }

    /// <summary>Runs <paramref name="cases"/> cases; <paramref name="progress"/> hears of every failure and of every thousandth case.</summary>
    public List<FuzzFailure> Run(int cases, TextWriter? progress = null)
    {
        var failures = new List<FuzzFailure>();
        for (int i = 0; i < cases; i++)
        {
            // Index 0 also gets a new scene, so a second call to Run does not continue in the
            // scene of the first.
            if (_scene == null || i % CasesPerScene == 0) NewScene();
            var (bytes, mutation) = Mutate();
            var error = RunCase(bytes);
            if (error != null)
            {
                failures.Add(new FuzzFailure(i, mutation, error));
                progress?.WriteLine($"case {i} ({mutation}): {error}");
                // An exception may have stopped the case halfway, still in play or with keys held,
                // so the next case must not inherit this scene. The new scene draws a seed, so a
                // failure also changes which mutations follow.
                NewScene();
            }
            if (progress != null && (i + 1) % 1000 == 0) progress.WriteLine($"{i + 1} cases, {failures.Count} failures");
        }
        return failures;
    }

    private void NewScene()
    {
        _scene?.Dispose();
        _scene = new Scene(new SceneOptions { RandomSeed = _random.Next(), DataDirectory = _dir });
        // Set before Build, so the values are already in place while the game's parts are made.
        for (int i = 0; i < 7; i++) _scene.Settings.SetInt(helper.SettingKey(i), 1);
        _parts = SceneBuilder.Build(_scene);
        _scene.Frame(Dt);
        var cons = _parts.cons;
        // Examples.Record needs a built game, so the examples are collected here from the first
        // scene and reused by later ones. Examples without a record are skipped.
        if (_bases.Count == 0)
        {
            _bases = Examples.Names.Select(n => Examples.Record(cons, n)).Where(r => r != null).Select(r => RecordCodec.Write(r!)).ToList();
            _blockNames = cons.all_objs.Select(o => o.name).ToArray();
        }
    }

    /// <summary>Loads the file through the list, plays, presses keys, leaves; the first exception that gets out, or null.</summary>
    private string? RunCase(byte[] file)
    {
        var scene = _scene!;
        var cons = _parts!.cons;
        // The counter belongs to the scene and carries over between its cases, so only a change
        // during this case counts.
        int failedBefore = scene.FailedCalls;
        try
        {
            var folder = Path.Combine(cons.save_folder_name, SaveName);
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, SaveName + constructor.CreationFileExtension), file);

            cons.SelectCreationForEdit(_parts.first_creation);
            Frames(1);
            cons.LoadConstructions();
            Frames(1);
            var entry = cons.load_list.transform.children.Select(t => t.gameObject.GetComponent<Persistence.creation_load_button>())
                .FirstOrDefault(e => e != null && e.folder != null && Path.GetFileName(e.folder) == SaveName);
            // A file the list leaves out is a failure too, even though nothing was thrown: damaged
            // files are expected to be listed.
            if (entry == null) return "the load list shows no entry for the file";
            entry.Click();
            // If the click leaves the load window open, it is closed here and the case goes on to
            // play whatever creation is current.
            if (cons.load_root.activeSelf) cons.CloseLoadConstruction();
            Frames(3);

            cons.InitCreation();
            // Read after InitCreation, from the creation then current; with none, no key is
            // pressed. Controls may share a key, so duplicates are dropped, and eight keys bound
            // the work.
            var keys = (cons.cur_creation?.creation_data.custom_buttons ?? []).Select(b => b.keyboard_button).Distinct().Take(8).ToList();
            foreach (var k in keys) scene.Input.PressKey(k);
            // Twelve frames of 1/60 s hold the keys for 0.2 s of game time.
            Frames(12);
            foreach (var k in keys) scene.Input.ReleaseKey(k);
            Frames(3);
            cons.LeaveCreation();
            Frames(2);
        }
        catch (Exception e)
        {
            // The message and where it came from.
            var at = (e.StackTrace ?? "").Split('\n').Take(4).Select(l => l.Trim());
            return e.GetType().Name + ": " + e.Message + " | " + string.Join(" | ", at);
        }
        // Exceptions caught inside a frame never reach the catch above; they show only as a higher
        // count. The text comes from the latest matching log line, with a fixed message if the
        // recent log holds none.
        if (scene.FailedCalls != failedBefore)
            return scene.Log.Recent.LastOrDefault(l => l.Contains(" failed: ", StringComparison.Ordinal)) ?? "an exception was caught by the frame loop";
        return null;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _scene!.Frame(Dt);
    }

    // ----- mutations -----

    private (byte[] Bytes, string Mutation) Mutate()
    {
        var source = _bases[_random.Next(_bases.Count)];
        // About one case in four damages raw bytes, which tests decoding. The others change a
        // decoded record and encode it again, so odd values get past the decoder and into the
        // game.
        if (_random.Next(4) == 0) return MutateBytes(source);
        var record = RecordCodec.Read<ConstructionSave>(source);
        var done = new List<string>();
        int count = 1 + _random.Next(4);
        // Mutations build on each other: the second sees the empty slots, shared objects and
        // removed blocks left by the first.
        for (int i = 0; i < count; i++) done.Add(MutateRecord(record));
        return (RecordCodec.Write(record), string.Join(", ", done));
    }

    private (byte[], string) MutateBytes(byte[] source)
    {
        var bytes = source.ToList();
        int edits = 1 + _random.Next(8);
        // Removals can empty a short file, and the loop then stops early because no position is
        // left to pick.
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = _random.Next(bytes.Count);
            switch (_random.Next(4))
            {
                case 0: bytes[at] = (byte)_random.Next(256); break;
                case 1: bytes.Insert(at, (byte)_random.Next(256)); break;
                case 2: bytes.RemoveAt(at); break;
                // Flips a single bit: a draw of 3 gives the mask 8, which turns 0x41 into 0x49.
                default: bytes[at] ^= (byte)(1 << _random.Next(8)); break;
            }
        }
        return (bytes.ToArray(), $"{edits} byte edits");
    }

    /// <summary>
    /// One call in three gives an ordinary number from -10,000 up to 10,000 (a draw of 0.75 gives
    /// 5,000); the rest come from the table.
    /// </summary>
    private float Odd() => _random.Next(3) == 0 ? (float)(_random.NextDouble() * 2e4 - 1e4) : OddNumbers[_random.Next(OddNumbers.Length)];

    /// <summary>
    /// The list must not be empty; callers check the count first.
    /// </summary>
    private T Pick<T>(List<T> list) => list[_random.Next(list.Count)];

    private string RandomText() => _random.Next(6) switch
    {
        0 => "",
        1 => new string('x', 100_000),
        2 => "\u202Eevil\0\n",
        3 => Pick(_blockNames.ToList()),
        4 => Guid.NewGuid().ToString("N")[.._random.Next(1, 20)],
        _ => "../../outside",
    };

    private string MutateRecord(ConstructionSave r)
    {
        // Inserts and removals go to these live lists, while picks use the filtered copies below.
        // Recreating a missing list also undoes an earlier "missing list" mutation, so a null
        // block or control list reaches the file only when that mutation comes last.
        var list = r.blocks ??= new List<ConstructionBlock>();
        var controls = r.custom_buttons ??= new List<CustomButtonData>();
        // Mutations pick among the records present (earlier ones may have left empty slots).
        var blocks = list.Where(b => b != null).ToList();
        var buttons = controls.Where(b => b != null).ToList();
        // A case whose guard fails falls through to default: a draw of 7 on a creation without
        // controls removes blocks instead.
        switch (_random.Next(16))
        {
            case 0 when blocks.Count > 0:
            {
                var t = Pick(blocks).trs ??= new TRS();
                float v = Odd();
                switch (_random.Next(10))
                {
                    case 0: t.xp = v; break;
                    case 1: t.yp = v; break;
                    case 2: t.zp = v; break;
                    case 3: t.xa = v; break;
                    case 4: t.ya = v; break;
                    case 5: t.za = v; break;
                    case 6: t.wa = v; break;
                    case 7: t.xs = v; break;
                    case 8: t.ys = v; break;
                    default: t.zs = v; break;
                }
                return "placement number " + v;
            }
            case 1 when blocks.Count > 0:
            {
                var b = Pick(blocks);
                b.speed = Odd();
                b.velocity = Odd();
                return $"motor {b.speed}/{b.velocity}";
            }
            case 2 when blocks.Count > 0:
            {
                var c = Pick(blocks).color ??= new ObjectColor();
                (c.r, c.g, c.b, c.a) = (Odd(), Odd(), Odd(), Odd());
                return "colour";
            }
            case 3 when blocks.Count > 0:
            {
                var b = Pick(blocks);
                int n = 1 + _random.Next(300);
                // Inserts the same object, not copies, so a later change to it shows in every
                // slot.
                for (int i = 0; i < n; i++) list.Insert(_random.Next(list.Count + 1), b);
                return $"one block record {n} more times";
            }
            case 4:
                list.Insert(_random.Next(list.Count + 1), null!);
                if (buttons.Count > 0) (Pick(buttons).targets ??= new()).Insert(0, null!);
                controls.Insert(_random.Next(controls.Count + 1), null!);
                return "empty slots";
            case 5 when blocks.Count > 0:
                Pick(blocks).name = RandomText();
                return "block name";
            case 6 when blocks.Count > 0:
            {
                var b = Pick(blocks);
                // One time in three the id is taken from a picked block, which gives two blocks
                // the same id unless the pick is this block itself.
                b.id = _random.Next(3) == 0 ? Pick(blocks).id : RandomText();
                b.user_id = RandomText();
                return "block id";
            }
            case 7 when buttons.Count > 0:
            {
                var b = Pick(buttons);
                // int.MinValue has no positive counterpart, so negating it or taking its absolute
                // value goes wrong; the other range runs from -5 to 999.
                b.ico_index = _random.Next(3) == 0 ? int.MinValue + _random.Next(3) : _random.Next(-5, 1000);
                // The cast to an enum is unchecked, so numbers that name no key get through.
                b.keyboard_button = (KeyCode)(_random.Next(2) == 0 ? _random.Next(-10, 600) : _random.Next());
                return $"icon {b.ico_index}, key {(int)b.keyboard_button}";
            }
            case 8 when buttons.Count > 0:
            {
                var b = Pick(buttons);
                (b.pos_x, b.pos_y) = (Odd(), Odd());
                return "control position";
            }
            case 9 when buttons.Count > 0:
            {
                var b = Pick(buttons);
                var targets = b.targets ??= new();
                // Directions run from -3 to 3, and one in five is multiplied by a million, giving
                // up to 3,000,000 either way.
                targets.Add(new CustomButtonTarget { obj_id = blocks.Count > 0 && _random.Next(2) == 0 ? Pick(blocks).id : RandomText(), direction = _random.Next(-3, 4) * (_random.Next(5) == 0 ? 1000000 : 1) });
                return "control target";
            }
            case 10 when buttons.Count > 0:
            {
                var b = Pick(buttons);
                (b.is_swith, b.is_on, b.is_sensor, b.is_slider, b.slider_vertical) =
                    (_random.Next(2) == 0, _random.Next(2) == 0, _random.Next(2) == 0, _random.Next(2) == 0, _random.Next(2) == 0);
                b.sensor_obj_id = blocks.Count > 0 && _random.Next(2) == 0 ? Pick(blocks).id : RandomText();
                return "control kind";
            }
            case 11 when buttons.Count > 1:
            {
                var a = Pick(buttons);
                controls.Add(a);
                // Two controls now hold one target list, so a target added through either appears
                // in both. Both picks may be the same control, and then only its second slot is
                // new.
                Pick(buttons).targets = a.targets;
                return "shared control";
            }
            case 12:
                switch (_random.Next(3))
                {
                    case 0: r.blocks = null; break;
                    case 1: r.custom_buttons = null; break;
                    default: if (buttons.Count > 0) Pick(buttons).targets = null; break;
                }
                return "missing list";
            case 13 when blocks.Count > 0:
            {
                var spot = Pick(blocks).trs;
                // The blocks share one placement object, so a later placement mutation moves them
                // all. If the picked block has none, all of them lose theirs.
                foreach (var b in blocks) b.trs = spot;
                return "every block at one spot";
            }
            case 14:
                r.name = RandomText();
                r.is_static = _random.Next(2) == 0;
                return "creation name";
            default:
                // Control targets are left alone, so they can go on naming blocks that are gone.
                for (int i = 0; i < 5 && list.Count > 0; i++) list.RemoveAt(_random.Next(list.Count));
                return "blocks removed";
        }
    }

    public void Dispose()
    {
        // The scene goes first, as it works in the folder deleted next. A folder passed in by the
        // caller is kept.
        _scene?.Dispose();
        if (_ownsDir)
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
