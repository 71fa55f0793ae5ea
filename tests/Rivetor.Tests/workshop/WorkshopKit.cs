/*
 * Gives the workshop tests a real server, a small client scene and a view that records what it is
 * shown. WorkshopKit starts the server on a temporary folder and writes entries and files straight
 * into its store, so a test can begin with a filled workshop. ClientScene puts the database and
 * cloud_save components on one object of a bare scene and pumps frames until a wanted state is
 * reached. Start the kit first and dispose it last, since its clients talk to its server.
 */
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Workshop;
using Rivetor.Workshop.Server;

namespace Rivetor.Tests.Workshop;

/// <summary>A real workshop server on a free loopback port with its own SQLite file, and helpers to fill it directly.</summary>
internal sealed class WorkshopKit : IAsyncDisposable
{
    private readonly string _dir;

    private WorkshopKit(WorkshopServer server, string dir)
    {
        Server = server;
        _dir = dir;
    }

    public WorkshopServer Server { get; }
    /// <summary>
    /// Made from the address the server really listens on, which is known only after the start
    /// because port 0 lets the system choose.
    /// </summary>
    public WorkshopEndpoint Endpoint => WorkshopEndpoint.ForServer(Server.BaseUri);

    public static async Task<WorkshopKit> StartAsync()
    {
        string dir = Directory.CreateTempSubdirectory("rivetor-wk-").FullName;
        // The admin token must equal the one WorkshopScreenTests.StartGame gives an
        // administrator's game, or that game is no administrator to this server.
        var server = await WorkshopServer.StartAsync(new WorkshopOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, AdminToken = "kit-admin", ConsoleLog = false, ReadsPerMinute = 0, WritesPerMinute = 0,
        });
        return new WorkshopKit(server, dir);
    }

    /// <summary>
    /// Id('V') is twenty times V. Pass a letter or digit, as other characters make no valid id, and
    /// a different one for each entry of a test.
    /// </summary>
    public static string Id(char c) => new(c, WorkshopLayout.IdLength);

    public static byte[] Icon(int w = 500, int h = 300) => ImageCodec.EncodeJpeg(new PixelImage(w, h, PixelFormat.Rgb24), 20);

    /// <summary>Lists a creation as if uploaded (record and, unless <paramref name="icon"/> is false, its icon); returns its id.</summary>
    public async Task<string> AddAsync(string id, string name, int rating = 1, long? date = null, bool icon = true, ConstructionSave? record = null)
    {
        var info = new CreationInfo { name = name, creator_name = "Ann", rating = rating, date_creation = date ?? WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow) };
        Assert.True(await Server.Store.CreateAsync(id, info, default));
        if (icon) await PutFileAsync(WorkshopLayout.IconObject(id), Icon());
        // Without a record the entry is listed but has no file to download, which the failed
        // download test relies on.
        if (record != null) await PutFileAsync(WorkshopLayout.RecordObject(id), RecordCodec.Write(record));
        return id;
    }

    public Task PutFileAsync(string name, byte[] bytes) =>
        Server.Store.PutFileAsync(new StoredFile(name, "application/octet-stream", bytes.Length, "", DateTimeOffset.UtcNow, bytes), default);

    public ClientScene NewClient(double timeoutSeconds = 5) => new(WorkshopConnection.Remote(Endpoint, TimeSpan.FromSeconds(timeoutSeconds)));

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, as it keeps its database file there. If a
        // file is still in use, the folder is left behind and the test does not fail for it.
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A scene holding the workshop service and the identity store on the controller's object, with a recording view.</summary>
internal sealed class ClientScene : IDisposable
{
    public const double Dt = 0.02;
    private readonly string _dir = Directory.CreateTempSubdirectory("rivetor-wc-").FullName;

