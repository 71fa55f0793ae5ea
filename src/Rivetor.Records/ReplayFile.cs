/*
 * Turns a drive replay into one self-checking block of bytes and back. Write lays the fields out
 * in a fixed order and appends a hash of them; Read tests the magic, version and hash, then takes
 * the fields in that same order, so a change to one method needs the matching change in the other.
 * WriteFile and ReadFile do the same against a path. The private helpers refuse short data, counts
 * out of range and unusable numbers, and bad content surfaces as ReplayFileException. The class
 * keeps no state between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Rivetor.Engine.Storage;
using Rivetor.Records;

namespace Rivetor.Replay;

/// <summary>
/// The replay file (".rvr"): "RVREPLAY", a version (16 bits), the drive — name, physics step, start pose, steps,
/// the creation's record in its MS-NRBF form, the inputs (step gaps and control numbers as 7-bit varints, values
/// as 32-bit floats), the checkpoints, the creation's snapshot (JPEG, may be empty) — and a SHA-256 of all that
/// comes before it. Little-endian throughout. Every count and size is checked against its bound before anything
/// is allocated for it.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".rvr";
    public const ushort Version = 1;
    private static readonly byte[] Magic = "RVREPLAY"u8.ToArray();
    private const int HashBytes = 32;
    private const int MaxNameBytes = 1024;
    /// <summary>The largest snapshot kept in a replay.</summary>
    public const int MaxSnapshotBytes = 4 * 1024 * 1024;
    /// <summary>The largest replay file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024 + RecordCodec.MaxStoredBytes;

    /// <summary>
    /// Inputs must come in ascending step order, because only the gaps between them are stored: a
    /// step that goes back gives a negative gap, which Read refuses.
    /// </summary>
    public static byte[] Write(DriveReplay r, ReadOnlySpan<byte> snapshot = default)
    {
        // A snapshot over the limit is dropped, not cut, so the replay is still written, with a
        // snapshot length of 0.
        if (snapshot.Length > MaxSnapshotBytes) snapshot = default;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            var name = Encoding.UTF8.GetBytes(r.name);
            // The limit counts UTF-8 bytes, not characters, to match the bound Read puts on the
            // same length.
            if (name.Length > MaxNameBytes) name = name[..MaxNameBytes];
            w.Write7BitEncodedInt(name.Length);
            w.Write(name);
            w.Write(r.step_seconds);
            WriteVector(w, r.start_position);
            WriteRotation(w, r.start_rotation);
            w.Write(r.steps);
            w.Write(r.record.Length);
            w.Write(r.record);
            w.Write(r.inputs.Length);
            int last = 0;
            foreach (var i in r.inputs)
            {
                // Steps 5, 5 and 8 are stored as the gaps 5, 0 and 3; small gaps take one byte
                // each.
                w.Write7BitEncodedInt(i.step - last);
                last = i.step;
                // The shift by 2 makes the two special controls non-negative, which keeps their
                // varints short: SensorsLive (-2) becomes 0, ReleaseAll (-1) becomes 1 and control
                // 0 becomes 2.
                w.Write7BitEncodedInt(i.control + 2);
                w.Write(i.value);
            }
            w.Write(r.checkpoints.Length);
            foreach (var c in r.checkpoints)
            {
                w.Write(c.step);
                WriteVector(w, c.position);
                WriteRotation(w, c.rotation);
            }
            w.Write(snapshot.Length);
            w.Write(snapshot);
        }
        // Taken after the writer is disposed, which flushes it; leaveOpen keeps the stream itself
        // open until here.
        var body = ms.ToArray();
        var file = new byte[body.Length + HashBytes];
        body.CopyTo(file, 0);
        SHA256.HashData(body, file.AsSpan(body.Length));
        return file;
    }

    /// <summary>Writes the replay file at <paramref name="path"/> whole or not at all.</summary>
    public static void WriteFile(string path, DriveReplay r, ReadOnlySpan<byte> snapshot = default) => AtomicFile.WriteAllBytes(path, Write(r, snapshot));

    /// <summary>Reads a replay file through the safe reader (a regular file, not a link, at most <see cref="MaxFileBytes"/>).</summary>
    /// <exception cref="ReplayFileException">damaged or newer.</exception>
    public static DriveReplay ReadFile(string path, out byte[] snapshot) => Read(SafeFiles.ReadAllBytes(path, MaxFileBytes), out snapshot);

    /// <exception cref="ReplayFileException">damaged or newer.</exception>
    public static DriveReplay Read(byte[] data, out byte[] snapshot)
    {
        // The shortest length let through is 8 + 2 + 32 = 42 bytes, so the version and hash slices
        // below stay inside the array.
        if (data.Length < Magic.Length + 2 + HashBytes || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException("it is not a replay file");
        // The version is judged before the hash, so a newer file is reported as too new even if
        // its layout or checksum differs from this format.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Magic.Length));
        if (version > Version)
            throw new ReplayFileException($"it was written by a newer version of the game (format {version}; this one reads up to {Version})", tooNew: true);
        if (version == 0) throw new ReplayFileException("format 0 is not a replay");
        int bodyLength = data.Length - HashBytes;
        if (!SHA256.HashData(data.AsSpan(0, bodyLength)).AsSpan().SequenceEqual(data.AsSpan(bodyLength)))
            throw new ReplayFileException("its checksum does not match: the file is damaged");
        try
        {
            // The reader sees only the bytes between the version and the hash, so a field that
            // runs too far hits the end of the stream and cannot take hash bytes as data.
            using var r = new BinaryReader(new MemoryStream(data, Magic.Length + 2, bodyLength - Magic.Length - 2, writable: false), Encoding.UTF8);
            string name = Encoding.UTF8.GetString(Bytes(r, Count(r.Read7BitEncodedInt(), MaxNameBytes, "name bytes")));
            float stepSeconds = Finite(r.ReadSingle());
            if (stepSeconds is < 0.001f or > 1f) throw new ReplayFileException($"it has a physics step of {stepSeconds} s");
            var position = ReadVector(r);
            var rotation = ReadRotation(r);
            int steps = Count(r.ReadInt32(), DriveReplay.MaxSteps, "steps");
            var record = Bytes(r, Count(r.ReadInt32(), RecordCodec.MaxStoredBytes, "record bytes"));
            if (!RecordCodec.StartsLikeRecord(record)) throw new ReplayFileException("the creation's record in it is not a record");
            var inputs = new ReplayInput[Count(r.ReadInt32(), DriveReplay.MaxInputs, "inputs")];
            int step = 0;
            for (int i = 0; i < inputs.Length; i++)
            {
                step += Count(r.Read7BitEncodedInt(), DriveReplay.MaxSteps, "steps between inputs");
                // Checked inside the loop, so the running sum is bounded before the next gap is
                // added. Inputs count steps from 1 and may stand one past the last step: with 100
                // steps, 101 passes and 102 is refused.
                if (step > steps + 1) throw new ReplayFileException($"it has an input after its last step ({step} of {steps})");
                // Undoes the shift made in Write, giving a control from -2 to MaxControls.
                int control = Count(r.Read7BitEncodedInt(), DriveReplay.MaxControls + 2, "controls") - 2;
                inputs[i] = new ReplayInput(step, control, Finite(r.ReadSingle()));
            }
            // The bound follows from the length of the drive: one checkpoint per CheckpointEvery
            // steps plus one, so a drive of 0 steps may still hold one.
            var checkpoints = new ReplayCheckpoint[Count(r.ReadInt32(), steps / DriveReplay.CheckpointEvery + 1, "checkpoints")];
            for (int i = 0; i < checkpoints.Length; i++)
            {
                int at = Count(r.ReadInt32(), steps, "steps of a checkpoint");
                checkpoints[i] = new ReplayCheckpoint(at, ReadVector(r), ReadRotation(r));
            }
            snapshot = Bytes(r, Count(r.ReadInt32(), MaxSnapshotBytes, "snapshot bytes"));
            // The fields must use up the body exactly; leftover bytes mean that the layout was
            // misread, even though the hash matched.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFileException("it has bytes after its end");
            return new DriveReplay
            {
                name = name, record = record, start_position = position, start_rotation = rotation, step_seconds = stepSeconds,
                steps = steps, inputs = inputs, checkpoints = checkpoints,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            // EndOfStreamException comes from a short read and FormatException from an overlong
            // varint. A ReplayFileException thrown inside the block passes the filter by and keeps
            // its own message.
            throw new ReplayFileException("it is cut short or garbled");
        }
    }

    private static byte[] Bytes(BinaryReader r, int n)
    {
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length is compared here.
        var b = r.ReadBytes(n);
        return b.Length == n ? b : throw new EndOfStreamException();
    }

    /// <summary>
    /// Returns the count unchanged when it lies in 0 to max, both included, which lets callers wrap
    /// a read and size an array from it at once.
    /// </summary>
    private static int Count(int n, int max, string what)
        => n >= 0 && n <= max ? n : throw new ReplayFileException($"it claims {n} {what}, beyond the {max} a replay may hold");

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new ReplayFileException("it holds a number that is not finite");

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteRotation(BinaryWriter w, Quaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static Vector3 ReadVector(BinaryReader r)
    {
        var v = new Vector3(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        // Finite components can still overflow to an infinite length; that fails the comparison
        // too and is refused.
        return v.Length() <= 1e6f ? v : throw new ReplayFileException("it holds a position far out of the world");
    }

    private static Quaternion ReadRotation(BinaryReader r)
    {
        var q = new Quaternion(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        float l = q.Length();
        // The length may stray from 1, but must lie strictly between 0.5 and 2. The quaternion is
        // returned as stored, not normalized.
        return l is > 0.5f and < 2f ? q : throw new ReplayFileException("it holds a rotation that is not one");
    }
}
