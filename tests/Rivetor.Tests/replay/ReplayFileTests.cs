/*
 * Checks replay files at two levels. ReplayFileTests works on the bytes: Small builds a drive in
 * memory, ReplayFile.Write and Read carry it there and back, and Patch with Resealed forge faulty
 * files whose checksum still fits. Its later tests record a real drive in one MachineKit, pass it
 * through the file format and play it in a fresh scene, where the divergence from the recorded
 * checkpoints is measured. ReplayMenuTests goes through the game's own windows instead:
 * WatchADrive must first bring a replay onto the screen, and the tests then click buttons and let
 * frames run before looking at the result.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Rivetor.Replay;
using Rivetor.Tests.Physics;

namespace Rivetor.Tests.Replay;

/// <summary>Replay files: written, read back and played; damaged, newer and hostile ones refused.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets an empty
    /// folder of its own and file names such as car.rvr can repeat between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rivetor-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The values are picked to be told apart after reading: a pose that is not the default, a
    /// negative input value, a release of all controls and two checkpoints inside the 120 steps.
    /// The name must stay four bytes long, because the damage test counts file offsets from it.
    /// </summary>
    private static DriveReplay Small(ReplayInput[]? inputs = null, byte[]? record = null) => new()
    {
        name = "cart",
        record = record ?? RecordCodec.Write(new ConstructionSave { name = "cart" }),
        start_position = new Vector3(1, 2, 3),
        start_rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0),
        steps = 120,
        inputs = inputs ?? [new(3, 0, 1), new(40, 0, 0), new(41, 1, -0.5f), new(90, ReplayInput.ReleaseAll, 0)],
        checkpoints = [new(50, new Vector3(1, 2, 4), Quaternion.Identity), new(100, new Vector3(1, 2, 5), Quaternion.Identity)],
    };

    [Fact]
    public void A_replay_file_holds_every_part_of_the_drive_and_its_snapshot()
    {
        var r = Small();
        var back = ReplayFile.Read(ReplayFile.Write(r, [1, 2, 3]), out var snapshot);
        // The tuples are compared without a tolerance, so the floats of the pose and the step
        // length must come back exactly as they were written.
        Assert.Equal((r.name, r.steps, r.start_position, r.start_rotation, r.step_seconds), (back.name, back.steps, back.start_position, back.start_rotation, back.step_seconds));
        Assert.Equal(r.record, back.record);
        Assert.Equal(r.inputs, back.inputs);
        Assert.Equal(r.checkpoints, back.checkpoints);
        Assert.Equal([1, 2, 3], snapshot);
    }

    /// <summary>Recomputes the checksum, so that a test reaches the checks behind it.</summary>
    private static byte[] Resealed(byte[] file)
    {
        // A SHA-256 digest is 32 bytes, just the length of the file's tail, so it is computed over
        // everything before the tail and written over it. The caller's array is changed in place
        // and handed back, not copied.
        SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
        return file;
    }

    /// <summary>
    /// The flag is the expected TooNew of the exception, true for the newer version alone. Each
    /// label needs its own arm in the test's switch, or the case ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "cut", false }, { "flipped", false }, { "newer", true }, { "magic", false }, { "huge steps", false },
        { "huge inputs", false }, { "not a record", false }, { "empty", false }, { "trailing", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_newer_or_hostile_file_is_refused_with_its_reason(string damage, bool tooNew)
    {
        var good = ReplayFile.Write(Small());
        // The sum is 47. The step count takes bytes 47 to 50, the record's length 51 to 54, and
        // the record starts at 55, so the input count lies at 55 plus the record's length. A field
        // added before these moves all the offsets.
        int steps = 8 + 2 + 1 + 4 + 4 + 12 + 16; // magic, version, name (its length and 4 bytes), physics step, pose: the step count follows
        // The cut and flipped files keep a tail that no longer fits their contents. The patched
        // ones are resealed, so that the changed field itself has to be refused. For "trailing"
        // the old digest is taken off, one zero byte is added, and 32 blank bytes make room for
        // the new digest.
        byte[] bad = damage switch
        {
            "cut" => good[..(good.Length / 2)],
            "flipped" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "newer" => Resealed(Patch(good, 8, w => BinaryPrimitives.WriteUInt16LittleEndian(w, ReplayFile.Version + 1))),
            "magic" => Resealed(Patch(good, 0, w => w[0] = (byte)'X')),
            "huge steps" => Resealed(Patch(good, steps, w => BinaryPrimitives.WriteInt32LittleEndian(w, int.MaxValue))),
            "huge inputs" => Resealed(Patch(good, steps + 4 + 4 + Small().record.Length, w => BinaryPrimitives.WriteInt32LittleEndian(w, 50_000_000))),
            "not a record" => ReplayFile.Write(Small(record: [1, 2, 3, 4, 5, 6, 7, 8])),
            "empty" => [],
            "trailing" => Resealed([.. good[..^32], 0, .. new byte[32]]),
            _ => throw new ArgumentException(damage),
        };
        // Assert.Throws wants exactly this type, so an overflow, an out-of-range index or a failed
        // allocation escaping from the reader fails the case.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bad, out _));
        Assert.Equal(tooNew, e.TooNew);
    }

    /// <summary>
    /// Works on a copy, so the good file stays as it was. The span runs from the offset to the end
    /// of the file, and the writer changes as many bytes as its value needs.
    /// </summary>
    private static byte[] Patch(byte[] file, int at, Action<Span<byte>> write)
    {
        var copy = file.ToArray();
        write(copy.AsSpan(at));
        return copy;
    }

    [Fact]
    public void A_replay_given_at_start_keeps_playing_once_the_first_help_dialog_over_it_is_closed()
    {
        DriveReplay r;
        using (var k = new MachineKit()) r = ReplayTests.DriveAndRecord(k, "car");
        var path = Path.Combine(_dir, "car.rvr");
        ReplayFile.WriteFile(path, r);
        using var scene = new Rivetor.Engine.Scene(new Rivetor.Engine.SceneOptions { RandomSeed = 2 });
        var parts = Rivetor.SceneSetup.SceneBuilder.Build(scene, new Rivetor.SceneSetup.GameOptions { ReplayFile = path });
        for (int i = 0; i < 10; i++) scene.Frame(1 / 60.0);
        // The replay has to be running before the dialog is closed; otherwise the same check after
        // closing would tell nothing about the closing.
        Assert.NotNull(parts.cons.replaying);
        ExampleStartTests.CloseTheFirstHelp(scene, parts.cons);
        // Closing the dialog must not bring up the creation menu in place of the replay panel.
        Assert.False(parts.cons.creation_select.activeSelf);
        Assert.True(parts.cons.replay_panel!.activeSelf);
        Assert.NotNull(parts.cons.replaying);
    }

    [Fact]
    public void A_drive_saved_and_read_back_is_retraced_in_a_fresh_scene_and_dump_prints_it()
    {
        DriveReplay r;
        using (var k = new MachineKit()) r = ReplayTests.DriveAndRecord(k, "car");
        var path = Path.Combine(_dir, "car.rvr");
        ReplayFile.WriteFile(path, r);
        // The recording scene is already disposed here, so all that the replay knows of the drive
        // comes from the file.
        using var fresh = new MachineKit();
        Assert.True(fresh.cons.PlayReplayFile(path));
        var p = ReplayTests.Watch(fresh, r);
        Assert.Equal(r.checkpoints.Length, p.CheckpointsPassed);
        // Divergence is in metres: 0.001 allows less than one millimetre, and the message
        // multiplies by 1000 to print millimetres.
        Assert.True(p.MaxDivergence < 0.001f, $"{p.MaxDivergence * 1000:0.###} mm off");

        var @out = new StringWriter();
        Assert.Equal(0, RecordTool.Run(["dump", path], @out, new StringWriter()));
        Assert.Contains($"replay \"car\": {r.steps} steps", @out.ToString());
        Assert.Contains("\"blocks\"", @out.ToString());
    }

    [Fact]
    public void A_game_refuses_a_damaged_or_newer_file_with_a_message_and_keeps_its_menu()
    {
        using var k = new MachineKit();
        var path = Path.Combine(_dir, "bad.rvr");
        var file = ReplayFile.Write(Small());
        // The version follows the eight magic bytes. It is overwritten in place and the file
        // resealed, so the version is the one thing wrong with it.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), ReplayFile.Version + 3);
        File.WriteAllBytes(path, Resealed(file));
        Assert.False(k.cons.PlayReplayFile(path));
        Assert.Null(k.cons.replaying);
        Assert.Contains("newer version", k.cons.saved_toast!.Showing);
        // Three bytes cannot even hold the 32-byte digest, so the length has to be checked before
        // the tail is cut off. The toast must now show the new reason in place of the earlier one.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.False(k.cons.PlayReplayFile(path));
        Assert.Contains("damaged", k.cons.saved_toast!.Showing);
        Assert.Contains(k.scene.Log.Recent, l => l.Contains("bad.rvr"));
    }

    [Fact]
    public void Inputs_naming_controls_the_record_lacks_are_left_out_with_a_log_line()
    {
        DriveReplay r;
        using (var k = new MachineKit()) r = ReplayTests.DriveAndRecord(k, "car");
        // The same drive with three inputs put in front for controls 57 and 3000, which the car
        // does not have. The real inputs follow unchanged, so the path must still match the
        // checkpoints.
        var stray = new DriveReplay
        {
            name = r.name, record = r.record, start_position = r.start_position, start_rotation = r.start_rotation, steps = r.steps,
            inputs = [new(2, 57, 1), new(5, 3000, 1), new(6, 57, 0), .. r.inputs],
            checkpoints = r.checkpoints,
        };
        using var fresh = new MachineKit();
        Assert.True(fresh.cons.StartReplay(ReplayFile.Read(ReplayFile.Write(stray), out _)));
        var p = ReplayTests.Watch(fresh, stray);
        Assert.True(p.MaxDivergence < 0.001f);
        // Control 57 occurs in two inputs, at steps 2 and 6, yet one line is expected: the log
        // reports a control once, not once per input.
        Assert.Single(fresh.scene.Log.Recent, l => l.Contains("control 57"));
        Assert.Single(fresh.scene.Log.Recent, l => l.Contains("control 3000"));
    }
}

/// <summary>Saving, listing, playing and deleting replays through the game's menu.</summary>
public class ReplayMenuTests
{
    /// <summary>The example car driven forward a little, then Back and Replay.</summary>
    private static void WatchADrive(Rivetor.Tests.Game.GameFixture g)
    {
        // The placing runs as a routine spread over frames, so frames must pass before W is
        // pressed. Leaving the creation ends the drive, and that must come before ReplayLastDrive
        // can show it.
        g.cons.StartRoutine(Rivetor.SceneSetup.Examples.PlaceAndDrive(g.cons, "car"));
        g.Frame(8);
        g.input.PressKey(Rivetor.Engine.KeyCode.W);
        g.Frame(30);
        g.input.ReleaseKey(Rivetor.Engine.KeyCode.W);
        g.Frame(2);
        g.cons.LeaveCreation();
        Assert.True(g.cons.ReplayLastDrive(g.first));
        g.Frame(5);
    }

    [Fact]
    public void The_replay_camera_follows_the_creation_and_the_follow_button_shows_it_and_lets_it_go()
    {
        using var g = new Rivetor.Tests.Game.GameFixture();
        WatchADrive(g);
        var follow = g.cons.replay_panel!.transform.Find("bar/follow")!.gameObject;
        var face = follow.GetComponent<Rivetor.Engine.UI.Panel>()!;
        // The replay plays at normal speed throughout, so this button stays lit and its colour
        // serves as the measure of a lit button.
        var speed = g.cons.replay_panel.transform.Find("bar/normal")!.gameObject.GetComponent<Rivetor.Engine.UI.Panel>()!;
        var cam = g.cons.cam_control!;
        Assert.True(cam.folow);
        // Lit as the chosen speed is.
        Assert.Equal(speed.color, face.color);
        g.Click(follow);
        g.Frame(2);
        Assert.False(cam.folow);
        Assert.NotEqual(speed.color, face.color);
        g.Click(follow);
        g.Frame(2);
        Assert.True(cam.folow);
        Assert.Equal(speed.color, face.color);
    }

    [Fact]
    public void A_watched_replay_is_saved_listed_played_from_the_list_and_deleted()
    {
        using var g = new Rivetor.Tests.Game.GameFixture();
        WatchADrive(g);
        var path = g.cons.SaveReplay();
        Assert.NotNull(path);
        Assert.Equal(Path.Combine(g.DataDir, "replays"), Path.GetDirectoryName(path));
        g.cons.LeaveReplay();
        g.Frame(2);
        // A link in the folder is not listed.
        File.CreateSymbolicLink(Path.Combine(g.DataDir, "replays", "link.rvr"), path!);
        Assert.Equal([path!], g.cons.ListReplayFiles());

        g.cons.OpenReplayList();
        g.Frame(2);
        var entry = g.cons.replay_list_content!.transform.Find(Path.GetFileName(path!))!.gameObject;
        Assert.False(g.cons.replay_list_empty!.activeSelf);
        g.Click(entry.transform.Find("play")!.gameObject);
        g.Frame(2);
        Assert.NotNull(g.cons.replaying);
        Assert.True(g.cons.replay_panel!.activeSelf);
        g.cons.LeaveReplay();
        g.Frame(2);

        g.cons.OpenReplayList();
        g.Frame(2);
        // Looked up again, since the list has been opened anew and the entry found earlier need
        // not be the object shown now.
        entry = g.cons.replay_list_content!.transform.Find(Path.GetFileName(path!))!.gameObject;
        // Deleting asks first, naming the replay; Escape says no and leaves the list open.
        var question = g.cons.delete_replay_window!;
        g.Click(entry.transform.Find("delete")!.gameObject);
        g.Frame(2);
        Assert.True(question.activeInHierarchy);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), question.transform.Find("window/name")!.gameObject.GetComponent<Rivetor.Engine.UI.Text>()!.text);
        Assert.True(File.Exists(path));
        g.input.TapKey(Rivetor.Engine.KeyCode.Escape);
        g.Frame(2);
        Assert.False(question.activeSelf);
        Assert.True(File.Exists(path));
        Assert.True(g.cons.replay_list_panel!.activeSelf);
        // Asked again, yes deletes it.
        g.Click(entry.transform.Find("delete")!.gameObject);
        g.Frame(2);
        g.Click(question.transform.Find("window/buttons/ok")!.gameObject);
        g.Frame(2);
        Assert.False(question.activeSelf);
        Assert.False(File.Exists(path));
        // The deleted replay was the only one listed, so the note for an empty list must appear
        // without the list being opened again.
        Assert.True(g.cons.replay_list_empty!.activeSelf);
    }
}
