/*
 * Runs the dump and pack commands of RecordTool inside the test process, with string writers in
 * place of the console. dump turns a record file into JSON on the output writer, and pack turns
 * JSON into a record file whose extension decides which record is expected. The tests look at the
 * exit code, the error text and the files left behind: 0 is success, 1 is refused input, 2 is
 * wrong usage or an unusable output name. Every test case works in a temporary folder of its own.
 */
using System.Text.Json;

namespace Rivetor.Tests.Persistence;

public sealed class RecordToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the folder starts empty; the test that counts
    /// leftover files depends on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rivetor-tool").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Returns the text of both writers with the exit code, so a test can check that errors do not
    /// end up in the normal output.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var @out = new StringWriter();
        var err = new StringWriter();
        int code = RecordTool.Run(args, @out, err);
        return (code, @out.ToString(), err.ToString());
    }

    [Fact]
    public void Dump_prints_field_names_as_keys()
    {
        string file = PathOf("machine.rv2");
        RecordCodec.WriteFile(file, RecordSamples.Built(2, 1));

        var (code, json, err) = Run("dump", file);

        Assert.Equal(0, code);
        Assert.Empty(err);
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        // Comparing sequences checks the order of the keys as well as their names.
        Assert.Equal(["is_static", "name", "blocks", "custom_buttons"], root.EnumerateObject().Select(p => p.Name));
        JsonElement block = root.GetProperty("blocks")[1];
        Assert.Equal(["name", "user_id", "id", "color", "trs", "speed", "velocity"], block.EnumerateObject().Select(p => p.Name));
        Assert.Equal("b000000001", block.GetProperty("id").GetString());
        JsonElement button = root.GetProperty("custom_buttons")[0];
        // Built gives control 0 the key code 97 + 0 % 26 = 97, so this shows the enum written as a
        // plain number.
        Assert.Equal(97, button.GetProperty("keyboard_button").GetInt32());
        Assert.Equal(["obj_id", "direction"], button.GetProperty("targets")[0].EnumerateObject().Select(p => p.Name));
        Assert.Contains("\n  ", json); // indented
    }

    [Theory]
    [InlineData("creation.rv2")]
    [InlineData("scene.rvw2")]
    [InlineData("data.dat")]
    public void Dump_then_pack_gives_back_the_records(string name)
    {
        // The name's length serves as a seed that stays the same from run to run: 12, 10 and 8 for
        // the three rows. A string hash would change with each process.
        var samples = new RecordSamples(name.Length);
        object record = Path.GetExtension(name) switch
        {
            ".rv2" => samples.Creation(),
            ".rvw2" => samples.World(),
            _ => samples.Identity(),
        };
        string original = PathOf(name);
        // The record is typed as object, so the switch recovers its class to reach the matching
        // Write overload.
        File.WriteAllBytes(original, record switch
        {
            ConstructionSave c => RecordCodec.Write(c),
            World w => RecordCodec.Write(w),
            _ => RecordCodec.Write((GameDataSave)record),
        });
        string json = PathOf("dump.json");
        var (code, text, _) = Run("dump", original);
        Assert.Equal(0, code);
        File.WriteAllText(json, text);

        // The prefix keeps the extension, so pack expects the same kind of record as the one
        // dumped.
        string packed = PathOf("again-" + name);
        var (packCode, _, packErr) = Run("pack", json, packed);

        Assert.True(packCode == 0, packErr);
        // ReadAny is given no type, and AssertSame compares types too, so a file packed as the
        // wrong kind of record fails here.
        RecordSamples.AssertSame(record, RecordCodec.ReadAny(File.ReadAllBytes(packed)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Pack_refuses_numbers_that_are_not_finite_and_leaves_the_output_alone(float odd)
    {
        // The odd value is the speed; the transform is a valid one, so nothing else gives pack a
        // reason to refuse.
        var save = new ConstructionSave { blocks = [new ConstructionBlock { speed = odd, trs = new TRS { wa = 1, xs = 1, ys = 1, zs = 1 } }] };
        string file = PathOf("odd.rv2");
        RecordCodec.WriteFile(file, save);
        string json = PathOf("odd.json");
        File.WriteAllText(json, Run("dump", file).Out);
        string output = PathOf("out.rv2");

        var (code, _, err) = Run("pack", json, output);
        Assert.Equal(1, code);
        Assert.Contains("not finite", err);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// The rows are malformed text, a misspelt key, a key of another record, a number for a string,
    /// a fraction for an integer and a bare null. The last two have valid JSON but an output name
    /// without a record extension, hence code 2.
    /// </summary>
    public static TheoryData<string, string, int> BadPack() => new()
    {
        { "not json", "out.rv2", 1 },
        { "{\"is_static\": true, \"nmae\": \"typo\"}", "out.rv2", 1 },
        { "{\"w_creation\": []}", "out.rv2", 1 },
        { "{\"user_id\": 5}", "data.dat", 1 },
        { "{\"votes\": [{\"id\": \"a\", \"vote\": 1.5}]}", "data.dat", 1 },
        { "null", "data.dat", 1 },
        { "{}", "out.json", 2 },
        { "{}", "out", 2 },
    };

    [Theory]
    [MemberData(nameof(BadPack))]
    public void Pack_refuses_bad_input_and_leaves_no_output(string json, string output, int expected)
    {
        string input = PathOf("in.json");
        File.WriteAllText(input, json);

        var (code, _, err) = Run("pack", input, PathOf(output));

        Assert.Equal(expected, code);
        Assert.StartsWith("rivetor pack: ", err);
        Assert.False(File.Exists(PathOf(output)));
        // The one file left is in.json, the input written above.
        Assert.Single(Directory.GetFiles(_folder)); // no temporary file either
    }

    [Fact]
    public void Dump_refuses_missing_damaged_and_foreign_files()
    {
        var (code, _, err) = Run("dump", PathOf("missing.rv2"));
        Assert.Equal(1, code);
        Assert.Contains("cannot read", err);

        string damaged = PathOf("damaged.rv2");
        // Cutting to 100 bytes needs a longer record, as the range would throw on a shorter one;
        // three blocks and a control are enough.
        File.WriteAllBytes(damaged, RecordCodec.Write(RecordSamples.Built(3, 1))[..100]);
        (code, string @out, err) = Run("dump", damaged);
        Assert.Equal(1, code);
        Assert.Empty(@out);
        Assert.Contains("is not a valid record file", err);

        string text = PathOf("text.rv2");
        File.WriteAllText(text, "hello");
        Assert.Equal(1, Run("dump", text).Code);

        // A folder given in place of a file must also end with an exit code and not with an
        // exception.
        Assert.Equal(1, Run("dump", _folder).Code);
    }

    /// <summary>
    /// The first row passes no arguments at all. In the last one the count would suit pack, but the
    /// command is unknown.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("dump")]
    [InlineData("dump", "a", "b")]
    [InlineData("pack", "a")]
    [InlineData("unpack", "a", "b")]
    public void Wrong_usage_exits_two(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("usage:", err);
    }
}
