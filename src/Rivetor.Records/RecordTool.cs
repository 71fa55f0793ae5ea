/*
 * Turns stored records into readable JSON and JSON back into stored records, from the command
 * line. Run picks Dump or Pack by the shape of the arguments, and the number each returns is the
 * exit code. Dump decodes through RecordCodec and hands replays over to DumpReplay; Pack goes the
 * other way, encodes in memory and touches the output file last. Expected file and format failures
 * become one line on the error writer, so the normal writer carries results alone. No state is
 * kept between calls.
 */
using System.Text.Json;
using Rivetor.Engine.Storage;

namespace Rivetor.Records;

/// <summary>
/// Developer commands for record files.
/// <c>dump FILE</c> prints a creation (".rv2"), world (".rvw2") or identity ("data.dat") file as indented JSON;
/// the kind is read from the file itself; a replay (".rvr") is printed as its drive, then its creation's record.
/// <c>pack JSON OUT</c> writes such JSON back in the stored form; the kind is chosen by OUT's extension:
/// ".rv2" a creation, ".rvw2" a world, ".dat" an identity.
/// Exit codes: 0 done, 1 unreadable or invalid input, 2 wrong usage.
/// </summary>
public static class RecordTool
{
    private const string Usage = "usage: rivetor dump FILE | rivetor pack JSON OUT (OUT ending in .rv2, .rvw2 or .dat)";

    /// <summary>JSON larger than this is refused; it is several times the largest stored form.</summary>
    private const long MaxJsonBytes = 4L * RecordCodec.MaxStoredBytes;

