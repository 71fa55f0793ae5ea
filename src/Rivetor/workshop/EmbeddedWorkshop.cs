using Rivetor.Workshop.Server;

namespace Rivetor.Workshop;

/// <summary>
/// The workshop the game runs inside itself when no workshop server is named: our server on a loopback port of its own,
/// its SQLite file in "workshop/" of the data folder. It starts in the background when the workshop service first
/// asks for it, and is filled once with the example machines (see <see cref="ExampleSeeds"/>).
/// </summary>
public sealed class EmbeddedWorkshop : IAsyncDisposable
{
    public const string FolderName = "workshop";
    /// <summary>The mark the store keeps once the examples are in, so they are added only once.</summary>
    public const string ExamplesMark = "examples";
    public const string ExamplesCreator = "Rivetor";

    private readonly string _folder;
    private readonly object _lock = new();
    private Task<WorkshopServer>? _server;

    public EmbeddedWorkshop(string dataDir)
    {
        _folder = Path.Combine(dataDir, FolderName);
        Connection = new WorkshopConnection(async () => WorkshopEndpoint.ForServer((await ServerAsync()).BaseUri));
    }

    public WorkshopConnection Connection { get; }

    /// <summary>
    /// The running server, started on first use: on the port of this data folder (<see cref="PortFor"/>), so that links
    /// shared in one run still lead somewhere in the next, or on a free port when that one is taken.
    /// </summary>
    public Task<WorkshopServer> ServerAsync()
    {
        lock (_lock)
            return _server ??= Task.Run(async () =>
            {
                try { return await WorkshopServer.StartAsync(Options($"http://127.0.0.1:{PortFor(_folder)}")); }
                catch (IOException) { return await WorkshopServer.StartAsync(Options("http://127.0.0.1:0")); }
            });
    }

    private WorkshopOptions Options(string urls) => new()
    {
        Urls = urls,
        DataDir = _folder,
        ConsoleLog = false,
        HandlesSignals = false,
        AdminToken = Environment.GetEnvironmentVariable(WorkshopOptions.AdminTokenVariable),
    };

    /// <summary>The port of a workshop folder: the same every run, spread over 41000–48999 by the folder's path.</summary>
    public static int PortFor(string folder)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(folder)));
        return 41000 + (int)(BitConverter.ToUInt32(hash, 0) % 8000);
    }

    /// <summary>Whether the examples still have to be added.</summary>
    public async Task<bool> NeedsExamplesAsync() => !await (await ServerAsync()).Store.HasMarkAsync(ExamplesMark, default);

    /// <summary>Stores each example's files, then its listing record, then marks the examples as added. What is there already stays.</summary>
    public async Task AddExamplesAsync(IReadOnlyList<(string id, CreationInfo info, byte[] record, byte[] icon)> examples)
    {
        var store = (await ServerAsync()).Store;
        if (await store.HasMarkAsync(ExamplesMark, default)) return;
        foreach (var (id, info, record, icon) in examples)
        {
            await store.PutFileAsync(new StoredFile(WorkshopLayout.RecordObject(id), "application/octet-stream", record.Length, "", DateTimeOffset.UtcNow, record), default);
            await store.PutFileAsync(new StoredFile(WorkshopLayout.IconObject(id), "image/jpeg", icon.Length, "", DateTimeOffset.UtcNow, icon), default);
            await store.CreateAsync(id, info, default);
        }
        await store.SetMarkOnceAsync(ExamplesMark, DateTimeOffset.UtcNow.ToString("O"), default);
    }

    public async ValueTask DisposeAsync()
    {
        Task<WorkshopServer>? started;
        lock (_lock) started = _server;
        if (started == null) return;
        try { await (await started).DisposeAsync(); }
        catch (Exception) when (started.IsFaulted) { }
    }
}
