/*
 * Runs the save, load and delete operations of the constructor controller against real files and
 * checks the dialog windows, the state string, the sounds and the creation being edited. Apart
 * from the surrogate check, a test builds its own CreationFilesFixture, whose disposal removes the
 * temporary data folder. Saving goes from SaveConstruction through SaveNameInput to
 * SaveConstructionOk, while loading opens the list with LoadConstructions and then uses an entry,
 * or calls LoadCreation directly. Destroyed objects and input settle over frames, so checks on
 * rebuilt objects or list entries usually follow a Frame or a Click, which runs frames itself.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Tests.Persistence;

public class CreationFilesTests
{
    [Fact]
    public void Saving_with_an_empty_name_makes_a_folder_and_both_files_under_a_generated_name()
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.Place("motor", new Vector3(1, 0, 0));
        f.cons.SaveConstruction();
        Assert.Equal("wait", f.cons.state);
        Assert.True(f.cons.save_window.activeInHierarchy);
        Assert.False(f.cons.constructor_gui.activeSelf);
        Assert.Equal("", f.cons.save_input.text);

        f.cons.SaveConstructionOk();

        var folder = Assert.Single(Directory.GetDirectories(f.SavesDir));
        var name = Path.GetFileName(folder);
        // The pattern rules out leading zeros: RV7 passes and RV007 does not. It would still let
        // RV9999 through, which the next assertion excludes.
        Assert.Matches("^RV(0|[1-9][0-9]{0,3})$", name);
        Assert.True(int.Parse(name[2..]) <= 9998);
        // Directory listings come in no promised order, so the names are sorted by ordinal value,
        // which puts .jpg before .rv2.
        Assert.Equal(new[] { name + ".jpg", name + ".rv2" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var stored = RecordCodec.ReadFile<ConstructionSave>(f.RecordFile(name));
        Assert.Equal(name, stored.name);
        // The generated name is also written back to the edited creation, so the next save starts
        // from it.
        Assert.Equal(name, f.cr.creation_data.name);
        // The root cube is part of the creation but is not recorded as a block, so two placed
        // blocks give exactly two entries.
        Assert.Equal(new[] { "cube", "motor" }, stored.blocks!.Select(b => b.name));
        Assert.Equal(f.cr.creation_data.blocks!.Select(b => b.id), stored.blocks!.Select(b => b.id));
        var (format, w, h) = ImageCodec.ReadHeader(File.ReadAllBytes(f.SnapshotFile(name)));
        Assert.Equal((ImageCodec.Format.Jpeg, 1280, 720), (format, w, h));

        // The dialog has closed back into building.
        Assert.Equal("building", f.cons.state);
        Assert.True(f.cons.touch_moved);
        Assert.True(f.cons.constructor_gui.activeSelf);
        Assert.False(f.cons.save_root.activeSelf);
        Assert.Equal(SoundType.click, f.aud.played[^1]);
    }

    /// <summary>
    /// Runs once with the bare panels and once with the game's own interface, where OpenSave clicks
    /// the real Save button instead of calling the operation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_name_typed_into_the_field_and_confirmed_with_enter_is_saved(bool gameInterface)
    {
        using var f = new CreationFilesFixture(gameInterface: gameInterface);
        f.Place("cube", new Vector3(0, 1, 0));
        f.OpenSave();
        f.Frame();
        Assert.True(f.cons.save_window.activeInHierarchy);
        // The field has the keyboard at once.
        Assert.True(f.cons.save_input.isFocused);
        f.Type("Мой багги 2");
        // Typing updates the pending name before any confirmation, yet the disk is untouched until
        // the line break arrives as Enter.
        Assert.Equal("Мой багги 2", f.cons.temp_save_name);
        Assert.False(Directory.Exists(f.SaveFolder("Мой багги 2")));
        f.Type("\n");

        Assert.True(File.Exists(f.RecordFile("Мой багги 2")));
        Assert.True(File.Exists(f.SnapshotFile("Мой багги 2")));
        Assert.Equal("building", f.cons.state);
        if (gameInterface)
        {
            // The game confirms the save for a moment.
            Assert.Equal("Saved as \u201cМой багги 2\u201d", f.cons.saved_toast!.Showing);
            // 300 frames of 1/60 second are five seconds of game time, after which the toast must
            // have gone.
            f.Frame(300);
            Assert.Null(f.cons.saved_toast.Showing);
        }
    }

    /// <summary>
    /// Clicking Cancel takes the focus away from the field, which ends the editing. That must not
    /// count as confirming the name; only Enter or the OK step saves.
    /// </summary>
    [Fact]
    public void Leaving_the_name_field_without_enter_does_not_save()
    {
        using var f = new CreationFilesFixture();
        f.cons.SaveConstruction();
        f.Frame();
        f.Click(f.cons.save_input.gameObject);
        f.Type("half typed");
        f.Click(f.cons.save_window.transform.Find("cancel")!.gameObject);

        // GetDirectories throws when the folder is missing, so this also shows that the saves
        // folder exists before anything has been saved.
        Assert.Empty(Directory.GetDirectories(f.SavesDir));
        Assert.Equal("building", f.cons.state);
        Assert.False(f.cons.save_root.activeSelf);
    }

    [Fact]
    public void Saving_under_the_loaded_name_asks_first_and_overwriting_replaces_both_files()
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.SaveAs("truck");
        var firstRecord = File.ReadAllBytes(f.RecordFile("truck"));
        // Three bytes that are no picture replace the snapshot, so a valid JPEG header at the end
        // can only come from the overwrite.
        File.WriteAllBytes(f.SnapshotFile("truck"), [1, 2, 3]);
        // The extra block makes the second record differ from the first; without it an overwrite
        // could not be told from an untouched file.
        f.Place("motor", new Vector3(1, 0, 0));

        f.cons.SaveConstruction();
        Assert.Equal("truck", f.cons.save_input.text);
        // Counted before the confirmation, because asking about the existing name must play
        // neither the click of a finished save nor the alert of a refusal.
        int sounds = f.aud.played.Count;
        f.cons.SaveConstructionOk();
        Assert.True(f.cons.save_allready_name.activeInHierarchy);
        Assert.Equal("truck", f.cons.save_allready_name.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(f.cons.save_window.activeSelf);
        Assert.Equal(sounds, f.aud.played.Count);
        // Asking has not written anything yet: the record is still byte for byte the first one.
        Assert.Equal(firstRecord, File.ReadAllBytes(f.RecordFile("truck")));

        // Cancel keeps the old save.
        f.cons.SaveConstructionCansel();
        Assert.Equal(firstRecord, File.ReadAllBytes(f.RecordFile("truck")));
        Assert.False(f.cons.save_allready_name.activeSelf);
        Assert.Equal("building", f.cons.state);

        // Overwrite, through the window's button.
        f.cons.SaveConstruction();
        f.cons.SaveConstructionOk();
        // Goes through the real button, so its wiring is tested along with the overwrite itself.
        f.Click(f.cons.save_allready_name.transform.Find("overwrite")!.gameObject);
        var stored = RecordCodec.ReadFile<ConstructionSave>(f.RecordFile("truck"));
        Assert.Equal(new[] { "cube", "motor" }, stored.blocks!.Select(b => b.name));
        Assert.Equal(ImageCodec.Format.Jpeg, ImageCodec.ReadHeader(File.ReadAllBytes(f.SnapshotFile("truck"))).format);
        Assert.Single(Directory.GetDirectories(f.SavesDir));
        Assert.Equal("building", f.cons.state);
        Assert.False(f.cons.save_allready_name.activeSelf);
    }

    [Theory]
    [InlineData("../outside", TextId.NameHasSeparator)]
    [InlineData("a/b", TextId.NameHasSeparator)]
    [InlineData("a\\b", TextId.NameHasSeparator)]
    [InlineData("/tmp/x", TextId.NameHasSeparator)]
    [InlineData(".", TextId.NameIsDot)]
    [InlineData("..", TextId.NameIsDot)]
    [InlineData("tab\there", TextId.NameHasControl)]
    [InlineData("line\nbreak", TextId.NameHasControl)]
    [InlineData("nul\0", TextId.NameHasControl)]
    [InlineData("car\u202Egnp.exe", TextId.NameHasControl)]
    [InlineData("\u2067left\u2069", TextId.NameHasControl)]
    [InlineData("mark\u200F", TextId.NameHasControl)]
    [InlineData("a:b", TextId.NameHasForbidden)]
    [InlineData("star*", TextId.NameHasForbidden)]
    [InlineData("what?", TextId.NameHasForbidden)]
    [InlineData("say \"hi\"", TextId.NameHasForbidden)]
    [InlineData("<x>", TextId.NameHasForbidden)]
    [InlineData("a|b", TextId.NameHasForbidden)]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345", TextId.NameTooLong)]
    public void A_name_that_cannot_be_a_folder_is_refused_with_its_reason_and_nothing_is_written(string name, TextId reason)
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        // The data folder is listed as well as the saves folder, because a name such as
        // "../outside" would land beside the saves and not in them.
        var around = Directory.GetFileSystemEntries(f.DataDir).Order(StringComparer.Ordinal).ToArray();
        f.cons.SaveConstruction();
        f.cons.SaveNameInput(name);
        f.cons.SaveConstructionOk();

        Assert.Empty(Directory.GetFileSystemEntries(f.SavesDir));
        Assert.Equal(around, Directory.GetFileSystemEntries(f.DataDir).Order(StringComparer.Ordinal));
        // A refused name must not reach the creation either, or the next save would offer it
        // again.
        Assert.Null(f.cr.creation_data.name);
        var message = f.cons.save_message!;
        Assert.True(message.gameObject.activeInHierarchy);
        // The reason's number is its index in the table of texts. The English table fits because
        // the fixture sets the language to "en" before the controller starts.
        Assert.Equal(Localisations.English().worlds[(int)reason], message.text);
        Assert.True(f.cons.save_window.activeInHierarchy);
        Assert.Equal("wait", f.cons.state);
        Assert.Equal(SoundType.allert, f.aud.played[^1]);
        // The null-conditional access lets this pass for panels that have no toast as well as for
        // a toast showing nothing.
        Assert.Null(f.cons.saved_toast?.Showing);

        // Mending the name clears the message and saves.
        f.cons.SaveNameInput("mended");
        Assert.False(message.gameObject.activeSelf);
        f.cons.SaveConstructionOk();
        Assert.True(File.Exists(f.RecordFile("mended")));
    }

    /// <summary>
    /// A .NET string can hold half of a surrogate pair, which has no valid UTF-8 form and so cannot
    /// be stored faithfully as a file name.
    /// </summary>
    [Fact]
    public void Half_of_a_surrogate_pair_is_refused_but_a_whole_pair_is_not()
    {
        // Built at run time: a lone surrogate does not survive as test data.
        Assert.Equal(SaveNameProblem.ForbiddenCharacter, SaveNames.Check("half" + (char)0xD800));
        // A low half with no high half before it.
        Assert.Equal(SaveNameProblem.ForbiddenCharacter, SaveNames.Check((char)0xDC00 + "tail"));
        // Both halves are present but in the wrong order, so counting them is not enough: a high
        // half has to be followed directly by a low one.
        Assert.Equal(SaveNameProblem.ForbiddenCharacter, SaveNames.Check("ab" + (char)0xDC00 + (char)0xD800));
        // U+1F680 lies above U+FFFF and therefore takes two chars, a high half followed by a low
        // half, which is the valid order.
        Assert.Equal(SaveNameProblem.None, SaveNames.Check("pair " + char.ConvertFromUtf32(0x1F680)));
        Assert.Equal(SaveNameProblem.Empty, SaveNames.Check(""));
        // Null is answered with a result and does not throw, so callers need no check of their
        // own.
        Assert.Equal(SaveNameProblem.Empty, SaveNames.Check(null));
    }

    /// <summary>
    /// These sit just inside the rules: 64 characters is the longest name that passes, a dot is
    /// refused only when the name is nothing but "." or "..", and the rocket is a whole surrogate
    /// pair. No block is placed, so a creation with only its root cube can be saved too.
    /// </summary>
    [Theory]
    [InlineData("1234567890123456789012345678901234567890123456789012345678901234")]
    [InlineData("Машина №1")]
    [InlineData(".hidden car")]
    [InlineData("car..v2")]
    [InlineData("rocket 🚀")]
    public void Unusual_but_safe_names_are_saved_as_typed(string name)
    {
        using var f = new CreationFilesFixture();
        f.SaveAs(name);
        Assert.True(File.Exists(f.RecordFile(name)));
        // Reads the name back from the disk, which shows that the folder was not trimmed or
        // altered on the way.
        Assert.Equal(name, Path.GetFileName(Assert.Single(Directory.GetDirectories(f.SavesDir))));
        Assert.Equal(name, RecordCodec.ReadFile<ConstructionSave>(f.RecordFile(name)).name);
    }

    /// <summary>
    /// With nothing to list, loading opens a window of its own in place of an empty list, and its
    /// OK button leads back to building.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_save_folder_shows_the_no_saves_window(bool gameInterface)
    {
        using var f = new CreationFilesFixture(gameInterface: gameInterface);
        f.OpenLoad();
        Assert.Equal("wait", f.cons.state);
        Assert.True(f.cons.load_no_saves_window.activeInHierarchy);
        Assert.False(f.cons.load_list_window.activeSelf);
        Assert.Empty(f.Entries());

        f.Click(f.cons.load_no_saves_window.transform.Find("ok")!.gameObject);
        Assert.Equal("building", f.cons.state);
        Assert.False(f.cons.load_root.activeSelf);
        Assert.False(f.cons.save_load_gui.activeSelf);
        Assert.True(f.cons.constructor_gui.activeSelf);
    }

    /// <summary>
    /// Playing changes the creation deeply: it gains rigid bodies and its parts move. Loading has
    /// to undo all of that and not merely add the saved blocks to what is there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_into_a_played_creation_clears_it_and_rebuilds_it_in_edit_form(bool gameInterface)
    {
        using var f = new CreationFilesFixture(gameInterface: gameInterface);
        var cube = f.Place("cube", new Vector3(0, 1, 0));
        var motor = f.Place("motor", new Vector3(1, 0, 0));
        f.SaveAs("buggy");
        // Name, id and position are copied into tuples now, because the load replaces the
        // creation's block data.
        var saved = f.cr.creation_data.blocks!.Select(b => (b.name, b.id, b.trs!.xp, b.trs.yp, b.trs.zp)).ToList();
        f.Frame();

        // Play it: bodies made of the blocks, moved by physics.
        f.cons.InitCreation();
        // Half a second of physics, long enough for the root cube to leave the origin. The check
        // for a non-zero position proves it did, so finding it at zero after the load means
        // something.
        f.Frame(30);
        Assert.True(f.cr.inited);
        Assert.NotEmpty(f.cr.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.NotEqual(Vector3.Zero, f.cr.root_cube_inst!.transform.position);
        // The objects are remembered so that the test can tell a rebuild from a reuse: after the
        // load none of them may be alive.
        var old = f.cr.transform.children.Select(t => t.gameObject).ToList();

        f.cons.LoadConstructions();
        var entry = f.Entry("buggy");
        Assert.Equal("buggy", entry.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        f.Click(entry.transform.Find("load")!.gameObject);

        Assert.False(f.cr.inited);
        Assert.All(old, g => Assert.False(g.IsAlive));
        Assert.Empty(f.cr.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        // Three children are the root cube, the cube and the motor; more would mean that parts of
        // the played creation were left behind.
        Assert.Equal(3, f.cr.transform.childCount);
        Assert.Equal(Vector3.Zero, f.cr.root_cube_inst!.transform.position);
        Assert.Equal(saved, f.cr.creation_data.blocks!.Select(b => (b.name, b.id, b.trs!.xp, b.trs.yp, b.trs.zp)));
        Assert.Equal("buggy", f.cr.creation_data.name);
        Assert.Equal("building", f.cons.state);
        Assert.False(f.cons.load_root.activeSelf);
        Assert.True(f.cons.constructor_gui.activeSelf);
    }

    /// <summary>
    /// Cancelling the dialog keeps the pending name, and so does starting to play. Only
    /// LeaveCreation clears it.
    /// </summary>
    [Fact]
    public void Leaving_play_forgets_a_pending_save_name()
    {
        using var f = new CreationFilesFixture();
        f.cons.SaveConstruction();
        f.cons.SaveNameInput("pending");
        f.cons.SaveConstructionCansel();
        f.cons.InitCreation();
        f.Frame();
        Assert.Equal("pending", f.cons.temp_save_name);
        f.cons.LeaveCreation();
        Assert.Equal("", f.cons.temp_save_name);
    }

    [Fact]
    public void A_record_with_an_unknown_block_rebuilds_the_others_and_leaves_it_out()
    {
        // The record is written straight to disk, since the dialog could not save a block the
        // catalogue does not have. The unknown block stands in the middle to show that the loop
        // carries on after it.
        using var f = new CreationFilesFixture();
        var record = new ConstructionSave { name = "old", blocks = new List<ConstructionBlock>() };
        foreach (var (name, id, x) in new[] { ("cube", "AAAAAAAAAA", 1f), ("laser cannon", "BBBBBBBBBB", 2f), ("motor", "CCCCCCCCCC", 3f) })
            record.blocks.Add(new ConstructionBlock
            {
                name = name, id = id, user_id = "P",
                color = new ObjectColor { r = 0.2f, g = 0.3f, b = 0.4f },
                trs = new TRS { xp = x, wa = 1, xs = 1, ys = 1, zs = 1 },
            });
        Directory.CreateDirectory(f.SaveFolder("old"));
        RecordCodec.WriteFile(f.RecordFile("old"), record);

        f.cons.LoadCreation("old");
        f.Frame();

        Assert.Equal(new[] { "cube", "motor" }, f.cr.creation_data.blocks!.Select(b => b.name));
        // The ids show that the third block kept its own identity and did not take over that of
        // the skipped one.
        Assert.Equal(new[] { "AAAAAAAAAA", "CCCCCCCCCC" }, f.cr.creation_data.blocks!.Select(b => b.id));
        Assert.Equal(new[] { "root_cube", "cube", "motor" }, f.cr.transform.children.Select(t => t.name));
        // The motor stays at x = 3 as recorded, so leaving out the block at 2 does not shift the
        // positions of those after it.
        Assert.Equal(3f, f.cr.transform.Find("motor")!.localPosition.X, 4);
    }

    [Fact]
    public void Motor_speed_and_velocity_survive_load_save_and_load_again()
    {
        using var f = new CreationFilesFixture();
        var record = new ConstructionSave { name = "fast", blocks = new List<ConstructionBlock>() };
        record.blocks.Add(new ConstructionBlock { name = "motor", id = "MOTORAAAAA", trs = new TRS { wa = 1, xs = 1, ys = 1, zs = 1 }, speed = 5.5f, velocity = 11f });
        // Speed and velocity are left unset on this motor. They read as -1, which means that the
        // catalogue's values apply.
        record.blocks.Add(new ConstructionBlock { name = "motor", id = "MOTORBBBBB", trs = new TRS { xp = 2, wa = 1, xs = 1, ys = 1, zs = 1 } });
        Directory.CreateDirectory(f.SaveFolder("fast"));
        RecordCodec.WriteFile(f.RecordFile("fast"), record);

        // Used after both loads so that the two results are held to the same standard. The running
        // motors and the stored data are compared separately: the second motor runs at the
        // catalogue's 2 and 7 while its data still says -1 and -1.
        void Check()
        {
            var motors = f.cr.GetComponentsInChildren<object_control>();
            Assert.Equal(2, motors.Count);
            Assert.Equal((5.5f, 11f), (motors[0].speed, motors[0].max_angular_velocity));
            Assert.Equal((CreationFilesFixture.CatalogueMotorSpeed, CreationFilesFixture.CatalogueMotorVelocity), (motors[1].speed, motors[1].max_angular_velocity));
            Assert.Equal(new[] { (5.5f, 11f), (-1f, -1f) }, f.cr.creation_data.blocks!.Select(b => (b.speed, b.velocity)));
        }

        f.cons.LoadCreation("fast");
        f.Frame();
        Check();
        // Saving under a new name avoids the overwrite question and sends the loaded values
        // through a full write and read.
        f.SaveAs("fast copy");
        f.cons.LoadCreation("fast copy");
        f.Frame();
        Check();
        // If the save wrote the effective 2 and 7 in place of -1, the motor would stop following
        // the catalogue from then on.
        Assert.Equal(new[] { (5.5f, 11f), (-1f, -1f) },
            RecordCodec.ReadFile<ConstructionSave>(f.RecordFile("fast copy")).blocks!.Select(b => (b.speed, b.velocity)));
    }

    [Fact]
    public void Switches_saved_on_come_back_off()
    {
        using var f = new CreationFilesFixture();
        var cube = f.Place("cube", new Vector3(0, 1, 0));
        var id = cube.GetComponent<obj_id>()!.id;
        var sw = new CustomButtonData { is_swith = true, is_on = true, keyboard_button = KeyCode.E };
        sw.targets!.Add(new CustomButtonTarget { obj_id = id, direction = -1 });
        f.cr.creation_data.custom_buttons!.Add(sw);
        // This button leaves is_swith at its default, so the reset is shown not to depend on that
        // flag being set.
        f.cr.creation_data.custom_buttons.Add(new CustomButtonData { is_on = true });
        f.SaveAs("lights");
        // The file does keep the switch as on, so the reset must happen while loading and not
        // while saving.
        Assert.True(RecordCodec.ReadFile<ConstructionSave>(f.RecordFile("lights")).custom_buttons![0].is_on);

        f.cons.LoadCreation("lights");
        f.Frame();

        var buttons = f.cr.creation_data.custom_buttons!;
        Assert.Equal(2, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.is_on));
        Assert.True(buttons[0].is_swith);
        Assert.Equal(KeyCode.E, buttons[0].keyboard_button);
        Assert.Equal((id, -1), (buttons[0].targets![0].obj_id, buttons[0].targets![0].direction));
        // The target comes back as an id only; its link to the block object is not filled in at
        // this point.
        Assert.Null(buttons[0].targets![0].obj);
    }

    [Fact]
    public void Damaged_files_in_the_list_show_as_entries_that_cannot_load_and_never_stop_the_list()
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.SaveAs("good");
        f.SaveAs("bad picture");
        // These nine bytes are not a complete picture, so decoding fails while the record beside
        // them stays intact.
        File.WriteAllBytes(f.SnapshotFile("bad picture"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 1, 2, 3]);
        Directory.CreateDirectory(f.SaveFolder("broken"));
        var good = File.ReadAllBytes(f.RecordFile("good"));
        // Half of a valid record still begins correctly, which gets it into the list as a normal
        // entry and delays the failure until it is loaded.
        File.WriteAllBytes(f.RecordFile("broken"), good[..(good.Length / 2)]);
        File.Copy(f.SnapshotFile("good"), f.SnapshotFile("broken"));
        Directory.CreateDirectory(f.SaveFolder("not a record"));
        File.WriteAllText(f.RecordFile("not a record"), "hello");
        Directory.CreateDirectory(f.SaveFolder("no record"));
        File.WriteAllText(Path.Combine(f.SaveFolder("no record"), "notes.txt"), "x");

        // Placed after the saves, so the creation now holds cube and motor, unlike any record.
        // That tells a failed load, which leaves both, from a successful one, which leaves only
        // the cube.
        f.Place("motor", new Vector3(1, 0, 0));
        var before = f.cr.creation_data.blocks!.Select(b => b.id).ToList();
        f.cons.LoadConstructions();
        // The entries are there at once; their pictures follow one a frame.
        Assert.Equal(5, f.Entries().Count);
        // Five entries at one picture a frame need five frames, and the sixth is a margin.
        f.Frame(6);

        var entries = f.Entries();
        Assert.Equal(5, entries.Count);
        Assert.True(f.cons.load_list_window.activeInHierarchy);
        // The list looks at the start of each record only: one that is not a record at all shows as damaged...
        var notRecord = Assert.Single(entries, e => e.transform.Find("name")!.gameObject.GetComponent<Text>()!.text == "not a record");
        Assert.True(notRecord.damaged);
        // A damaged entry has no name to load by, so Entry() cannot find it. The test looks for
        // the displayed text instead.
        Assert.Null(notRecord.load_name);
        var badge = notRecord.transform.Find("message")!.gameObject;
        Assert.True(badge.activeInHierarchy);
        Assert.Equal("Damaged save", badge.GetComponentInChildren<Text>()!.text);
        Assert.False(notRecord.transform.Find("load")!.gameObject.GetComponent<Button>()!.interactable);
        Assert.False(f.Entry("good").damaged);
        Assert.False(f.Entry("good").transform.Find("message")!.gameObject.activeSelf);
        var goodIco = f.Entry("good").transform.Find("ico")!.gameObject.GetComponent<Image>()!;
        Assert.Equal("good.jpg", goodIco.sprite!.name);
        Assert.True(goodIco.sprite.width <= constructor.ListIconWidth && goodIco.sprite.height <= constructor.ListIconHeight);
        var badIco = f.Entry("bad picture").transform.Find("ico")!.gameObject.GetComponent<Image>()!;
        Assert.NotEqual("bad picture.jpg", badIco.sprite?.name);
        // A picture that cannot be read still leaves some sprite in place, so the entry does not
        // show an empty image.
        Assert.NotNull(badIco.sprite);
        Assert.False(f.Entry("bad picture").damaged);
        // A folder with no record at all is listed as damaged and not passed over, so the player
        // can see that it is there.
        var noRecord = Assert.Single(entries, e => e.transform.Find("name")!.gameObject.GetComponent<Text>()!.text == "no record");
        Assert.True(noRecord.damaged);
        Assert.Null(noRecord.load_name);

        // ...while a record cut short is found out when it is loaded: that says why and keeps the dialog.
        f.Click(f.Entry("broken").transform.Find("load")!.gameObject);
        f.Frame();
        Assert.Equal(before, f.cr.creation_data.blocks!.Select(b => b.id));
        Assert.Equal("wait", f.cons.state);
        Assert.True(f.cons.load_list_window.activeInHierarchy);
        Assert.True(f.cons.load_message!.gameObject.activeInHierarchy);
        Assert.Equal("This save is damaged and cannot be loaded.", f.cons.load_message.text);

        // A save whose picture is damaged still loads.
        f.Click(f.Entry("bad picture").transform.Find("load")!.gameObject);
        Assert.Equal("building", f.cons.state);
        Assert.Equal(new[] { "cube" }, f.cr.creation_data.blocks!.Select(b => b.name));
    }

    [Fact]
    public void Reopening_the_list_replaces_its_entries()
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("one");
        f.SaveAs("two");
        f.cons.LoadConstructions();
        f.Frame();
        f.cons.CloseLoadConstruction();
        f.cons.LoadConstructions();
        f.Frame();
        Assert.Equal(new[] { "one", "two" }, f.Entries().Select(e => e.load_name));
        // Entries() filters out destroyed objects but childCount does not, so this shows that the
        // old entries have really left the list.
        Assert.Equal(2, f.cons.load_list.transform.childCount);
    }

    [Fact]
    public void Deleting_a_save_removes_its_folder_and_its_entry()
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.SaveAs("keep");
        f.SaveAs("drop");
        f.cons.LoadConstructions();
        f.Frame();

        f.Click(f.Entry("drop").transform.Find("delete")!.gameObject);
        // The player is asked first.
        Assert.True(Directory.Exists(f.SaveFolder("drop")));
        // Pressing delete only raises the question; the folder goes once this confirms it.
        f.cons.DeleteSaveOk();
        f.Frame();

        Assert.False(Directory.Exists(f.SaveFolder("drop")));
        Assert.True(File.Exists(f.RecordFile("keep")));
        Assert.Equal(new[] { "keep" }, f.Entries().Select(e => e.load_name));
        // The load dialog stays open after a deletion, so the player can go on with the remaining
        // saves.
        Assert.Equal("wait", f.cons.state);
    }

    /// <summary>
    /// Deletion removes the save's own files but does not descend into folders. The inner folder
    /// keeps the save folder from disappearing, and the entry stays as long as that folder exists.
    /// </summary>
    [Fact]
    public void A_save_folder_holding_a_folder_keeps_its_entry_and_what_is_left()
    {
        using var f = new CreationFilesFixture();
        f.SaveAs("nested");
        Directory.CreateDirectory(Path.Combine(f.SaveFolder("nested"), "inner"));
        f.cons.LoadConstructions();
        f.Frame();

        f.Entry("nested").DeleteSave();
        f.cons.DeleteSaveOk();
        f.Frame();

        Assert.True(Directory.Exists(Path.Combine(f.SaveFolder("nested"), "inner")));
        Assert.False(File.Exists(f.RecordFile("nested")));
        Assert.Single(f.Entries());
    }

    /// <summary>
    /// Relative names could point at the saves folder itself ("." and "../saves") or at the data
    /// folder above it (".."), where a removal would take far more than one save.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("../saves")]
    public void Removing_or_loading_a_name_outside_the_save_folder_does_nothing(string name)
    {
        using var f = new CreationFilesFixture();
        f.Place("cube", new Vector3(0, 1, 0));
        f.SaveAs("safe");
        // One bystander file in the saves folder and one in the data folder would reveal a removal
        // at either level.
        File.WriteAllText(Path.Combine(f.SavesDir, "loose.txt"), "x");
        File.WriteAllText(Path.Combine(f.DataDir, "other.txt"), "y");
        var blocks = f.cr.creation_data.blocks!.Count;

        Assert.False(f.cons.RemoveSave(name));
        f.cons.Load(name);
        f.Frame();

        Assert.True(File.Exists(Path.Combine(f.SavesDir, "loose.txt")));
        Assert.True(File.Exists(Path.Combine(f.DataDir, "other.txt")));
        Assert.True(File.Exists(f.RecordFile("safe")));
        // Loading such a name must also leave the edited creation alone, so its block count is
        // compared with the one taken before.
        Assert.Equal(blocks, f.cr.creation_data.blocks!.Count);
    }

    [Fact]
    public void Generated_names_stay_between_RV0_and_RV9998()
    {
        using var f = new CreationFilesFixture();
        // The slice drops the "RV" prefix. Spread evenly, 50,000 draws over 9,999 possible values
        // give about five of each, so both 0 and 9998 can be expected to turn up.
        var numbers = Enumerable.Range(0, 50_000).Select(_ => int.Parse(f.cons.GenSaveName()[2..])).ToList();
        Assert.All(numbers, n => Assert.InRange(n, 0, 9998));
        Assert.Contains(0, numbers);
        Assert.Contains(9998, numbers);
    }
}
