/*
 * Drives the saved-creations list with folders the game itself would not leave behind, and checks
 * what is shown, loaded, overwritten and deleted. A test builds its folders on disk through the
 * paths of a CreationFilesFixture, opens the list, finds an entry by its label, then asserts on
 * the entry and on what remains on disk. Because the list fills over several frames and deletions
 * are checked after a further one, a test has to step frames before it looks. The later tests
 * write records straight through RecordCodec to reach bad numbers, an interrupted first start and
 * the warning toast.
 */
using System.Diagnostics;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine.UI;
using Rivetor.Persistence;

namespace Rivetor.Tests.Persistence;

/// <summary>Save folders a hostile or unlucky player could leave: links, pipes, odd names, records that lie.</summary>
public class HostileSaveFolderTests
{
    /// <summary>
    /// Makes a named pipe with the system's mkfifo command, since .NET has no call for it. The exit
    /// code is asserted so that a failed command stops the test here, and not later with a
    /// misleading result.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static string Label(creation_load_button e) => e.transform.Find("name")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Searches the children too, so the text may sit on "message" itself or below it, whereas
    /// Label expects it on "name" directly.
    /// </summary>
    private static string Badge(creation_load_button e) => e.transform.Find("message")!.gameObject.GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// Fails when no entry carries the label and also when two do, so each use checks for
    /// duplicates as well.
    /// </summary>
    private static creation_load_button Shown(CreationFilesFixture f, string label) => Assert.Single(f.Entries(), e => Label(e) == label);

    /// <summary>
    /// Opens the list and steps 8 frames, because entries are added a share per frame and a long
    /// list is not complete straight after the call.
    /// </summary>
    private static void OpenList(CreationFilesFixture f)
    {
        f.cons.LoadConstructions();
        f.Frame(8);
    }

