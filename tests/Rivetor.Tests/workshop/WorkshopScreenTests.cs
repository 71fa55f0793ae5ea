/*
 * Plays the workshop screens of a whole game by clicks and typed text, against a real server in
 * the same process. StartGame connects a game to a WorkshopKit and waits until the workshop
 * answers; a test then opens a creation with Edit and goes on to Upload or OpenListing, which
 * click the editor's own controls. A click shows its first effect, such as the wait shade, at
 * once, while results from the server need RunUntil to pump frames. Where an action changes the
 * workshop, the tests look into the server's store as well as at the panels.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Tests.Game;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>The workshop screens played through the input model against a real workshop server on loopback.</summary>
public sealed class WorkshopScreenTests
{
    /// <summary>A whole game connected to the kit's server, ready once its workshop answered.</summary>
    internal static GameFixture StartGame(WorkshopKit kit, string? dataDir = null, bool admin = false)
    {
        var game = new GameFixture(dataDir: dataDir, before: s =>
        {
            // An administrator's game has the admin token as its workshop token.
            if (admin) s.Settings.SetString(WorkshopConnection.TokenSetting, "kit-admin");
            s.SetService(WorkshopConnection.Remote(admin ? kit.Endpoint with { Token = "kit-admin" } : kit.Endpoint));
        });
        RunUntil(game, () => game.cons.db!.IsReady && game.cons.GetComponent<dlink_manager>()!.IsListening, "the workshop");
        return game;
    }

    internal static void RunUntil(GameFixture game, Func<bool> done, string what)
    {
        // The limit is real time, while the game advances by frames; the sleep gives the server's
        // threads room to answer.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; log:\n{string.Join("\n", game.scene.Log.Recent.TakeLast(12))}");
            game.Frame();
            Thread.Sleep(1);
        }
    }

    private const string Workshop = PanelPaths.Workshop;

    private static GameObject Panel(GameFixture g, string path) => g.Ui(Workshop + "/" + path);

    /// <summary>A column of <paramref name="n"/> cubes owned by <paramref name="owner"/>, built into the creation being edited.</summary>
    internal static void BuildColumn(GameFixture g, int n, string owner)
    {
        // Needs a current creation, so call Edit first. The owner is written on the blocks because
        // the upload check refuses blocks of another user.
        var c = new ConstructionSave { name = "column", blocks = new() };
        for (int i = 0; i < n; i++)
            c.blocks.Add(new ConstructionBlock { name = "cube", id = $"col{i:D7}", user_id = owner, trs = new TRS { yp = i + 1, wa = 1, xs = 1, ys = 1, zs = 1 } });
        g.cons.CreateCreation(g.cons.cur_creation!, c);
        g.Frame(3);
    }

    private static void Upload(GameFixture g) => g.Click(g.parts.ui.upload_button.gameObject);

    /// <summary>
    /// The rows sit on the limit: 20 blocks pass and 19 are refused for their count. The third has
    /// 25, enough for the count, so only the foreign block can refuse it. The panel name in the
    /// first row must equal WorkshopPanels.Send, as the test compares the two.
    /// </summary>
    [Theory]
    [InlineData(20, false, "send_creation")]
    [InlineData(19, false, PanelPaths.WorkshopPanels.CountAllert)]
    [InlineData(25, true, PanelPaths.WorkshopPanels.IdAllert)]
    public async Task The_upload_control_checks_the_blocks_and_shows_the_form_or_an_alert(int blocks, bool foreign, string shown)
    {
        await using var kit = await WorkshopKit.StartAsync();
        using var g = StartGame(kit);
        g.Edit(g.first);
        BuildColumn(g, blocks, g.cons.db!.user_id);
        if (foreign) g.cons.cur_creation!.creation_objects[^1].GetComponent<obj_info>()!.user_id = "SomeoneElse000000000";
        // Counted before the click, as earlier steps may have played the sound already; the
        // difference must be 1 for an alert and 0 for the form.
        int allerts = g.aud.played.Count(s => s == SoundType.allert);
        Upload(g);
        Assert.Equal(EditorState.Wait, g.cons.state);
        Assert.False(g.cons.constructor_gui.activeSelf);
        foreach (var p in new[] { PanelPaths.WorkshopPanels.Send, PanelPaths.WorkshopPanels.CountAllert, PanelPaths.WorkshopPanels.IdAllert })
            Assert.Equal(p == shown, Panel(g, p).activeSelf);
        Assert.Equal(shown == PanelPaths.WorkshopPanels.Send ? 0 : 1, g.aud.played.Count(s => s == SoundType.allert) - allerts);
        Assert.Equal(SoundType.click, g.aud.played[^1]);

        // Every way out leaves the whole upload flow.
        g.Click(Workshop + "/" + shown, shown == PanelPaths.WorkshopPanels.Send ? "cancel" : "ok");
        Assert.False(g.cons.workshop_gui.activeSelf);
        Assert.True(g.cons.constructor_gui.activeSelf);
        Assert.Equal(EditorState.Building, g.cons.state);
    }

    [Fact]
    public async Task An_upload_is_confirmed_and_listed_and_the_user_name_is_offered_again_after_a_restart()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string dir = Directory.CreateTempSubdirectory("rivetor-up-").FullName;
        using (var g = StartGame(kit, dir))
        {
            g.Edit(g.first);
            BuildColumn(g, 20, g.cons.db!.user_id);
            Upload(g);
            g.Click(g.cons.workshop_username_input.gameObject);
            g.input.TypeText("Ann");
            g.Frame(2);
            g.Click(g.cons.workshop_creation_name_input!.gameObject);
            g.input.TypeText("Tall tower");
            g.Frame(2);
            g.Click(Workshop + "/" + PanelPaths.WorkshopPanels.Send, "send");
            // The form closes with the click itself; the confirmation depends on the server's
            // answer, so only that one needs RunUntil.
            Assert.False(Panel(g, PanelPaths.WorkshopPanels.Send).activeSelf);
            RunUntil(g, () => Panel(g, PanelPaths.WorkshopPanels.Sent).activeSelf, "the confirmation");
            var listed = (await kit.Server.Store.ListAsync(default)).Single();
            // Comparing the store's key with the id kept by the game proves that the confirmation
            // belongs to the entry really stored. A new entry starts with rating 1.
            Assert.Equal(g.cons.temp_sended_id, listed.Key);
            Assert.Equal(("Tall tower", "Ann", 1), (listed.Info.name, listed.Info.creator_name, listed.Info.rating));
            Assert.Equal((database.IconWidth, database.IconHeight), (g.cons.temp_ico!.Width, g.cons.temp_ico.Height));
            g.Click(Workshop + "/" + PanelPaths.WorkshopPanels.Sent, "close");
            Assert.Equal(EditorState.Building, g.cons.state);

            // Within the run the form keeps both names.
            Upload(g);
            Assert.Equal("Ann", g.cons.workshop_username_input.text);
            Assert.Equal("Tall tower", g.cons.workshop_creation_name_input.text);
        }
        // A second game on the same data folder stands for a restart. The first has been disposed
        // by then, so the name must come from what it saved.
        using (var again = StartGame(kit, dir))
        {
            again.Edit(again.first);
            BuildColumn(again, 20, again.cons.db!.user_id);
            Upload(again);
            Assert.Equal("Ann", again.cons.workshop_username_input.text);
            Assert.Equal("Ann", again.cons.workshop_user_name);
        }
    }

    /// <summary>
    /// Takes only living, shown cards, since a card can stay in the tree while it is not in use.
    /// The order is that of the objects under the list's root, which the sorting test reads as the
    /// order on screen.
    /// </summary>
    private static database_construction_button[] Cards(GameFixture g) =>
        g.cons.workshop_creations_list_root.GetComponentsInChildren<database_construction_button>().Where(c => c.IsAlive && c.gameObject.activeSelf).ToArray();

    /// <summary>Opens the listing from the editor; the first time of a run the wait shade shows until the page is painted.</summary>
    private static database_construction_button[] OpenListing(GameFixture g)
    {
        // Read before the click, which can start the loading. An empty list in memory means the
        // first opening, when the shade must show; on a later one it must not.
        bool first = g.cons.db!.creationInfos_list.Count == 0;
        g.Click(g.parts.ui.edit_workshop_button.gameObject);
        Assert.Equal(first, Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf);
        // The list panel, a card and the hidden shade are waited for together, as one of them
        // alone does not prove the page is ready. A listing with nothing to paint ends in a
        // timeout, so a test needs at least one visible entry.
        RunUntil(g, () => Panel(g, PanelPaths.WorkshopPanels.List).activeSelf && Cards(g).Length > 0 && !Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf, "the listing");
        g.Frame(2);
        return Cards(g);
    }

    private static Panel Control(database_construction_button card, string path) => card.transform.Find(path)!.gameObject.GetComponent<Panel>()!;

    [Fact]
    public async Task Votes_count_once_turn_by_two_and_are_shown_again_on_reopening()
    {
        await using var kit = await WorkshopKit.StartAsync();
        // Dated an hour back because entries dated in the future are not painted.
        string id = await kit.AddAsync(WorkshopKit.Id('V'), "Voted", rating: 5, date: WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow.AddHours(-1)));
        using var g = StartGame(kit);
        g.Edit(g.first);
        var card = OpenListing(g).Single();
        Assert.Equal("5", card.rating_text!.text);
        Assert.Equal((database_construction_button.NoVoteColor, database_construction_button.NoVoteColor), (Control(card, "rating/+").color, Control(card, "rating/-").color));

        // The card changes at once, from 5 to 6, and the store follows. Waiting for the store
        // before the next press makes sure that the first vote has arrived when it is turned.
        g.Click(card.transform.Find("rating/+")!.gameObject);
        Assert.Equal("6", card.rating_text.text);
        Assert.Equal(database_construction_button.UpColor, Control(card, "rating/+").color);
        RunUntil(g, () => kit.Server.Store.GetAsync(id, default).Result!.Value.Info.rating == 6, "the vote");

        // Turning the vote takes back the 1 given and then 1 more: 6 - 2 = 4, one below the 5 it
        // started from.
        g.Click(card.transform.Find("rating/-")!.gameObject);
        Assert.Equal("4", card.rating_text.text);
        Assert.Equal((database_construction_button.NoVoteColor, database_construction_button.DownColor), (Control(card, "rating/+").color, Control(card, "rating/-").color));
        RunUntil(g, () => kit.Server.Store.GetAsync(id, default).Result!.Value.Info.rating == 4, "the turned vote");

        g.Click(card.transform.Find("rating/-")!.gameObject);
        // Nothing should change now, so there is no new state to wait for; thirty frames give a
        // wrongly repeated vote time to reach the store before it is read.
        g.Frame(30);
        Assert.Equal("4", card.rating_text.text);
        Assert.Equal(4, (await kit.Server.Store.GetAsync(id, default))!.Value.Info.rating);
        Assert.Equal(-1, g.cons.cloud!.saved_data.votes!.Single(v => v.id == id).vote);

        // Closing and reopening shows the same card as the player left it.
        g.Click(Workshop + "/" + PanelPaths.WorkshopPanels.List, "close");
        Assert.Equal(EditorState.Building, g.cons.state);
        var again = OpenListing(g).Single();
        Assert.Same(card, again);
        Assert.Equal("4", again.rating_text!.text);
        Assert.Equal(database_construction_button.DownColor, Control(again, "rating/-").color);
    }

    [Fact]
    public async Task An_entry_dated_in_the_future_is_not_painted_and_the_remove_control_needs_the_admin_token()
    {
        await using var kit = await WorkshopKit.StartAsync();
        await kit.AddAsync(WorkshopKit.Id('P'), "Past", date: WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow.AddDays(-1)));
        // It lies in the store like the other entry and has an icon too, so its date alone keeps
        // it from becoming a card.
        await kit.AddAsync(WorkshopKit.Id('F'), "Future", date: WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow.AddDays(1)));
        using var g = StartGame(kit);
        g.Edit(g.first);
        var cards = OpenListing(g);
        Assert.Equal(["Past"], cards.Select(c => c.cons_name_text!.text));
        Assert.Equal("Ann", cards[0].creator_name_text!.text);
        Assert.False(cards[0].transform.Find("remove")!.gameObject.activeSelf);

        // The first game stays open but gets no more frames. Both talk to the same server, so the
        // removal is waited for in its store and then checked on the administrator's own screen.
        using var admin = StartGame(kit, admin: true);
        admin.Edit(admin.first);
        var card = OpenListing(admin).Single();
        var remove = card.transform.Find("remove")!.gameObject;
        Assert.True(remove.activeSelf);
        admin.Click(remove);
        RunUntil(admin, () => kit.Server.Store.GetAsync(WorkshopKit.Id('P'), default).Result == null, "the removal");
        admin.Frame(2);
        Assert.Empty(Cards(admin));
    }

    [Fact]
    public async Task Sorting_shows_the_wait_shade_until_the_reordered_page_is_painted()
    {
        await using var kit = await WorkshopKit.StartAsync();
        var now = DateTimeOffset.UtcNow;
        // The oldest entry has the highest rating and the newest the lowest, so the two sorts give
        // opposite orders and neither can pass for the other.
        await kit.AddAsync(WorkshopKit.Id('A'), "Old favourite", rating: 9, date: WorkshopLayout.ToStoredDate(now.AddDays(-3)));
        await kit.AddAsync(WorkshopKit.Id('B'), "Newest", rating: 1, date: WorkshopLayout.ToStoredDate(now.AddMinutes(-1)));
        await kit.AddAsync(WorkshopKit.Id('C'), "Middle", rating: 4, date: WorkshopLayout.ToStoredDate(now.AddDays(-1)));
        using var g = StartGame(kit);
        g.Edit(g.first);
        OpenListing(g);
        foreach (var (sort, order) in new[] { ("rating", new[] { "Old favourite", "Middle", "Newest" }), ("data", new[] { "Newest", "Middle", "Old favourite" }) })
        {
            g.Click(Workshop + "/" + PanelPaths.WorkshopPanels.List, sort);
            // There are three cards before and after sorting, so their number says nothing; the
            // shade going away tells that the new page is there. Seeing it shown first proves that
            // the wait below does not end before the sorting began.
            Assert.True(Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf);
            RunUntil(g, () => !Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf && Cards(g).Length == 3, "the sorted page");
            Assert.Equal(order, Cards(g).Select(c => c.cons_name_text!.text));
        }
    }

    [Fact]
    public async Task A_downloaded_creation_replaces_the_current_one_as_an_edit_and_stays_foreign_when_extended()
    {
        await using var kit = await WorkshopKit.StartAsync();
        var record = new ConstructionSave { name = "theirs", blocks = new() };
        // 21 blocks are above the upload limit of 20, so the alert at the end can only come from
        // the owner.
        for (int i = 0; i < 21; i++)
            record.blocks.Add(new ConstructionBlock { name = "cube", id = $"th{i:D8}", user_id = "SomeoneElse000000000", trs = new TRS { yp = i + 1, wa = 1, xs = 1, ys = 1, zs = 1 } });
        await kit.AddAsync(WorkshopKit.Id('D'), "Theirs", date: WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow.AddHours(-1)), record: record);
        using var g = StartGame(kit);
        g.Edit(g.first);
        var edited = new List<Rivetor.Physics.creation>();
        g.cons.creation_edited += edited.Add;
        var card = OpenListing(g).Single();
        g.Click(card.transform.Find("download")!.gameObject);
        RunUntil(g, () => g.cons.cur_creation!.creation_data.blocks!.Count == 21 && edited.Count == 1, "the download");
        Assert.Same(g.first, edited[0]);
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.False(g.cons.workshop_gui.activeSelf);

        // One block of the player's own on top does not make it the player's.
        var top = g.cons.cur_creation!.creation_objects.OrderByDescending(o => o.transform.position.Y).First();
        // Placed on the upper face of the highest block. The new block carries the player's own
        // id, but the 21 others keep theirs, and that is enough for the alert.
        Assert.NotNull(g.PlaceAt(GameFixture.Facing(top, System.Numerics.Vector3.UnitY), 1, "cube"));
        Assert.Equal(g.cons.db!.user_id, g.cons.cur_creation.creation_objects[^1].GetComponent<obj_info>()!.user_id);
        Upload(g);
        Assert.True(Panel(g, PanelPaths.WorkshopPanels.IdAllert).activeSelf);
    }

    [Fact]
    public async Task A_failed_download_shows_the_connection_error_which_leads_back_to_the_editor()
    {
        await using var kit = await WorkshopKit.StartAsync();
        // Listed with an icon but without a record, so the card can be shown while its download
        // has nothing to fetch.
        await kit.AddAsync(WorkshopKit.Id('N'), "No file", date: WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow.AddHours(-1)));
        using var g = StartGame(kit);
        g.Edit(g.first);
        var card = OpenListing(g).Single();
        g.Click(card.transform.Find("download")!.gameObject);
        RunUntil(g, () => Panel(g, PanelPaths.WorkshopPanels.ConnectionError).activeSelf, "the connection error");
        Assert.False(Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf);
        Assert.False(Panel(g, PanelPaths.WorkshopPanels.List).activeSelf);
        g.Click(Workshop + "/" + PanelPaths.WorkshopPanels.ConnectionError, "ok");
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.True(g.cons.constructor_gui.activeSelf);
    }

    [Fact]
    public async Task The_listing_turns_pages_of_ten_with_the_next_and_previous_controls()
    {
        await using var kit = await WorkshopKit.StartAsync();
        var now = DateTimeOffset.UtcNow;
        // Twelve entries make pages of 10 and 2. The ids run from twenty times a to twenty times
        // l, and the dates go back one minute apiece from a minute ago, so none lies in the
        // future.
        for (int i = 0; i < 12; i++)
            await kit.AddAsync(WorkshopKit.Id((char)('a' + i)), $"Entry {i:D2}", rating: 1, date: WorkshopLayout.ToStoredDate(now.AddMinutes(-1 - i)));
        using var g = StartGame(kit);
        g.Edit(g.first);
        Assert.Equal(10, OpenListing(g).Length);
        var next = g.cons.workshop_creations_next_button;
        var prev = g.cons.workshop_creations_prev_button;
        Assert.True(next.activeSelf);
        Assert.False(prev.activeSelf);
        g.Click(next);
        Assert.True(Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf);
        // The old cards go with the click itself, so the two cards waited for next belong to the
        // second page.
        Assert.Empty(Cards(g));
        RunUntil(g, () => Cards(g).Length == 2 && !Panel(g, PanelPaths.WorkshopPanels.WaitShade).activeSelf, "the second page");
        Assert.Equal((false, true), (next.activeSelf, prev.activeSelf));
        g.Click(prev);
        RunUntil(g, () => Cards(g).Length == 10, "the first page again");
        Assert.Equal((true, false), (next.activeSelf, prev.activeSelf));
    }
}