    /// <summary>
    /// The patterns match exact length and exact text: "dump a.rv2" fits the first case, while
    /// "dump" alone, "dump a b" or "DUMP a" falls through to the usage line and code 2.
    /// </summary>
    public static int Run(string[] args, TextWriter @out, TextWriter err)
    {
        switch (args)
        {
            case ["dump", string file]:
                return Dump(file, @out, err);
            case ["pack", string json, string output]:
                return Pack(json, output, @out, err);
            default:
                err.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>A replay file: its drive in lines of text, then its creation's record as JSON.</summary>
    private static int DumpReplay(string file, TextWriter @out, TextWriter err)
    {
        Replay.DriveReplay r;
        byte[] snapshot;
        object record;
        try
        {
            // Both decoding steps finish before the first line is printed, so a replay whose inner
            // record is damaged gives an error alone, not half a listing.
            r = Replay.ReplayFile.ReadFile(file, out snapshot);
            record = RecordCodec.ReadAny(r.record);
        }
        catch (Exception e) when (e is Replay.ReplayFileException or SaveFormatException)
        {
            err.WriteLine($"rivetor dump: '{file}' is not a replay that can be played: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rivetor dump: cannot read '{file}': {e.Message}");
            return 1;
        }
        // Keeps the listing the same on every machine; a culture with a decimal comma would print
        // 0.5 as 0,5.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        @out.WriteLine(string.Create(c, $"replay \"{r.name}\": {r.steps} steps of {r.step_seconds} s ({r.Duration.TotalSeconds:0.##} s)"));
        @out.WriteLine(string.Create(c, $"start: position {r.start_position}, rotation {r.start_rotation}"));
        @out.WriteLine(string.Create(c, $"record: {r.record.Length} bytes; snapshot: {snapshot.Length} bytes"));
        @out.WriteLine(string.Create(c, $"inputs ({r.inputs.Length}): step control value"));
        // Two control values are markers rather than controls, so they are printed in words
        // without their value.
        foreach (var i in r.inputs)
            @out.WriteLine(i.control switch
            {
                Replay.ReplayInput.ReleaseAll => string.Create(c, $"  {i.step} back (every control let go)"),
                Replay.ReplayInput.SensorsLive => string.Create(c, $"  {i.step} driven again"),
                _ => string.Create(c, $"  {i.step} {i.control} {i.value}"),
            });
        @out.WriteLine(string.Create(c, $"checkpoints ({r.checkpoints.Length}): step position rotation"));
        foreach (var p in r.checkpoints) @out.WriteLine(string.Create(c, $"  {p.step} {p.position} {p.rotation}"));
        @out.WriteLine("record:");
        // The variable is declared as object, so the run-time type is passed to tell the
        // serializer which members to write.
        @out.WriteLine(JsonSerializer.Serialize(record, record.GetType(), RecordJson.Default));
        return 0;
    }

    private static int Dump(string file, TextWriter @out, TextWriter err)
    {
        // Asked before the extension is looked at, so a folder named like a replay gets this
        // message too.
        if (SafeFiles.KindOf(file) == PathKind.Folder)
        {
            err.WriteLine($"rivetor dump: '{file}' is a folder; give the record file inside it.");
            return 1;
        }
        if (file.EndsWith(Replay.ReplayFile.Extension, StringComparison.OrdinalIgnoreCase)) return DumpReplay(file, @out, err);
        object record;
        try
        {
            record = RecordCodec.ReadAny(RecordCodec.ReadFileLimited(file));
        }
        catch (SaveFormatException e)
        {
            err.WriteLine($"rivetor dump: '{file}' is not a valid record file: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rivetor dump: cannot read '{file}': {e.Message}");
            return 1;
        }
        @out.WriteLine(JsonSerializer.Serialize(record, record.GetType(), RecordJson.Default));
        return 0;
    }

    private static int Pack(string json, string output, TextWriter @out, TextWriter err)
    {
        // Decided from the name before any file is opened, which is why an unknown extension
        // counts as wrong usage (2) and not as bad input (1).
        Type? kind = KindOf(output);
        if (kind is null)
        {
            err.WriteLine($"rivetor pack: cannot tell the record kind from '{output}'. {Usage}");
            return 2;
        }
        // Made a full path first, so a bare name such as car.rv2 is checked against the current
        // directory. A root has no parent folder and gives null, which is refused as well.
        var outFolder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (outFolder == null || !Directory.Exists(outFolder))
        {
            err.WriteLine($"rivetor pack: the folder of '{output}' does not exist.");
            return 1;
        }
        byte[] stored;
        try
        {
            byte[] text;
            // The filter limits the size message to ordinary files; for any other kind the
            // exception passes this inner catch and travels outward.
            try { text = SafeFiles.ReadAllBytes(json, MaxJsonBytes); }
            catch (UnsafeFileException e) when (SafeFiles.KindOf(json) == PathKind.File)
            {
                err.WriteLine($"rivetor pack: '{json}' is larger than {MaxJsonBytes} bytes ({e.Message}).");
                return 1;
            }
            object? record = JsonSerializer.Deserialize(text, kind, RecordJson.Default);
            // The JSON text null deserialises without an exception, so it must be stopped here,
            // before encoding.
            if (record is null)
            {
                err.WriteLine($"rivetor pack: '{json}' holds null, not a {kind.Name}.");
                return 1;
            }
            stored = RecordCodec.WriteFiniteOnly(record);
        }
        catch (SaveFormatException e)
        {
            err.WriteLine($"rivetor pack: '{json}' cannot be packed: {e.Message}");
            return 1;
        }
        catch (JsonException e)
        {
            err.WriteLine($"rivetor pack: '{json}' is not a valid {kind.Name} in JSON: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rivetor pack: cannot read '{json}': {e.Message}");
            return 1;
        }
        // Measured on the encoded bytes, as the length of the JSON does not tell the stored size.
        // A result of exactly the limit passes.
        if (stored.Length > RecordCodec.MaxStoredBytes)
        {
            err.WriteLine($"rivetor pack: the stored form would be {stored.Length} bytes, more than the {RecordCodec.MaxStoredBytes} the game reads.");
            return 1;
        }
        // A try of its own, so that a failure here names the output; inside the earlier one it
        // would be reported as unreadable JSON.
        try
        {
            AtomicFile.WriteAllBytes(output, stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"rivetor pack: cannot write '{output}': {e.Message}");
            return 1;
        }
        @out.WriteLine($"wrote {kind.Name} ({stored.Length} bytes) to {output}");
        return 0;
    }

    /// <summary>
    /// Only the last extension counts, in any letter case: Car.RV2 gives a creation. A replay's
    /// extension gives null, so replays can be dumped but not packed.
    /// </summary>
    private static Type? KindOf(string output) => Path.GetExtension(output).ToLowerInvariant() switch
    {
        ".rv2" => typeof(ConstructionSave),
        ".rvw2" => typeof(World),
        ".dat" => typeof(GameDataSave),
        _ => null,
    };
}
