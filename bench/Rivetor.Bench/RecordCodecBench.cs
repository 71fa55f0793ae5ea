/*
 * Measures how fast a generated creation is turned into its stored bytes and back, and reports how
 * long those bytes are. Setup builds the creation and encodes it once, so Write starts from ready
 * objects and Read from ready bytes, and neither timing includes generating the data. The config
 * adds a results column that builds and encodes an equal creation itself instead of sharing the
 * benchmark's fields.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Rivetor.Engine;
using Rivetor.Records;

namespace Rivetor.Bench;

/// <summary>Writing and reading the stored form of a creation of 1,000 blocks and 50 controls.</summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class RecordCodecBench
{
    private ConstructionSave _creation = null!;
    private byte[] _stored = null!;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new StoredBytesColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        _creation = Creation(blocks: 1000, controls: 50);
        // Read decodes these bytes, so they must come from the same codec that Write measures.
        _stored = RecordCodec.Write(_creation);
    }

    [Benchmark]
    public byte[] Write() => RecordCodec.Write(_creation);

    [Benchmark]
    public ConstructionSave Read() => RecordCodec.Read<ConstructionSave>(_stored);

    /// <summary>A creation as a player builds it: one player, a handful of catalogue names, three targets per control.</summary>
    public static ConstructionSave Creation(int blocks, int controls)
    {
        const string user = "Pq3xZ0aLmN7bVc2RtY5u";
        string[] names = ["cube", "wheel", "motor", "wing", "float", "piston", "camera", "thruster"];
        // The fixed seed makes every call with the same arguments draw the same values; adding or
        // reordering draws below changes the data and may change the stored size.
        var random = new Random(1);
        var save = new ConstructionSave { name = "machine", blocks = [] };
        for (int i = 0; i < blocks; i++)
        {
            // The id joins the index to a random number, so index 7 with 4213 gives "0007004213";
            // the index part keeps ids distinct.
            save.blocks.Add(new ConstructionBlock
            {
                name = names[random.Next(names.Length)],
                user_id = user,
                id = $"{i:D4}{random.Next(1_000_000):D6}",
                color = new ObjectColor { r = random.NextSingle(), g = random.NextSingle(), b = random.NextSingle() },
                trs = new TRS
                {
                    xp = random.NextSingle() * 10, yp = random.NextSingle() * 10, zp = random.NextSingle() * 10,
                    xa = 0, ya = 0.7071068f, za = 0, wa = 0.7071068f,
                    xs = 1, ys = 1, zs = 1,
                },
            });
        }
        for (int i = 0; i < controls; i++)
        {
            // Keys cycle through codes 97 to 122, so control 26 has the same key as control 0.
            var control = new CustomButtonData { pos_x = i * 40, pos_y = 100, ico_index = i % 12, keyboard_button = (KeyCode)(97 + i % 26) };
            for (int t = 0; t < 3; t++)
                control.targets!.Add(new CustomButtonTarget { obj_id = save.blocks[random.Next(blocks)].id, direction = 1 });
            // Targets are drawn from the blocks made above, so controls need at least one block,
            // and one control may target a block twice.
            save.custom_buttons!.Add(control);
        }
        return save;
    }

    private sealed class StoredBytesColumn : IColumn
    {
        public string Id => nameof(StoredBytesColumn);
        public string ColumnName => "Stored bytes";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Length of the stored creation";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        /// <summary>
        /// The sizes repeat those in Setup and must change with them, or the column describes a
        /// different creation from the one timed.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => RecordCodec.Write(Creation(1000, 50)).Length.ToString();
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
