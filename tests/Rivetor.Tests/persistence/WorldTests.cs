/*
 * Plays through saving, listing, loading and deleting worlds in a complete game run by
 * GameFixture. MakeCreation fills the scene, SaveWorldAs goes through the name dialog, OpenList
 * opens the list and returns its entries, and Press clicks a named button in a window. The tests
 * then compare three things: the files in the worlds folder, the windows shown and the creations
 * in the scene. Clicks and typing are followed by frames in which the game handles them, so the
 * order of input, Frame and check matters. Every test has its own fixture and disposes it.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Persistence;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Persistence;

/// <summary>Worlds saved and loaded from the creation menu of the whole game, through its buttons.</summary>
public class WorldTests
{
    /// <summary>
    /// Each world has a folder of its own with a file and a picture of the same name, such as
    /// Camp/Camp.rvw2 and Camp/Camp.jpg.
    /// </summary>
    private static string WorldsDir(GameFixture g) => Path.Combine(g.DataDir, "worlds");
    private static string WorldFile(GameFixture g, string name) => Path.Combine(WorldsDir(g), name, name + ".rvw2");
    private static string WorldPicture(GameFixture g, string name) => Path.Combine(WorldsDir(g), name, name + ".jpg");

    /// <summary>A creation made as the menu makes one, with <paramref name="cubes"/> cubes in a row and a control on the first.</summary>
    private static creation MakeCreation(GameFixture g, Vector3 at, int cubes, bool isStatic = false)
    {
        var go = g.scene.Instantiate(g.cons.creation_template!, at, Quaternion.Identity);
        var cr = go.GetComponent<creation>()!;
        g.cons.CreateButtonForCreation(cr);
        // The name carries the number of cubes, so creations of different sizes can be told apart
        // after loading.
        var record = new ConstructionSave { blocks = new List<ConstructionBlock>(), is_static = isStatic, name = "m" + cubes };
        // Cubes stand at x = 1, 2, 3 and so on, with ids from blk0000000 upwards and a red value
        // that grows by 0.1, so that a swapped or lost block shows in a comparison.
        for (int i = 0; i < cubes; i++)
            record.blocks.Add(new ConstructionBlock
            {
                name = g.cons.all_objs[1].name,
                id = "blk" + i.ToString("D7"),
                color = new ObjectColor { r = 0.1f * i, g = 0.5f, b = 0.9f },
                trs = new TRS { xp = i + 1, wa = 1, xs = 1, ys = 1, zs = 1 },
            });
        // The position depends on the cube count, which makes the controls of different creations
        // distinguishable. The target id is that of the first cube, so the creation needs at least
        // one.
        var button = new CustomButtonData { pos_x = 120 + cubes, pos_y = -40, ico_index = 2 };
        button.targets!.Add(new CustomButtonTarget { obj_id = "blk0000000", direction = -1 });
        record.custom_buttons!.Add(button);
        g.cons.CreateCreation(cr, record);
        g.Frame(2);
        return cr;
    }

    /// <summary>
    /// Destroyed objects are filtered out, and so is the creation that bears the snapshot stage's
    /// name, so that counts cover just the creations placed in the scene.
    /// </summary>
    private static List<creation> Creations(GameFixture g)
        => g.scene.FindObjectsOfType<creation>().Where(c => c.IsAlive && c.name != constructor.SnapshotStageName).ToList();

    private static List<load_world_button> Entries(GameFixture g)
        => g.cons.load_world_list.transform.children.Select(t => t.gameObject).Where(o => o.IsAlive)
            .Select(o => o.GetComponent<load_world_button>()!).ToList();

    /// <summary>
    /// Typed text goes to the focused field, so the dialog needs a frame to open before the name is
    /// typed, and the line break then confirms it. The helper does not check the outcome, because
    /// some tests expect a refusal or a question.
    /// </summary>
    private static void SaveWorldAs(GameFixture g, string name)
    {
        g.Click(g.parts.ui.save_world_button.gameObject);
        g.Frame();
        Assert.True(g.cons.save_world_window.activeInHierarchy);
        Assert.True(g.cons.save_world_input.isFocused);
        g.input.TypeText(name);
        g.Frame();
        g.input.TypeText("\n");
        g.Frame(2);
    }

    /// <summary>
    /// The entries are collected only after three frames, and the list stays open for the caller.
    /// </summary>
    private static List<load_world_button> OpenList(GameFixture g)
    {
        g.Click(g.parts.ui.load_world_button.gameObject);
        g.Frame(3);
        return Entries(g);
    }

    /// <summary>
    /// Several windows have buttons with the same name, so the search stays below the given object
    /// and takes only active ones. First throws when there is none, which fails the test at the
    /// missing button.
    /// </summary>
    private static void Press(GameFixture g, GameObject under, string button)
        => g.Click(under.GetComponentsInChildren<Button>().First(b => b.name == button && b.gameObject.activeInHierarchy).gameObject);

    [Fact]
    public void A_saved_world_is_listed_once_with_its_name_and_picture_however_often_the_list_opens()
    {
        using var g = new GameFixture();
        MakeCreation(g, new Vector3(8, 2.5f, 0), 3);
        SaveWorldAs(g, "Harbour");
        Assert.True(File.Exists(WorldFile(g, "Harbour")));
        // Reading the header shows that the picture really is a JPEG and not merely named like
        // one.
        var (format, _, _) = ImageCodec.ReadHeader(File.ReadAllBytes(WorldPicture(g, "Harbour")));
        Assert.Equal(ImageCodec.Format.Jpeg, format);
        // Back in the creation menu, where the dialog was opened from.
        Assert.True(g.cons.creation_select.activeSelf);
        Assert.False(g.cons.save_load_gui.activeSelf);
        Assert.Equal("wait", g.cons.state);
        // Saved second but expected first below, so the list must be ordered by name and not by
        // time of saving.
        SaveWorldAs(g, "Bay");

        // The second round would show doubled entries if those of the first opening were left in
        // the list.
        for (int round = 0; round < 2; round++)
        {
            var entries = OpenList(g);
            Assert.Equal(new[] { "Bay", "Harbour" }, entries.Select(e => e.load_name));
            Assert.Equal(new[] { "Bay", "Harbour" }, entries.Select(e => e.transform.Find("name")!.gameObject.GetComponent<Text>()!.text));
            Assert.All(entries, e => Assert.Equal(e.load_name + ".jpg", e.transform.Find("ico")!.gameObject.GetComponent<Image>()!.sprite!.name));
            Press(g, g.cons.load_world_list_window, "close");
            Assert.True(g.cons.creation_select.activeSelf);
        }
    }

    [Fact]
    public void Saving_under_an_existing_name_asks_and_confirming_replaces_the_world_and_its_picture()
    {
        using var g = new GameFixture();
        SaveWorldAs(g, "Camp");
        var folder = Path.Combine(WorldsDir(g), "Camp");
        // A file that does not belong to the world, to show that overwriting replaces single files
        // and not the folder.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        // Three bytes that are no JPEG take the picture's place, so the header check further down
        // passes only if the picture is written again.
        File.WriteAllBytes(WorldPicture(g, "Camp"), [1, 2, 3]);
        // The fixture's scene starts with one creation; the one added next makes two, which tells
        // the old file from the new one.
        Assert.Single(RecordCodec.ReadFile<World>(WorldFile(g, "Camp")).w_creation!);
        MakeCreation(g, new Vector3(-9, 2.5f, 4), 2);

        SaveWorldAs(g, "Camp");
        Assert.True(g.cons.save_world_allready_name.activeInHierarchy);
        Assert.Equal("Camp", g.cons.save_world_allready_name.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        // Nothing is written before the answer.
        Assert.Single(RecordCodec.ReadFile<World>(WorldFile(g, "Camp")).w_creation!);
        Press(g, g.cons.save_world_allready_name, "overwrite");

        // The count rises from 1 to 2 only after the answer, so the confirmation is what causes
        // the write.
        Assert.Equal(2, RecordCodec.ReadFile<World>(WorldFile(g, "Camp")).w_creation!.Count);
        Assert.Equal(ImageCodec.Format.Jpeg, ImageCodec.ReadHeader(File.ReadAllBytes(WorldPicture(g, "Camp"))).format);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.True(g.cons.creation_select.activeSelf);
        // No temporary files are left beside them.
        Assert.Equal(new[] { "Camp.jpg", "Camp.rvw2", "notes.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A path separator, the parent folder and a colon: names that could lead outside the worlds
    /// folder or are not valid file names everywhere.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("bad:name")]
    public void An_unusable_world_name_is_refused_with_a_message_and_nothing_is_written(string name)
    {
        using var g = new GameFixture();
        SaveWorldAs(g, name);
        // The dialog stays open with its message, so the player can correct the name.
        Assert.True(g.cons.save_world_window.activeInHierarchy);
        Assert.True(g.cons.save_world_message!.gameObject.activeSelf);
        Assert.NotEqual("", g.cons.save_world_message.text);
        // Folders count here too, so a refused name must not even leave an empty one. The call
        // throws if the worlds folder itself is missing.
        Assert.Empty(Directory.GetFileSystemEntries(WorldsDir(g)));
        Assert.Equal(SoundType.allert, g.aud.played[^1]);
    }

    [Fact]
    public void An_empty_world_name_saves_under_a_drawn_one()
    {
        using var g = new GameFixture();
        SaveWorldAs(g, "");
        // The name is not known beforehand, so it is read from the only folder present and then
        // matched against RV and one to four digits.
        var folder = Assert.Single(Directory.GetDirectories(WorldsDir(g)));
        var name = Path.GetFileName(folder);
        Assert.Matches("^RV[0-9]{1,4}$", name);
        Assert.True(File.Exists(WorldFile(g, name)));
    }

    [Fact]
    public void Loading_a_world_brings_back_exactly_its_creations_at_their_places_in_built_form()
    {
        using var g = new GameFixture();
        var a = MakeCreation(g, new Vector3(8, 2.5f, 0), 3);
        var b = MakeCreation(g, new Vector3(-6, 4f, 10), 1, isStatic: true);
        // Position and record are noted before saving, since the scene is changed afterwards and
        // its creations can no longer serve as the expected state.
        var saved = Creations(g).Select(c => (c.transform.position, RecordValidation.Copy(c.creation_data))).ToList();
        SaveWorldAs(g, "Yard");

        // The scene changes: a creation goes, another comes, one is driven away.
        g.scene.Destroy(b.gameObject);
        MakeCreation(g, new Vector3(0, 3, -12), 5);
        // InitCreation works on the current creation, so that is set first. Entering and leaving
        // the creation turns its inited flag on, which gives the load a state it has to undo.
        g.cons.cur_creation = g.first;
        g.cons.creation_select.SetActive(false);
        g.cons.InitCreation();
        g.Frame(20);
        g.cons.LeaveCreation();
        g.Frame(2);
        Assert.True(g.first.inited);

        var entry = Assert.Single(OpenList(g));
        Press(g, entry.gameObject, "load");
        g.Frame(3);

        var now = Creations(g);
        // Three creations: the fixture's own and the two made above. The destroyed one must return
        // and the later one with five cubes must go.
        Assert.Equal(saved.Count, now.Count);
        // Pairs are matched by index, so the loaded creations must also be found in the order they
        // had when saved.
        for (int i = 0; i < saved.Count; i++)
        {
            var cr = now[i];
            Assert.Equal(saved[i].position, cr.transform.position);
            // Loaded creations are in built form, even the one that had been driven before
            // loading.
            Assert.False(cr.inited);
            var (before, after) = (saved[i].Item2, cr.creation_data);
            Assert.Equal(before.is_static, after.is_static);
            Assert.Equal(before.name, after.name);
            Assert.Equal(before.blocks!.Select(x => (x.id, x.name, x.color!.r)), after.blocks!.Select(x => (x.id, x.name, x.color!.r)));
            Assert.Equal(before.custom_buttons!.Select(x => (x.pos_x, x.pos_y, x.targets![0].obj_id)), after.custom_buttons!.Select(x => (x.pos_x, x.pos_y, x.targets![0].obj_id)));
            // A creation holds one live object more than it has blocks, so three cubes give four.
            // A higher number would mean that old objects were left behind.
            Assert.Equal(before.blocks!.Count + 1, cr.creation_objects.Count(o => o.IsAlive));
        }
        // One menu card per creation, each over its own.
        var cards = g.scene.FindObjectsOfType<creation_select_button>().Where(c => c.IsAlive).ToList();
        // Sorting both sides by hash code ignores order: each creation must have exactly one card,
        // and no card may point to a creation that is gone.
        Assert.Equal(now.OrderBy(c => c.GetHashCode()), cards.Select(c => c.target!).OrderBy(c => c.GetHashCode()));
        // Its record is back in the scene, but as a new object; loading replaces the creations and
        // does not reuse them.
        Assert.False(a.IsAlive);
        Assert.True(g.cons.creation_select.activeSelf);
        Assert.False(g.cons.load_world_root.activeSelf);
    }

    [Fact]
    public void Deleting_an_entry_removes_its_world_only_and_a_nameless_entry_removes_only_its_folder()
    {
        using var g = new GameFixture();
        SaveWorldAs(g, "One");
        SaveWorldAs(g, "Two");
        // A folder without a world file still gets an entry, but one without a load name.
        var stray = Path.Combine(WorldsDir(g), "stray");
        Directory.CreateDirectory(stray);
        File.WriteAllText(Path.Combine(stray, "readme.txt"), "no world here");

        var entries = OpenList(g);
        Assert.Equal(3, entries.Count);
        var nameless = entries.Single(e => e.load_name == null);
        Press(g, nameless.gameObject, "delete");
        Assert.True(g.cons.delete_world_window!.activeInHierarchy);
        // With no world name to show, the question names the folder, so the player sees what will
        // be removed.
        Assert.Equal("stray", g.cons.delete_world_window.transform.Find("window/name")!.gameObject.GetComponent<Text>()!.text);
        Press(g, g.cons.delete_world_window, "ok");
        g.Frame();

        Assert.False(Directory.Exists(stray));
        // Without a name, a path could shorten to the worlds folder itself; these checks show that
        // it and the worlds in it survive.
        Assert.True(Directory.Exists(WorldsDir(g)));
        Assert.True(File.Exists(WorldFile(g, "One")));
        Assert.True(File.Exists(WorldFile(g, "Two")));
        Assert.False(nameless.IsAlive);

        // The entries are fetched again because the first deletion changed the list.
        Press(g, Entries(g).Single(e => e.load_name == "One").gameObject, "delete");
        Press(g, g.cons.delete_world_window, "ok");
        g.Frame();
        Assert.False(Directory.Exists(Path.Combine(WorldsDir(g), "One")));
        Assert.Equal(new[] { "Two" }, Entries(g).Select(e => e.load_name));
        // The list stays open while a world is left in it.
        Assert.True(g.cons.load_world_list_window.activeInHierarchy);
    }

    [Fact]
    public void With_no_saved_worlds_the_list_shows_the_no_saves_panel()
    {
        using var g = new GameFixture();
        // An empty worlds folder leads to a panel in place of the list, and its ok button returns
        // to the creation menu.
        Assert.Empty(OpenList(g));
        Assert.True(g.cons.load_world_no_saves.activeInHierarchy);
        Assert.False(g.cons.load_world_list_window.activeSelf);
        Press(g, g.cons.load_world_no_saves, "ok");
        Assert.True(g.cons.creation_select.activeSelf);
        Assert.False(g.cons.save_load_gui.activeSelf);
    }

    /// <summary>
    /// The two cases are noticed at different times: a file that is no record when the list is
    /// built, a truncated one only when loading is tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_world_file_leaves_the_scene_as_it_was(bool looksLikeARecord)
    {
        using var g = new GameFixture();
        MakeCreation(g, new Vector3(8, 2.5f, 0), 2);
        SaveWorldAs(g, "Broken");
        var bytes = File.ReadAllBytes(WorldFile(g, "Broken"));
        // Either cut short (it still starts as a record) or not a record at all.
        File.WriteAllBytes(WorldFile(g, "Broken"), looksLikeARecord ? bytes[..(bytes.Length / 2)] : "not a world"u8.ToArray());
        // Each pair holds the creation object as well as its block count, so the check at the end
        // asks for the same objects and not just for similar ones.
        var before = Creations(g).Select(c => (c, c.creation_data.blocks!.Count)).ToList();

        var entry = Assert.Single(OpenList(g));
        if (!looksLikeARecord)
        {
            // Known as damaged from its first bytes: marked in the list, and its load button does nothing.
            Assert.True(entry.damaged);
            Assert.True(entry.transform.Find("message")!.gameObject.activeSelf);
            // The handler is called directly, so the entry itself has to ignore the click; a
            // hidden or disabled button would not be enough.
            entry.Click();
        }
        else
        {
            Press(g, entry.gameObject, "load");
            Assert.Equal("This world file is damaged and cannot be loaded.", g.cons.load_world_message!.text);
            Assert.Equal(SoundType.allert, g.aud.played[^1]);
        }
        // Waiting a few frames first means that a load which started late would still be noticed.
        g.Frame(3);
        Assert.Equal(before, Creations(g).Select(c => (c, c.creation_data.blocks!.Count)).ToList());
        Assert.True(g.cons.load_world_list_window.activeInHierarchy);
    }
}