    [Fact]
    public void A_save_folder_that_is_a_link_is_never_entered_and_deleting_it_removes_only_the_link()
    {
        using var f = new CreationFilesFixture();
        var outside = Path.Combine(f.DataDir, "elsewhere");
        Directory.CreateDirectory(outside);
        // The target holds files with the names a save called "linked" would have, so following
        // the link would find something to read, overwrite or delete.
        File.WriteAllText(Path.Combine(outside, "linked.rv2"), "precious");
        File.WriteAllText(Path.Combine(outside, "linked.jpg"), "precious");
        Directory.CreateDirectory(f.SavesDir);
        Directory.CreateSymbolicLink(f.SaveFolder("linked"), outside);

        OpenList(f);
        var entry = Shown(f, "linked");
        Assert.True(entry.damaged);
        Assert.Null(entry.load_name);
        Assert.Equal("Link, not a save", Badge(entry));
        // The entry has no load_name to pass on, so the load is asked for by name directly; it
        // must refuse on its own and not rely on the list.
        f.cons.LoadCreation("linked");
        Assert.Equal("This save is damaged and cannot be loaded.", f.cons.load_message!.text);

        // Saving under its name writes nothing through the link.
        f.cons.CloseLoadConstruction();
        f.SaveAs("linked");
        // The name already exists on disk, so the save is carried on through the overwrite step;
        // that is where writing through the link would happen.
        f.cons.SaveResaveExistName();
        Assert.Equal("The creation could not be saved.", f.cons.save_message!.text);
        // Sorted because GetFiles promises no order. An exact list also catches an extra file,
        // such as a temporary one, left in the target.
        Assert.Equal(["linked.jpg", "linked.rv2"], Directory.GetFiles(outside).Select(Path.GetFileName).Order());

        f.cons.SaveConstructionCansel();
        OpenList(f);
        Shown(f, "linked").DeleteSaveNow();
        f.Frame();
        // Path.Exists is true even for a link whose target is gone, so this proves that the link
        // itself was removed.
        Assert.False(Path.Exists(f.SaveFolder("linked")));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "linked.rv2")));
        Assert.Empty(f.Entries());
    }

    [Fact]
    public void A_record_and_snapshot_that_are_links_make_the_save_damaged_but_deletable()
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("car");
        var outside = Path.Combine(f.DataDir, "real.rv2");
        // The moved record is a good one, so the damage reported below comes from its being a link
        // and not from its content.
        File.Move(f.RecordFile("car"), outside);
        File.CreateSymbolicLink(f.RecordFile("car"), outside);
        File.Delete(f.SnapshotFile("car"));
        // Reading /dev/zero never reaches an end, so a snapshot opened through this link would
        // hang the list or fill memory.
        File.CreateSymbolicLink(f.SnapshotFile("car"), "/dev/zero");

        OpenList(f);
        var entry = Shown(f, "car");
        Assert.True(entry.damaged);
        Assert.Equal("Damaged save", Badge(entry));
        var ico = entry.transform.Find("ico")!.gameObject.GetComponent<Image>()!;
        // A null sprite passes as well: what matters is that no picture was taken from the linked
        // snapshot.
        Assert.NotEqual("car.jpg", ico.sprite?.name);
        entry.DeleteSaveNow();
        f.Frame();
        Assert.False(Directory.Exists(f.SaveFolder("car")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void An_entry_acts_on_the_folder_it_was_made_for_and_only_that_folder()
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.SaveAs("ok_car");
        Directory.CreateDirectory(f.SaveFolder("mismatch"));
        // The folder says "mismatch" and the record inside says "ok_car". If deletion went by the
        // record's name, it would take the good save in place of this one.
        File.Copy(f.RecordFile("ok_car"), Path.Combine(f.SaveFolder("mismatch"), "ok_car.rv2"));

        OpenList(f);
        Assert.Equal(["mismatch", "ok_car"], f.Entries().Select(Label));
        var odd = Shown(f, "mismatch");
        Assert.True(odd.damaged);
        Assert.Null(odd.load_name);
        Assert.Equal("Name does not match", Badge(odd));
        odd.DeleteSaveNow();
        f.Frame();
        Assert.False(Directory.Exists(f.SaveFolder("mismatch")));
        Assert.True(File.Exists(f.RecordFile("ok_car")));
        // Looks the entry up afresh after the deletion, which shows that the neighbour is still
        // listed as well as still on disk.
        Assert.False(Shown(f, "ok_car").damaged);
    }

    /// <summary>
    /// The first three names hold characters the game does not accept but a Unix file system does.
    /// "sealed" is an ordinary name whose folder is closed by its permissions instead.
    /// </summary>
    [Theory]
    [InlineData("a:b*c")]
    [InlineData("back\\slash")]
    [InlineData("tab\there")]
    [InlineData("sealed")]
    public void Folders_the_game_would_not_name_say_why_and_can_be_deleted(string name)
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("good");
        var folder = f.SaveFolder(name);
        Directory.CreateDirectory(folder);
        File.Copy(f.RecordFile("good"), Path.Combine(folder, name + ".rv2"));
        // With no permission bits an ordinary user can neither list nor empty the folder, so
        // deletion has to open it up first. The copy above must therefore come before this line.
        if (name == "sealed" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.None);

        OpenList(f);
        var entry = Shown(f, name);
        // What a sealed folder shows depends on who runs the test, since root reads it regardless
        // of the mode. For that case just the deletion is checked.
        if (name != "sealed")
        {
            Assert.True(entry.damaged);
            Assert.Null(entry.load_name);
            Assert.Equal("Name not usable", Badge(entry));
        }
        entry.DeleteSaveNow();
        f.Frame();
        Assert.False(Directory.Exists(folder));
        Assert.True(File.Exists(f.RecordFile("good")));
    }

    [Fact]
    public void A_folder_whose_name_is_not_valid_text_is_listed_with_why_it_can_be_neither_loaded_nor_deleted()
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("good");
        // A name of raw bytes that are not UTF-8 (made by the shell: .NET cannot spell it).
        using (var p = Process.Start(new ProcessStartInfo("sh", ["-c", "mkdir \"$1/$(printf 'bad\\377name')\"", "sh", f.SavesDir]) { UseShellExecute = false })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        // Confirms that the odd folder exists and that .NET does list it, so the checks below are
        // not passing on an empty case.
        Assert.Equal(2, Directory.GetDirectories(f.SavesDir).Length);

        OpenList(f);
        // The label cannot be predicted for such a name, so the entry is found as the one that is
        // not "good".
        var odd = Assert.Single(f.Entries(), e => Label(e) != "good");
        Assert.True(odd.damaged);
        Assert.False(odd.can_delete);
        Assert.Equal("Remove by hand", Badge(odd));
        // Goes through DeleteSave, not DeleteSaveNow as in the other tests, and must leave both
        // entries in place because can_delete is false.
        odd.DeleteSave();
        f.Frame();
        Assert.Equal(2, f.Entries().Count);
        Assert.True(File.Exists(f.RecordFile("good")));
    }

    [Fact]
    public void A_folder_of_many_saves_opens_with_the_first_screenfuls_and_adds_the_rest_a_share_a_frame()
    {
        using var f = new CreationFilesFixture();
        // One real save supplies the record and snapshot that are copied 119 times, giving s000 to
        // s119 without saving each one. The counts below need ListEntriesPerFrame to be from 30 to
        // 60: two shares must fit in 120, and four must cover it.
        f.SaveAs("s000");
        for (int i = 1; i < 120; i++)
        {
            var name = "s" + i.ToString("D3");
            Directory.CreateDirectory(f.SaveFolder(name));
            File.Copy(f.RecordFile("s000"), f.RecordFile(name));
            File.Copy(f.SnapshotFile("s000"), f.SnapshotFile(name));
        }
        f.cons.LoadConstructions();
        // No frame has run yet, so the first share comes from LoadConstructions itself.
        Assert.Equal(constructor.ListEntriesPerFrame, f.Entries().Count);
        f.Frame();
        Assert.Equal(2 * constructor.ListEntriesPerFrame, f.Entries().Count);
        // Deleting an entry meanwhile stops nothing.
        f.Entries()[0].DeleteSaveNow();
        f.Frame(2);
        Assert.Equal(119, f.Entries().Count);
        // Compares the labels in order, so an entry skipped or made twice because the list shrank
        // under the filling would show up, even if the count came out right.
        Assert.Equal(Enumerable.Range(1, 119).Select(i => "s" + i.ToString("D3")), f.Entries().Select(Label));

        // Opened again half-way: the old filling stops, the new one makes each entry once.
        f.cons.LoadConstructions();
        f.Frame();
        f.cons.LoadConstructions();
        f.Frame(4);
        // Had the first filling gone on beside the second, entries would appear twice and the
        // count would pass 119.
        Assert.Equal(119, f.Entries().Count);
    }

    [Fact]
    public async Task Pipes_and_devices_in_a_save_folder_never_stop_the_list_or_a_load()
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("pipe record");
        File.Delete(f.RecordFile("pipe record"));
        MakeFifo(f.RecordFile("pipe record"));
        f.SaveAs("pipe picture");
        File.Delete(f.SnapshotFile("pipe picture"));
        MakeFifo(f.SnapshotFile("pipe picture"));
        Directory.CreateDirectory(f.SaveFolder("folder record"));
        // A directory stands where the record file should be, so the path exists but cannot be
        // read as a file.
        Directory.CreateDirectory(f.RecordFile("folder record"));

        // Each would hang for ever on an ordinary open; a time-out fails the test instead.
        await Task.Run(() => OpenList(f)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(Shown(f, "pipe record").damaged);
        Assert.True(Shown(f, "folder record").damaged);
        // Its record is intact, and an unreadable picture alone does not make a save damaged.
        Assert.False(Shown(f, "pipe picture").damaged);
        await Task.Run(() => f.cons.LoadCreation("pipe record")).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("This save is damaged and cannot be loaded.", f.cons.load_message!.text);
    }

    /// <summary>
    /// Writes a record directly, past the game's own saving, so it can hold values the game would
    /// not produce. No snapshot is made.
    /// </summary>
    private static void WriteSave(CreationFilesFixture f, string name, ConstructionSave record)
    {
        Directory.CreateDirectory(f.SaveFolder(name));
        RecordCodec.WriteFile(f.RecordFile(name), record);
    }

    /// <summary>
    /// The id comes from the whole part of x, so Cube(5) gets "CUBE000005". Cubes in one record
    /// need different whole x values to have different ids.
    /// </summary>
    private static ConstructionBlock Cube(float x) =>
        new() { name = "cube", id = "CUBE" + ((int)x).ToString("D6"), trs = new TRS { xp = x, wa = 1, xs = 1, ys = 1, zs = 1 } };

    /// <summary>
    /// Each row gives a label, a change that spoils a good two-block record, and the message
    /// expected. The last row adds MaxBlocks to the two already there, ending at MaxBlocks + 2.
    /// </summary>
    public static TheoryData<string, Action<ConstructionSave>, string> Refused() => new()
    {
        { "NaN position", s => s.blocks![0].trs!.yp = float.NaN, "This save is damaged and cannot be loaded." },
        { "infinite scale", s => s.blocks![0].trs!.xs = float.PositiveInfinity, "This save is damaged and cannot be loaded." },
        { "over the limit", s => s.blocks!.AddRange(Enumerable.Range(0, RecordLimits.MaxBlocks).Select(_ => new ConstructionBlock())),
            $"This creation has more than {RecordLimits.MaxBlocks} blocks, more than the game can load." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_with_numbers_physics_cannot_take_or_too_many_blocks_is_refused_with_a_message(string what, Action<ConstructionSave> spoil, string message)
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        // ToList takes the ids now; a lazy query would run after the load and compare the new
        // state with itself.
        var before = f.cr.creation_data.blocks!.Select(b => b.id).ToList();
        var record = new ConstructionSave { name = "bad", blocks = [Cube(0), Cube(1)] };
        spoil(record);
        WriteSave(f, "bad", record);

        OpenList(f);
        Shown(f, "bad").Click();
        f.Frame(2);
        Assert.Equal(message, f.cons.load_message!.text);
        // A refused load leaves the list open, and the creation being built keeps its blocks. The
        // label is passed so that a failure tells which row it was.
        Assert.True(f.cons.load_list_window.activeInHierarchy, what);
        Assert.Equal(before, f.cr.creation_data.blocks!.Select(b => b.id));
    }

    [Fact]
    public void A_record_with_odd_numbers_and_empty_slots_loads_mended_and_says_so_in_the_log()
    {
        using var f = new CreationFilesFixture();
        // The null slot in the middle is dropped on loading, so record.blocks[2] is found at index
        // 1 below.
        var record = new ConstructionSave { name = "odd", blocks = [Cube(0), null!, Cube(1)] };
        record.blocks[0].trs!.xs = 1e38f;
        record.blocks[2].trs!.wa = 0;
        record.blocks[2].trs!.zp = -1e30f;
        WriteSave(f, "odd", record);

        f.cons.LoadCreation("odd");
        f.Frame(2);
        var blocks = f.cr.creation_data.blocks!;
        Assert.Equal(2, blocks.Count);
        // Finite values beyond the limits are pulled to the nearest limit with their sign kept,
        // and a wa of 0 becomes 1. NaN and infinity are refused instead, as in the test above.
        Assert.Equal(RecordLimits.MaxScale, blocks[0].trs!.xs, 3);
        Assert.Equal(1f, blocks[1].trs!.wa, 5);
        Assert.Equal(-RecordLimits.MaxCoordinate, blocks[1].trs!.zp, 1);
        Assert.Contains(f.scene.Log.Recent, l => l.Contains("was mended to load") && l.Contains("1 empty slots skipped"));
        Assert.True(f.cr.creation_objects.All(o => float.IsFinite(o.transform.position.X)));
    }

    [Fact]
    public void An_interrupted_first_start_is_finished_on_the_next_and_stale_temporary_files_are_swept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivetor-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The last start stopped after writing one record: no snapshot, the other example missing, a temp file left.
            var saves = Path.Combine(dir, "saves");
            Directory.CreateDirectory(Path.Combine(saves, "Example one"));
            // An empty file is enough: its presence marks the examples as unfinished, and it is
            // expected to be gone once they are complete.
            File.WriteAllBytes(Path.Combine(dir, constructor.ExamplesPendingFile), []);
            RecordCodec.WriteFile(Path.Combine(saves, "Example one", "Example one.rv2"), new ConstructionSave { name = "Example one", blocks = [Cube(0)] });
            var stale = Path.Combine(saves, "Example one", ".Example one.jpg.0badc0de.tmp");
            File.WriteAllText(stale, "half");
            // Dates the file two hours back, so it counts as left over and not as a write still
            // going on.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));

            using (var f = new CreationFilesFixture(dir, c =>
                   {
                       // Offers "Example one" with its cube at x = 5 while the record on disk has
                       // x = 0, so the value read back below tells whether the old record was kept
                       // or overwritten.
                       c.first_start_saves.Add(new ConstructionSave { name = "Example one", blocks = [Cube(5)] });
                       c.first_start_saves.Add(new ConstructionSave { name = "Example two", blocks = [Cube(0)] });
                   }))
            {
                f.Frame(6);
                Assert.False(File.Exists(stale));
                Assert.True(File.Exists(f.SnapshotFile("Example one")));
                // What was there is kept; only what was missing is made.
                Assert.Equal(0f, RecordCodec.ReadFile<ConstructionSave>(f.RecordFile("Example one")).blocks![0].trs!.xp);
                Assert.True(File.Exists(f.RecordFile("Example two")));
                Assert.True(File.Exists(f.SnapshotFile("Example two")));
                Assert.False(File.Exists(Path.Combine(dir, constructor.ExamplesPendingFile)));
                // Removed after the pending file is gone, so the second start has no reason to
                // make it again. Both fixtures share dir, and the first is disposed before the
                // second opens it.
                f.cons.RemoveSave("Example two");
            }
            // Once finished, a save the player deleted stays deleted.
            using (var again = new CreationFilesFixture(dir, c => c.first_start_saves.Add(new ConstructionSave { name = "Example two", blocks = [Cube(0)] })))
            {
                again.Frame(4);
                Assert.False(Directory.Exists(again.SaveFolder("Example two")));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_warning_over_the_scene_has_its_own_colour_and_sign_and_stays_longer_than_a_confirmation()
    {
        using var f = new CreationFilesFixture(gameInterface: true);
        var t = f.cons.saved_toast!;
        // Taken before the warning, to prove at the end that a later confirmation gets its own
        // look back.
        var normal = (t.pill!.color, t.icon!.sprite);
        t.ShowWarning("Nothing can be saved");
        Assert.Equal((t.warning_color, t.warning_icon), (t.pill.color, t.icon.sprite));
        // Counts 60 frames to a second. One second past the normal hold the warning must still be
        // up, so this needs warning_hold to exceed hold by more than a second; after the next wait
        // it must be gone.
        f.Frame((int)((t.hold + 1) * 60));
        Assert.Equal("Nothing can be saved", t.Showing);
        f.Frame((int)((t.warning_hold + 1) * 60));
        Assert.Null(t.Showing);
        t.Show("Saved");
        Assert.Equal(normal, (t.pill.color, t.icon.sprite));
    }
}
