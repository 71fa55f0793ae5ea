/*
 * Runs the database component of a client scene against a workshop server started for each test,
 * and checks what reaches the view and the server's store. A test usually seeds creations through
 * the kit, opens a client, calls a db method, then steps the scene with RunUntil until the view,
 * the log or the store shows the result. Calls on db return before the answer is there, so
 * asserting without that wait would race the network. The view records its calls and painted
 * pages, which lets tests check what did not happen as well.
 */
using Rivetor.Engine.Imaging;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>The workshop service against the real workshop server on loopback, driven as the screens drive it.</summary>
public sealed class DatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; DisposeAsync then runs
    /// after it, even in tests that have already shut the server down.
    /// </summary>
    private WorkshopKit _kit = null!;

    public async Task InitializeAsync() => _kit = await WorkshopKit.StartAsync();
    public async Task DisposeAsync() => await _kit.DisposeAsync();

    /// <summary>
    /// Gives a 20-character id, such as K0000000000000000003 for 3; the zero padding makes text
    /// order match number order.
    /// </summary>
    private static string Key(int i) => "K" + i.ToString("D19");
    private static string Id(char ch) => WorkshopKit.Id(ch);
    private const double Dt = ClientScene.Dt;

    /// <summary>
    /// Builds a record whose size grows with n; the block ids are unique and the user id is padded
    /// to 20 characters.
    /// </summary>
    private static ConstructionSave Blocks(int n)
    {
        var c = new ConstructionSave { name = "machine", blocks = new() };
        for (int i = 0; i < n; i++)
            c.blocks.Add(new ConstructionBlock { name = "cube", id = $"b{i:D9}", user_id = "P".PadRight(20, 'p') });
        return c;
    }

    [Theory]
    [InlineData(10, false, 10, 0)]
    [InlineData(11, true, 10, 1)]
    public async Task Ten_entries_make_one_page_and_eleven_two(int entries, bool nextShown, int firstPage, int secondPage)
    {
        for (int i = 0; i < entries; i++) await _kit.AddAsync(Key(i), "C" + i);
        using var c = _kit.NewClient();
        var page = c.OpenListing();
        Assert.Equal(firstPage, page.Icons.Count);
        Assert.Equal(nextShown, c.view.NextShown);
        Assert.False(c.view.PrevShown);
        // The ten-entry row ends here, as there is no second page to turn to.
        if (!nextShown) return;
        c.db.NextPage();
        c.RunUntil(() => c.view.Pages.Count == 2, "the second page");
        Assert.Equal(secondPage, c.view.Pages[1].Icons.Count);
        Assert.Equal(10, c.view.Pages[1].Offset);
        Assert.False(c.view.NextShown);
        Assert.True(c.view.PrevShown);
        c.db.PrevPage();
        // Pages is a history of paints, not a set of pages: going back adds a third item, whose
        // offset is 0 again.
        c.RunUntil(() => c.view.Pages.Count == 3, "the first page again");
        Assert.Equal(0, c.view.Pages[2].Offset);
        Assert.False(c.view.PrevShown);
    }

    [Fact]
    public async Task A_page_whose_icons_all_fail_still_paints_with_the_placeholder()
    {
        for (int i = 0; i < 3; i++) await _kit.AddAsync(Key(i), "C" + i, icon: false);
        using var c = _kit.NewClient();
        var page = c.OpenListing();
        Assert.Equal(3, page.Icons.Count);
        Assert.All(page.Icons, icon => Assert.Same(c.db.no_ico_sprite, icon));
    }

    [Fact]
    public async Task Icons_are_shown_at_a_quarter_of_their_size()
    {
        await _kit.AddAsync(Key(0), "C");
        using var c = _kit.NewClient();
        var icon = c.OpenListing().Icons.Single();
        // A quarter of 500 by 300, the size in which an upload's icon is stored.
        Assert.Equal((125, 75), (icon.image.Width, icon.image.Height));
    }

    [Fact]
    public async Task The_listing_arrives_lowest_rating_first_and_sorting_by_rating_gives_C_B_A()
    {
        await _kit.AddAsync(Id('A'), "A", rating: 1);
        await _kit.AddAsync(Id('B'), "B", rating: 1);
        await _kit.AddAsync(Id('C'), "C", rating: 2);
        using var c = _kit.NewClient();
        Assert.Equal(["A", "B", "C"], c.OpenListing().Names);
        c.db.SortBase(BaseSortType.rating);
        c.RunUntil(() => c.view.Pages.Count == 2, "the sorted page");
        // A and B tie at rating 1, and B comes first: the order is the exact reverse of the
        // listing. A stable descending sort would give C, A, B and fail here.
        Assert.Equal(["C", "B", "A"], c.view.Pages[1].Names);
    }

    [Fact]
    public async Task Sorting_by_date_puts_the_newest_first()
    {
        var now = DateTimeOffset.UtcNow;
        // The ids run in a different order from the dates, so a listing left in id order cannot
        // pass.
        await _kit.AddAsync(Id('A'), "old", date: WorkshopLayout.ToStoredDate(now.AddDays(-3)));
        await _kit.AddAsync(Id('B'), "newest", date: WorkshopLayout.ToStoredDate(now));
        await _kit.AddAsync(Id('C'), "middle", date: WorkshopLayout.ToStoredDate(now.AddDays(-1)));
        using var c = _kit.NewClient();
        c.OpenListing();
        c.db.SortBase(BaseSortType.data);
        c.RunUntil(() => c.view.Pages.Count == 2, "the sorted page");
        Assert.Equal(["newest", "middle", "old"], c.view.Pages[1].Names);
    }

    [Fact]
    public async Task Reopening_shows_the_painted_page_without_asking_the_workshop()
    {
        await _kit.AddAsync(Key(0), "C");
        using var c = _kit.NewClient();
        c.OpenListing();
        // With the server gone, a reopening that needed the network could not succeed.
        await _kit.Server.DisposeAsync();
        c.view.Calls.Clear();
        c.db.GetDataBaseCreations();
        Assert.Equal([nameof(IWorkshopView.LoadConstrucionsReady)], c.view.Calls);
        // Runs past the 120 second limit, to show that reopening from the painted page leaves no
        // timer that would later raise DatabaseWork.
        c.Advance(130);
        Assert.Equal([nameof(IWorkshopView.LoadConstrucionsReady)], c.view.Calls);
    }

    [Fact]
    public async Task An_empty_workshop_shows_an_empty_page_at_once_and_is_asked_again_next_time()
    {
        using var c = _kit.NewClient();
        var page = c.OpenListing();
        Assert.Empty(page.Icons);
        Assert.Empty(page.Entries);
        Assert.False(c.view.NextShown);
        c.Advance(130);
        Assert.DoesNotContain(nameof(IWorkshopView.DatabaseWork), c.view.Calls);
        await _kit.AddAsync(Key(0), "first");
        // An empty result is not kept as a painted page, so this second opening reaches the server
        // and sees the new entry.
        Assert.Equal(["first"], c.OpenListing().Names);
    }

    [Fact]
    public async Task A_listing_that_cannot_be_read_ends_in_the_work_panel_after_120_seconds()
    {
        // The short request timeout lets the read fail soon, well before the 120 second limit
        // under test.
        using var c = _kit.NewClient(timeoutSeconds: 1);
        await _kit.Server.DisposeAsync();
        c.db.GetDataBaseCreations();
        c.RunUntil(() => c.scene.Log.Recent.Any(l => l.Contains("GET")), "the failed read");
        // The failed read alone must not raise the panel: it is still absent after 110 more
        // seconds and present after 125.
        c.Advance(110);
        Assert.DoesNotContain(nameof(IWorkshopView.DatabaseWork), c.view.Calls);
        c.Advance(15);
        Assert.Contains(nameof(IWorkshopView.DatabaseWork), c.view.Calls);
        Assert.Empty(c.view.Pages);
    }

    [Fact]
    public async Task An_upload_is_confirmed_with_a_500_by_300_icon_and_listed_with_its_files()
    {
        using var c = new ClientScene(Rivetor.Workshop.WorkshopConnection.Remote(_kit.Endpoint));
        c.db.SendCreationToBase(Blocks(20), "Ann", "Car", new PixelImage(1280, 720, PixelFormat.Rgb24));
        c.RunUntil(() => c.view.Sent != null, "the confirmation");
        var (id, icon) = c.view.Sent!.Value;
        // The screenshot is 16:9 and the icon 5:3, so the result has fixed dimensions and does not
        // keep the source's proportions.
        Assert.Equal((500, 300), (icon.Width, icon.Height));
        Assert.True(WorkshopLayout.IsCreationId(id));
        var stored = (await _kit.Server.Store.GetAsync(id, default))!.Value.Info;
        Assert.Equal(("Car", "Ann", 1), (stored.name, stored.creator_name, stored.rating));
        var jpg = (await _kit.Server.Store.GetFileAsync(WorkshopLayout.IconObject(id), true, default))!;
        Assert.Equal((ImageCodec.Format.Jpeg, 500, 300), ImageCodec.ReadHeader(jpg.Content));
        Assert.NotNull(await _kit.Server.Store.GetFileAsync(WorkshopLayout.RecordObject(id), false, default));
    }

    [Fact]
    public void A_record_over_the_download_cap_uploads_but_its_download_fails_with_the_connection_error()
    {
        using var c = _kit.NewClient();
        var big = Blocks(24000);
        // Checks the premise first: if the cap or the encoding changes so that 24000 blocks fit,
        // the test stops here instead of failing later for an unclear reason.
        Assert.True(RecordCodec.Write(big).Length > WorkshopClient.MaxFileBytes);
        c.db.SendCreationToBase(big, "Ann", "Huge", new PixelImage(64, 64, PixelFormat.Rgb24));
        c.RunUntil(() => c.view.Sent != null, "the confirmation");
        c.db.DownloadConstructionForPlay(c.view.Sent!.Value.id);
        c.RunUntil(() => c.view.Calls.Contains(nameof(IWorkshopView.ConnectionError)), "the connection error");
        Assert.Null(c.view.Downloaded);
    }

    [Fact]
    public async Task A_download_decodes_the_record_and_hands_it_over()
    {
        await _kit.AddAsync(Key(1), "Car", record: Blocks(20));
        using var c = _kit.NewClient();
        c.db.DownloadConstructionForPlay(Key(1));
        c.RunUntil(() => c.view.Downloaded != null, "the download");
        Assert.Equal(20, c.view.Downloaded!.blocks!.Count);
    }

    [Fact]
    public async Task Votes_change_the_stored_rating_and_simultaneous_ones_all_count()
    {
        await _kit.AddAsync(Key(2), "Car");
        using var a = _kit.NewClient();
        using var b = _kit.NewClient();
        a.db.SetConstructionVote(new Vote { id = Key(2), vote = 1 });
        b.db.SetConstructionVote(new Vote { id = Key(2), vote = 2 });
        // Starting from rating 1, the votes add 1 and 2 to give 4. If one update overwrote the
        // other, the rating would stay at 2 or 3 and the wait would fail.
        a.RunUntil(() => _kit.Server.Store.GetAsync(Key(2), default).Result!.Value.Info.rating == 4, "both votes counted");
        // The vote value is added to the rating as a change, so turning +1 into -1 is sent as -2,
        // taking 4 to 2.
        a.db.SetConstructionVote(new Vote { id = Key(2), vote = -2 });
        a.RunUntil(() => _kit.Server.Store.GetAsync(Key(2), default).Result!.Value.Info.rating == 2, "the vote turned round");
    }

    [Fact]
    public async Task A_link_finds_its_creation_with_icon_and_loads_it()
    {
        await _kit.AddAsync(Key(3), "Linked", record: Blocks(20));
        using var c = _kit.NewClient();
        c.db.LoadFromID(Key(3));
        c.RunUntil(() => c.view.Linked != null, "the linked creation");
        Assert.Equal(("Linked", "Ann"), (c.view.Linked!.Value.name, c.view.Linked.Value.creator));
        Assert.Equal(125, c.view.Linked.Value.icon.image.Width);
        // Takes no id: it downloads the creation found by the preceding LoadFromID, so that lookup
        // has to finish first.
        c.db.GetCreationFromID();
        c.RunUntil(() => c.view.Downloaded != null, "the linked download");
    }

    [Theory]
    [InlineData("KKKKKKKKKKKKKKKKKKKK")]
    [InlineData("../../constructions_users")]
    [InlineData("KKKKKKKKKKKKKKKKKKK?")]
    [InlineData("")]
    public void A_link_to_an_absent_or_malformed_id_is_not_found(string id)
    {
        using var c = _kit.NewClient();
        c.db.LoadFromID(id);
        c.RunUntil(() => c.view.LinkError != null, "the end of the lookup");
        Assert.True(c.view.LinkError);
        // After a failed lookup there is nothing to download, so this call must not lead to a
        // connection error within the next second.
        c.db.GetCreationFromID();
        c.Advance(1, Dt);
        Assert.DoesNotContain(nameof(IWorkshopView.ConnectionError), c.view.Calls);
    }

    [Fact]
    public async Task Removing_needs_the_admin_token()
    {
        await _kit.AddAsync(Key(4), "Car");
        using var player = _kit.NewClient();
        player.db.RemoveBaseUnit(Key(4));
        // The refusal is awaited through the scene log, which carries the HTTP status; only then
        // does finding the creation still stored prove anything.
        player.RunUntil(() => player.scene.Log.Recent.Any(l => l.Contains("403")), "the refusal");
        Assert.NotNull(await _kit.Server.Store.GetAsync(Key(4), default));

        // Same server address with only the token replaced, so the token alone decides between
        // refusal and deletion.
        using var admin = new ClientScene(Rivetor.Workshop.WorkshopConnection.Remote(_kit.Endpoint with { Token = "kit-admin" }));
        admin.db.RemoveBaseUnit(Key(4));
        admin.RunUntil(() => admin.scene.Log.Recent.Any(l => l.Contains("Key Deleted")), "the deletion");
        Assert.Null(await _kit.Server.Store.GetAsync(Key(4), default));
    }
}
