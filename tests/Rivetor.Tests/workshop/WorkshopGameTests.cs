/*
 * Runs games headless against a workshop service and checks what the service hands to their view.
 * Game builds a fixture, connects its scene through the before hook and then puts a BuildingView
 * on the database. A request only starts work: RunUntil pumps frames until the view's records, the
 * server's store or the log show the result, and only then do the asserts read it. The tests cover
 * two games sharing one server, a game that hosts its own workshop and is restarted, and the
 * choice between the two.
 */
using Rivetor.Core;
using Rivetor.Engine.Imaging;
using Rivetor.SceneSetup;
using Rivetor.Tests.Game;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>Whole games sharing a workshop, driven headless as the workshop screens will drive them.</summary>
public sealed class WorkshopGameTests
{
    /// <summary>The screens' part in these tests: a downloaded creation is rebuilt into the current creation.</summary>
    private sealed class BuildingView(constructor cons) : IWorkshopView
    {
        public readonly RecordingView Seen = new();
        public void LoadConstrucionsReady() => Seen.LoadConstrucionsReady();
        public void PaintDBConstructionsList(List<Sprite> icos, List<CreationInfo> infos, int o) => Seen.PaintDBConstructionsList(icos, infos, o);
        public void CheckNavButtons(bool next, bool open) => Seen.CheckNavButtons(next, open);
        public void CreationSended(string id, PixelImage icon) => Seen.CreationSended(id, icon);
        public void ConnectionError() => Seen.ConnectionError();
        public void DatabaseWork() => Seen.DatabaseWork();
        public void GetCreationFromID(Sprite icon, string name, string creator) => Seen.GetCreationFromID(icon, name, creator);
        public void DynamicLinkInfoLoadedEnd(bool error) => Seen.DynamicLinkInfoLoadedEnd(error);

        public void ConstructionDownloaded(ConstructionSave c)
        {
            // The record is noted first and then built into the creation being edited, so that
            // object stays and only its blocks change. A creation must therefore be current before
            // a download is asked for.
            Seen.ConstructionDownloaded(c);
            cons.CreateCreation(cons.cur_creation!, c);
        }
    }

    /// <summary>
    /// The view needs the fixture's cons, so it can only be set once the fixture exists; calls made
    /// to a view while the fixture is being built are not recorded.
    /// </summary>
    private static (GameFixture game, BuildingView view) Game(Action<Rivetor.Engine.Scene> connect)
    {
        var game = new GameFixture(before: connect);
        var view = new BuildingView(game.cons);
        game.cons.db!.view = view;
        return (game, view);
    }

    private static void RunUntil(GameFixture game, Func<bool> done, string what) => WorkshopScreenTests.RunUntil(game, done, what);

    /// <summary>A column of <paramref name="n"/> cubes.</summary>
    private static ConstructionSave Column(int n)
    {
        var c = new ConstructionSave { name = "column", blocks = new() };
        for (int i = 0; i < n; i++)
            c.blocks.Add(new ConstructionBlock { name = "cube", id = $"col{i:D7}", trs = new TRS { yp = i, wa = 1, xs = 1, ys = 1, zs = 1 } });
        return c;
    }

    [Fact]
    public async Task A_creation_uploaded_by_one_player_is_listed_voted_sorted_and_downloaded_by_another()
    {
        // Declared first so that it is disposed last: both games close before the server they talk
        // to stops.
        await using var kit = await WorkshopKit.StartAsync();
        void Connect(Rivetor.Engine.Scene s) => s.SetService(WorkshopConnection.Remote(kit.Endpoint));
        var (a, aView) = Game(Connect);
        var (b, bView) = Game(Connect);
        using (a)
        using (b)
        {
            RunUntil(a, () => a.cons.db!.IsReady, "A's workshop");
            var built = a.cons.cur_creation ?? a.first;
            a.cons.CreateCreation(built, Column(20));
            a.Frame(3);
            int blocks = built.creation_data.blocks!.Count;
            Assert.Equal(20, blocks);
            a.cons.db!.SendCreationToBase(built.creation_data, "Ann", "Red car", a.cons.GetScreenShoot());
            RunUntil(a, () => aView.Seen.Sent != null, "A's upload to be confirmed");
            string id = aView.Seen.Sent!.Value.id;

            RunUntil(b, () => b.cons.db!.IsReady, "B's workshop");
            b.cons.db!.GetDataBaseCreations();
            RunUntil(b, () => bView.Seen.Pages.Count == 1, "B's listing");
            var page = bView.Seen.Pages[0];
            Assert.Equal(["Red car"], page.Names);
            Assert.NotSame(b.cons.db.no_ico_sprite, page.Icons[0]);

            b.cons.db.SetConstructionVote(new Vote { id = id, vote = 1 });
            // An upload is listed with rating 1, so one up vote makes it 2. The condition reads
            // the server's store, so it holds only once the vote has arrived there, not when B has
            // merely sent it.
            RunUntil(b, () => kit.Server.Store.GetAsync(id, default).Result?.Info.rating == 2, "B's vote");
            b.cons.db.SortBase(BaseSortType.rating);
            RunUntil(b, () => bView.Seen.Pages.Count == 2, "the sorted page");

            // Gives BuildingView a current creation to rebuild; the reference kept in before
            // proves later that the download filled that creation and did not swap it.
            b.cons.SelectCreationForEdit(b.first);
            var before = b.cons.cur_creation!;
            b.cons.db.DownloadConstructionForPlay(page.Entries[0].creation_id);
            RunUntil(b, () => bView.Seen.Downloaded != null, "B's download");
            b.Frame(3);
            Assert.Same(before, b.cons.cur_creation);
            Assert.Equal(blocks, b.cons.cur_creation!.creation_data.blocks!.Count);
            Assert.Equal(built.creation_objects.Count, b.cons.cur_creation.creation_objects.Count);
        }
    }