    public ClientScene(WorkshopConnection? connection, bool waitUntilReady = true)
    {
        scene = new Scene(new SceneOptions { DataDirectory = _dir, RandomSeed = 11 });
        if (connection != null) scene.SetService(connection);
        var root = scene.CreateObject("constructor_root");
        db = root.AddComponent<database>();
        cloud = root.AddComponent<cloud_save>();
        db.view = view;
        if (waitUntilReady) RunUntil(() => db.IsReady, "the workshop to be ready");
    }

    public Scene scene { get; }
    public database db { get; }
    public cloud_save cloud { get; }
    public RecordingView view { get; } = new();

    /// <summary>Runs frames (0.02 s of scene time each) until <paramref name="done"/>, for at most 10 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; log:\n{string.Join("\n", scene.Log.Recent.TakeLast(12))}");
            // A frame is 0.02 s of scene time but may take little more than 1 ms of real time, so
            // scene timers can run out far sooner than the clock says: 5 s of scene time is 250
            // frames. The sleep leaves room for work on other threads.
            scene.Frame(Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames of scene time without waiting in real time (for the watchdog).</summary>
    public void Advance(double seconds, double step = 1.0)
    {
        // Rounds up to whole steps: 2.5 s in steps of 1 runs three frames, at t = 0, 1 and 2, and
        // zero seconds runs none.
        for (double t = 0; t < seconds; t += step) scene.Frame(step);
    }

    /// <summary>Opens the listing and waits for its page.</summary>
    public RecordingView.Page OpenListing()
    {
        // Counted before the request so that a page painted earlier does not end the wait.
        int pages = view.Pages.Count;
        db.GetDataBaseCreations();
        RunUntil(() => view.Pages.Count > pages, "a painted page");
        return view.Pages[^1];
    }

    public void Dispose()
    {
        scene.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records what the workshop service shows, as the screens would receive it.</summary>
internal sealed class RecordingView : IWorkshopView
{
    public sealed record Page(List<Sprite> Icons, List<CreationInfo> Entries, int Offset)
    {
        public IEnumerable<string> Names => Entries.Select(e => e.name);
    }

    public readonly List<string> Calls = new();
    public readonly List<Page> Pages = new();
    public bool NextShown, PrevShown;
    public (string id, PixelImage icon)? Sent;
    public ConstructionSave? Downloaded;
    public (Sprite icon, string name, string creator)? Linked;
    public bool? LinkError;

    public void LoadConstrucionsReady() => Calls.Add(nameof(LoadConstrucionsReady));

    public void PaintDBConstructionsList(List<Sprite> icos, List<CreationInfo> infos, int o)
    {
        Calls.Add(nameof(PaintDBConstructionsList));
        // The offset is the index of the page's first entry, and the number of icons is the page's
        // length: with 12 entries, offset 10 and 2 icons, entries 10 and 11 are kept. The lists
        // are copied, so the recorded page stays as it was when the caller's lists change.
        Pages.Add(new Page(icos.ToList(), infos.Skip(o).Take(icos.Count).ToList(), o));
    }

    public void CheckNavButtons(bool next, bool open)
    {
        if (next) NextShown = open;
        else PrevShown = open;
    }

    public void CreationSended(string id, PixelImage icon)
    {
        Calls.Add(nameof(CreationSended));
        Sent = (id, icon);
    }

    public void ConnectionError() => Calls.Add(nameof(ConnectionError));
    public void DatabaseWork() => Calls.Add(nameof(DatabaseWork));

    public void ConstructionDownloaded(ConstructionSave c)
    {
        Calls.Add(nameof(ConstructionDownloaded));
        Downloaded = c;
    }

    public void GetCreationFromID(Sprite icon, string name, string creator)
    {
        Calls.Add(nameof(GetCreationFromID));
        Linked = (icon, name, creator);
    }

    public void DynamicLinkInfoLoadedEnd(bool error)
    {
        Calls.Add(nameof(DynamicLinkInfoLoadedEnd));
        LinkError = error;
    }
}
