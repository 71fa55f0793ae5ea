/*
 * Plays links through a full game scene that talks to a real workshop server started by
 * WorkshopKit. An incoming link is posted to LinkInbox, picked up in a frame, looked up behind the
 * wait shade and shown in the link window, where the player loads or cancels it. Sharing goes the
 * other way: ShareCreationFromBase asks the server for a short link and then opens the share panel
 * with its copy, email and browser buttons. Replies arrive between frames, so the tests use
 * RunUntil to step the game until the expected state is reached.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Tests.Game;
using Rivetor.Workshop;
using static Rivetor.Tests.Workshop.WorkshopScreenTests;

namespace Rivetor.Tests.Workshop;

/// <summary>Links to creations: received links open the link panel, shared links go through the short-link service and the share panel.</summary>
public sealed class LinkTests
{
    /// <summary>
    /// Takes the place of the scene's DesktopOpener, so the share buttons leave a list of programs
    /// and arguments instead of starting anything. It returns true so the game believes the program
    /// was started.
    /// </summary>
    private sealed class RecordingOpener : DesktopOpener
    {
        public readonly List<(string program, string[] args)> Started = new();

        public override bool Start(string program, IReadOnlyList<string> args, DevLog log)
        {
            Started.Add((program, args.ToArray()));
            return true;
        }
    }

    /// <summary>
    /// Builds a tower of cubes at heights 1, 2, 3 and so on, with ids such as lk00000000. Tests
    /// give each record its own number of blocks and recognise the finished download by that count.
    /// </summary>
    private static ConstructionSave Record(int blocks)
    {
        var r = new ConstructionSave { name = "linked", blocks = new() };
        for (int i = 0; i < blocks; i++)
            r.blocks.Add(new ConstructionBlock { name = "cube", id = $"lk{i:D8}", user_id = "Owner000000000000000", trs = new TRS { yp = i + 1, wa = 1, xs = 1, ys = 1, zs = 1 } });
        return r;
    }

    /// <summary>
    /// The link panel has two faces: the wait shade while the lookup runs, and this window once the
    /// creation is known.
    /// </summary>
    private static GameObject LinkWindow(GameFixture g) => g.Ui(PanelPaths.Link + "/" + PanelPaths.LinkPanels.Window);
    private static GameObject LinkShade(GameFixture g) => g.Ui(PanelPaths.Link + "/" + PanelPaths.LinkPanels.WaitShade);

    /// <summary>
    /// The inbox is read during a frame, so one frame after posting the panel's state can be
    /// checked at once.
    /// </summary>
    private static void Receive(GameFixture g, string link)
    {
        LinkInbox.Of(g.scene).Post(link);
        g.Frame();
    }

    [Fact]
    public async Task A_received_link_shows_the_creation_and_a_second_link_is_ignored()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string id = await kit.AddAsync(WorkshopKit.Id('L'), "Linked racer", record: Record(5));
        await kit.AddAsync(WorkshopKit.Id('M'), "Other");
        using var g = StartGame(kit);
        Receive(g, CreationLinks.DefaultDeepLinkBase + id);
        Assert.True(g.cons.load_from_id_root.activeSelf);
        Assert.True(LinkShade(g).activeSelf);
        RunUntil(g, () => LinkWindow(g).activeSelf, "the linked creation");
        Assert.False(LinkShade(g).activeSelf);
        Assert.False(g.cons.creation_select.activeSelf);
        Assert.Equal(("Linked racer", "Ann"), (g.cons.load_from_id_name.text, g.cons.load_from_id_creator.text));
        Assert.Equal(id, g.cons.db!.temp_creation_info!.creation_id);
        Assert.Equal(database.IconWidth / 4, g.cons.load_from_id_ico.sprite!.image.Width);

        Receive(g, CreationLinks.DefaultDeepLinkBase + WorkshopKit.Id('M'));
        // Thirty frames give a wrongly accepted second link time to replace the first one before
        // the checks.
        g.Frame(30);
        Assert.Equal("Linked racer", g.cons.load_from_id_name.text);
        Assert.Equal(id, g.cons.db.temp_creation_info!.creation_id);

        // Cancel goes back to the menu and downloads nothing.
        int blocks = g.first.creation_data.blocks!.Count;
        g.Click(PanelPaths.Link, "cancel");
        g.Frame(30);
        Assert.False(g.cons.load_from_id_root.activeSelf);
        Assert.True(g.cons.creation_select.activeSelf);
        Assert.Equal(blocks, g.first.creation_data.blocks!.Count);
        // Allows one text with "Finished downloading!" in the log and fails on a line that has a
        // different one. If there is no such line, the && keeps First from being called, which
        // would throw without a match.
        Assert.DoesNotContain(g.scene.Log.Recent, l => l.Contains("Finished downloading!") && l != g.scene.Log.Recent.First(x => x.Contains("Finished downloading!")));
    }

    [Fact]
    public async Task Loading_a_linked_creation_downloads_it_into_the_first_creation_for_editing()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string id = await kit.AddAsync(WorkshopKit.Id('K'), "Kart", record: Record(7));
        using var g = StartGame(kit);
        Receive(g, CreationLinks.DefaultDeepLinkBase + id);
        RunUntil(g, () => LinkWindow(g).activeSelf, "the linked creation");
        g.Click(PanelPaths.Link, "load");
        Assert.False(g.cons.load_from_id_root.activeSelf);
        // The first creation becomes the current one at the click, before its blocks have arrived;
        // the download then fills it.
        Assert.Same(g.first, g.cons.cur_creation);
        RunUntil(g, () => g.first.creation_data.blocks!.Count == 7, "the download");
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.True(g.cons.constructor_gui.activeSelf);
        Assert.False(g.cons.workshop_gui.activeSelf);
    }

    [Fact]
    public async Task A_link_cancelled_while_building_returns_to_the_editor_not_the_menu()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string id = await kit.AddAsync(WorkshopKit.Id('E'), "While editing", record: Record(4));
        using var g = StartGame(kit);
        // Starting from the editor is the point of this case: cancelling must go back to where the
        // player was, whereas a link received in the menu returns to the menu.
        g.Edit(g.first);
        Receive(g, CreationLinks.DefaultDeepLinkBase + id);
        RunUntil(g, () => LinkWindow(g).activeSelf, "the linked creation");
        g.Click(PanelPaths.Link, "cancel");
        Assert.False(g.cons.creation_select.activeSelf);
        Assert.True(g.cons.constructor_gui.activeSelf);
        Assert.Equal(EditorState.Building, g.cons.state);
    }

    [Fact]
    public async Task Loading_a_link_that_came_while_driving_ends_the_drive_and_builds_the_creation()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string id = await kit.AddAsync(WorkshopKit.Id('G'), "While driving", record: Record(6));
        using var g = StartGame(kit);
        g.Edit(g.first);
        g.Click(g.parts.ui.play_button.gameObject);
        g.Frame(5);
        // Makes sure that the drive has really begun; otherwise the link would arrive in the
        // editor and the test would prove nothing about driving.
        Assert.True(g.cons.creation_controls.activeSelf);
        Receive(g, CreationLinks.DefaultDeepLinkBase + id);
        RunUntil(g, () => LinkWindow(g).activeSelf, "the linked creation");
        g.Click(PanelPaths.Link, "load");
        // Waits for both the blocks and the building state, since the checks below are about the
        // screens after the drive has ended.
        RunUntil(g, () => g.first.creation_data.blocks!.Count == 6 && g.cons.state == EditorState.Building, "the download");
        Assert.False(g.cons.creation_controls.activeSelf);
        Assert.True(g.cons.constructor_gui.activeSelf);
        Assert.False(g.cons.creation_select.activeSelf);
    }

    /// <summary>
    /// The rows differ from a proper link in one respect each: an id that is too short, an extra
    /// path segment, another host after the scheme, a foreign web address, another scheme, a query
    /// string, and text that is no address at all.
    /// </summary>
    [Theory]
    [InlineData("rivetor://creation/short")]
    [InlineData("rivetor://creation/AAAAAAAAAAAAAAAAAAAA/more")]
    [InlineData("rivetor://elsewhere/AAAAAAAAAAAAAAAAAAAA")]
    [InlineData("https://evil.example/c/AAAAAAAAAAAAAAAAAAAA")]
    [InlineData("javascript:alert(1)")]
    [InlineData("rivetor://creation/AAAAAAAAAAAAAAAAAAAA?x=1")]
    [InlineData("not a link")]
    public async Task A_bad_link_is_refused_with_a_log_line_and_closes_the_link_panel(string link)
    {
        await using var kit = await WorkshopKit.StartAsync();
        await kit.AddAsync(WorkshopKit.Id('A'), "Listed");
        using var g = StartGame(kit);
        Receive(g, link);
        g.Frame(5);
        Assert.Contains(g.scene.Log.Recent, l => l.Contains("The link is refused"));
        Assert.False(g.cons.load_from_id_root.activeSelf);
        Assert.True(g.cons.creation_select.activeSelf);
    }

    [Fact]
    public void An_oversized_link_is_refused_before_it_is_read()
    {
        var (kind, why) = CreationLinks.Classify("rivetor://creation/" + new string('A', 5000), CreationLinks.DefaultDeepLinkBase, []);
        Assert.Equal(CreationLinks.Kind.Refused, kind);
        // The reason names characters, which shows that the length was the ground for refusal and
        // not the form of the id.
        Assert.Contains("characters", why);
    }

    [Fact]
    public async Task Sharing_makes_one_short_link_per_creation_shows_it_and_opens_the_landing_page_through_it()
    {
        await using var kit = await WorkshopKit.StartAsync();
        string id = await kit.AddAsync(WorkshopKit.Id('S'), "Shared", record: Record(3));
        var opener = new RecordingOpener();
        using var g = StartGame(kit);
        // Must come before the share buttons are clicked, or they would reach the scene's usual
        // opener and try to start real programs.
        g.scene.SetService<DesktopOpener>(opener);
        // The panel is inactive until a link is ready, so a search of active objects alone would
        // not find it.
        var sheet = g.scene.FindObjectOfType<share_panel>(includeInactive: true)!;

        var first = new PixelImage(40, 24, PixelFormat.Rgba32);
        first.Fill(new Color(1, 0, 0));
        g.cons.ShareCreationFromBase(id, new Sprite(first));
        Assert.True(g.cons.workshop_wait_shade.activeSelf);
        RunUntil(g, () => sheet.gameObject.activeSelf, "the share panel");
        Assert.False(g.cons.workshop_wait_shade.activeSelf);
        var link = new Uri(sheet.link);
        Assert.Equal(kit.Server.BaseUri.Authority, link.Authority);
        Assert.Matches("^/l/[A-Za-z0-9]{10}$", link.AbsolutePath);
        Assert.Equal(link.AbsoluteUri, sheet.link_text!.text);
        string temp = Path.Combine(g.scene.Storage.Root!, dlink_manager.TempImageName);
        Assert.Equal(temp, sheet.attachment);
        // (20, 12) is the middle of the 40 × 24 picture, and red there identifies the first
        // sprite, as blue will identify the second.
        Assert.True(ImageCodec.Decode(File.ReadAllBytes(temp)).GetPixel(20, 12).r > 0.9f);

        g.Click(PanelPaths.LinkPanels.Share, "copy");
        Assert.Equal(sheet.link, Clipboard.Of(g.scene).text);
        g.Click(PanelPaths.LinkPanels.Share, "email");
        g.Click(PanelPaths.LinkPanels.Share, "browser");
        Assert.Equal(["xdg-email", "xdg-open"], opener.Started.Select(s => s.program));
        // The link and the path travel as separate arguments, so a space in the path needs no
        // quoting.
        Assert.Equal(["--subject", "Rivetor", "--body", sheet.link, "--attach", temp], opener.Started[0].args);
        Assert.Equal([sheet.link], opener.Started[1].args);
        g.Click(PanelPaths.LinkPanels.Share, "close");
        Assert.False(sheet.gameObject.activeSelf);

        // The same creation again: the same short link, and the second picture replaces the first.
        var second = new PixelImage(40, 24, PixelFormat.Rgba32);
        second.Fill(new Color(0, 0, 1));
        g.cons.ShareCreationFromBase(id, new Sprite(second));
        // The panel was closed above, so its return can only mean that the second share is done.
        RunUntil(g, () => sheet.gameObject.activeSelf, "the second share");
        Assert.Equal(link.AbsoluteUri, sheet.link);
        var px = ImageCodec.Decode(File.ReadAllBytes(temp)).GetPixel(20, 12);
        // Checking for little red as well as much blue proves that the temporary file was
        // overwritten and not left from the first share.
        Assert.True(px.b > 0.9f && px.r < 0.1f);

        // Another game given the short link follows it to the creation.
        using var other = StartGame(kit);
        // Posted without a frame of its own, because RunUntil steps this second game until the
        // link has been read, resolved and looked up.
        LinkInbox.Of(other.scene).Post(sheet.link);
        RunUntil(other, () => LinkWindow(other).activeSelf, "the creation behind the short link");
        Assert.Equal(id, other.cons.db!.temp_creation_info!.creation_id);
    }

    [Fact]
    public async Task A_failed_short_link_request_leaves_no_wait_shade_and_shares_nothing()
    {
        await using var kit = await WorkshopKit.StartAsync();
        using var g = StartGame(kit);
        var sheet = g.scene.FindObjectOfType<share_panel>(includeInactive: true)!;
        // Not listed, so the service refuses to make a link for it.
        g.cons.ShareCreationFromBase(WorkshopKit.Id('X'), new Sprite(new PixelImage(8, 8, PixelFormat.Rgba32)));
        // The shade must be up first, or the wait below would end at once without the request
        // having failed.
        Assert.True(g.cons.workshop_wait_shade.activeSelf);
        RunUntil(g, () => !g.cons.workshop_wait_shade.activeSelf, "the wait shade to go");
        Assert.Contains(g.scene.Log.Recent, l => l.Contains("GetShortLinkAsync encountered an error: "));
        Assert.False(sheet.gameObject.activeSelf);
        // The picture is not left in storage after a refusal, so no attachment exists for a link
        // that was never made.
        Assert.False(File.Exists(Path.Combine(g.scene.Storage.Root!, dlink_manager.TempImageName)));
    }
}