    [Fact]
    public async Task A_game_without_a_named_workshop_runs_its_own_filled_once_with_the_examples()
    {
        string dir = Directory.CreateTempSubdirectory("rivetor-emb-").FullName;
        EmbeddedWorkshop? embedded = null;
        List<CreationInfo> listed;
        var (game, view) = Game(s => embedded = WorkshopSetup.Connect(s, null, dir));
        using (game)
        {
            Assert.NotNull(embedded);
            var picked = game.cons.cur_obj;
            // The examples are added while frames run, and a log line is the sign that they are
            // done; a listing asked for earlier could miss some of them.
            RunUntil(game, () => game.scene.Log.Recent.Any(l => l.Contains("example machines added")), "the examples");
            // Building the examples out of sight leaves the player's block as it was, not the last block of an example.
            Assert.Same(picked, game.cons.cur_obj);
            game.cons.db!.GetDataBaseCreations();
            RunUntil(game, () => view.Seen.Pages.Count == 1, "the listing");
            // Copied because it is compared with the second run's list after this game is gone.
            listed = game.cons.db.creationInfos_list.ToList();
            Assert.Equal(Examples.Names.Length, listed.Count);
            Assert.All(listed, c => Assert.Equal(EmbeddedWorkshop.ExamplesCreator, c.creator_name));
            Assert.All(view.Seen.Pages[0].Icons, icon => Assert.NotSame(game.cons.db.no_ico_sprite, icon));
            var car = listed.Single(c => c.name == "Car");
            game.cons.db.DownloadConstructionForPlay(car.creation_id);
            RunUntil(game, () => view.Seen.Downloaded != null, "an example's download");
            Assert.Equal(Examples.Record(game.cons, "car")!.blocks!.Count, view.Seen.Downloaded!.blocks!.Count);
            Assert.All(view.Seen.Downloaded.blocks, b => Assert.Equal(ExampleSeeds.ExamplesOwner, b.user_id));
            // Stopped inside the first run, so that the second one does not open the folder while
            // the first workshop is still using it.
            await embedded!.DisposeAsync();
        }
        var (again, againView) = Game(s => embedded = WorkshopSetup.Connect(s, null, dir));
        using (again)
        {
            again.cons.db!.GetDataBaseCreations();
            RunUntil(again, () => againView.Seen.Pages.Count == 1, "the listing after a restart");
            // Thirty more frames leave room for a second filling to show itself. The same ids in
            // both runs, sorted so that the listing's order does not matter, prove that the stored
            // examples were reused and nothing was added.
            again.Frame(30);
            Assert.Equal(listed.Select(c => c.creation_id).Order(), again.cons.db.creationInfos_list.Select(c => c.creation_id).Order());
            await embedded!.DisposeAsync();
        }
    }

    /// <summary>
    /// A web address in the flag or the setting makes the game a client of that workshop. The ftp
    /// row has an address of the wrong kind and no setting, so it ends like the row with neither.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("http://workshop.example:8080", null, true)]
    [InlineData(null, "https://db.example/", true)]
    [InlineData("ftp://nope", null, false)]
    public async Task The_flag_or_the_setting_names_the_workshop_else_the_game_runs_its_own(string? flag, string? setting, bool remote)
    {
        using var scene = new Rivetor.Engine.Scene(new Rivetor.Engine.SceneOptions { DataDirectory = Directory.CreateTempSubdirectory("rivetor-ws-").FullName });
        if (setting != null) scene.Settings.SetString(WorkshopConnection.UrlSetting, setting);
        var embedded = WorkshopSetup.Connect(scene, flag, scene.Storage.Root!);
        // Connect returns a workshop only when it started one, so null stands for a remote one; a
        // connection is registered in either case.
        Assert.Equal(remote, embedded == null);
        Assert.NotNull(scene.TryGetService<WorkshopConnection>());
        if (remote) Assert.Equal(new Uri(flag ?? setting!).Host, (await scene.GetService<WorkshopConnection>().Endpoint).Database.Host);
    }
}
