/*
 * Measures the workshop server over loopback HTTP, with SQLite or PostgreSQL behind it.
 * BenchWorkshop starts and tears down one server with its storage, and both kinds of measurement
 * build on it. The listing benchmarks fill the store directly once, then time fetching, parsing
 * and sorting separately. The load run is no BenchmarkDotNet benchmark: for each storage it times
 * concurrent votes, checks the stored ratings against its own tally, then times uploads on the
 * same server and returns an exit code.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Rivetor.Engine.Imaging;
using Rivetor.Records;
using Rivetor.Workshop;
using Rivetor.Workshop.Server;
using Rivetor.Workshop.Server.Tests;

namespace Rivetor.Bench;

/// <summary>A workshop server for measuring: a free loopback port, no rate limits, SQLite in a temporary folder or PostgreSQL in a cluster of its own.</summary>
internal sealed class BenchWorkshop : IAsyncDisposable
{
    /// <summary>
    /// Set only for "postgres"; otherwise _dir is set instead, and DisposeAsync removes whichever
    /// one is there.
    /// </summary>
    private PostgresCluster? _postgres;
    private string? _dir;
    public WorkshopServer Server { get; private set; } = null!;

    /// <summary>
    /// Any storage name other than "postgres" gets SQLite in a new temporary folder.
    /// </summary>
    public static async Task<BenchWorkshop> StartAsync(string storage)
    {
        var w = new BenchWorkshop();
        // Port 0 lets the system pick the port, so clients must take their address from
        // Server.BaseUri after the start.
        var o = new WorkshopOptions { Urls = "http://127.0.0.1:0", ConsoleLog = false, ReadsPerMinute = 0, WritesPerMinute = 0 };
        if (storage == "postgres")
        {
            w._postgres = await PostgresCluster.StartAsync();
            o.Postgres = w._postgres.ConnectionString + ";Maximum Pool Size=100";
        }
        else o.DataDir = w._dir = Directory.CreateTempSubdirectory("rivetor-bench-ws-").FullName;
        w.Server = await WorkshopServer.StartAsync(o);
        return w;
    }

    /// <summary>
    /// Pads to a fixed 20 characters: Id(7) is "B0000000000000000007". The uploads use the prefix
    /// "U", so their ids can't meet these in the same store.
    /// </summary>
    public static string Id(int i) => "B" + i.ToString("D19");

    public async ValueTask DisposeAsync()
    {
        // The server goes first, as it still uses the database or folder removed after it.
        await Server.DisposeAsync();
        if (_postgres != null) await _postgres.DisposeAsync();
        if (_dir != null) Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>A listing of 10,000 creations: served by the server, then parsed and put in delivered order by the client, then sorted by rating.</summary>
[MemoryDiagnoser]
public class WorkshopListingBench
{
    private BenchWorkshop _workshop = null!;
    private WorkshopClient _client = null!;
    private byte[] _listing = null!;
    private List<CreationInfo> _parsed = null!;

    [Params("sqlite", "postgres")]
    public string Storage = "sqlite";

    [GlobalSetup]
    public async Task Setup()
    {
        _workshop = await BenchWorkshop.StartAsync(Storage);
        var random = new Random(3);
        // Creations lie 40 minutes apart, so 10,000 of them span about 278 days; starting 300 days
        // back keeps every date in the past.
        var start = DateTimeOffset.UtcNow.AddDays(-300);
        await Parallel.ForAsync(0, 10_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
            await _workshop.Server.Store.CreateAsync(BenchWorkshop.Id(i), new CreationInfo
            {
                name = "Creation " + i, creator_name = "Player " + random.Next(500), rating = Random.Shared.Next(-20, 200),
                date_creation = WorkshopLayout.ToStoredDate(start.AddMinutes(i * 40)),
            }, ct));
        _client = new WorkshopClient(WorkshopEndpoint.ForServer(_workshop.Server.BaseUri), TimeSpan.FromSeconds(30));
        _listing = await _client.GetListingAsync();
        // Parsed once here so that the sort benchmark doesn't pay for parsing.
        _parsed = WorkshopListing.Parse(_listing);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _client.Dispose();
        await _workshop.DisposeAsync();
    }

    /// <summary>
    /// Times the request and transfer of the raw bytes, without parsing them.
    /// </summary>
    [Benchmark]
    public Task<byte[]> Serve() => _client.GetListingAsync();

    [Benchmark]
    public List<CreationInfo> ParseAndOrder() => WorkshopListing.Parse(_listing);

    [Benchmark]
    public List<CreationInfo> ExchangeSortByRating()
    {
        // The sort works in place; without a fresh copy, every call after the first would be given
        // an already sorted list. The copying is part of the measured time.
        var copy = new List<CreationInfo>(_parsed);
        WorkshopListing.ExchangeSort(copy, BaseSortType.rating);
        return copy;
    }
}

/// <summary>Many players at once: 200 voters casting 50 votes each on 10 creations, then uploads of a 1,000-block creation with its icon.</summary>
internal static class WorkshopLoad
{
    public static async Task<int> Run(string[] storages, TextWriter output)
    {
        bool ok = true;
        foreach (string storage in storages)
        {
            await using var workshop = await BenchWorkshop.StartAsync(storage);
            var endpoint = WorkshopEndpoint.ForServer(workshop.Server.BaseUri);
            // &= doesn't short-circuit, so the votes of a later storage still run after an earlier
            // one has failed.
            ok &= await Votes(storage, workshop, endpoint, output);
            await Uploads(storage, endpoint, output);
        }
        return ok ? 0 : 1;
    }

    private static async Task<bool> Votes(string storage, BenchWorkshop workshop, WorkshopEndpoint endpoint, TextWriter output)
    {
        const int creations = 10, voters = 200, votesEach = 50;
        for (int c = 0; c < creations; c++)
            await workshop.Server.Store.CreateAsync(BenchWorkshop.Id(c), new CreationInfo { name = "C" + c, creator_name = "P", rating = 1 }, default);
        // Net votes per creation, shared by all the voters and so changed only through
        // Interlocked.
        var sums = new int[creations];
        long requests = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, voters).Select(v => Task.Run(async () =>
        {
            using var client = new WorkshopClient(endpoint, TimeSpan.FromSeconds(60));
            // Seeded by voter number, so each storage gets the same votes from each voter; only
            // their interleaving differs.
            var random = new Random(v);
            for (int i = 0; i < votesEach; i++)
            {
                int c = random.Next(creations);
                int vote = random.Next(2) == 0 ? 1 : -1;
                // Each try is a read and a conditional write; count them through the retries.
                var counting = new CountingVote(client);
                await counting.AddAsync(BenchWorkshop.Id(c), vote);
                Interlocked.Add(ref requests, counting.Requests);
                Interlocked.Add(ref sums[c], vote);
            }
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        // Each rating began at 1, so votes of +1, +1 and -1 must leave 2. A lost update shows as a
        // difference, unless lost votes cancel out.
        bool counted = true;
        for (int c = 0; c < creations; c++)
            counted &= (await workshop.Server.Store.GetAsync(BenchWorkshop.Id(c), default))!.Value.Info.rating == 1 + sums[c];
        // A vote without conflict takes two requests, so 10,000 votes need 20,000; a count of
        // 20,300 means 300 went to retries.
        output.WriteLine($"{storage}: {voters} voters x {votesEach} votes on {creations} creations in {seconds:F1} s: " +
                         $"{voters * votesEach / seconds:F0} votes/s, {requests / seconds:F0} requests/s, {requests - 2L * voters * votesEach} requests for retries; " +
                         (counted ? "every vote counted" : "VOTES LOST"));
        return counted;
    }

    /// <summary>The client's vote (read with ETag, conditional write, read again on conflict), retried until it is counted.</summary>
    private sealed class CountingVote(WorkshopClient client)
    {
        public int Requests;

        public async Task AddAsync(string id, int delta)
        {
            Requests++;
            var current = await client.ReadRatingAsync(id);
            // A conflict brings back the present value and ETag, so each retry costs one more
            // write and no separate read. A missing rating counts as 0.
            for (int attempt = 1; ; attempt++)
            {
                Requests++;
                var conflict = await client.PutRatingIfUnchangedAsync(id, (current.Value ?? 0) + delta, current.ETag);
                if (conflict == null) return;
                current = conflict.Value;
                // The random wait spreads out voters competing for one creation. Its upper bound
                // is exclusive: 1 to 4 ms after the first try, growing to 1 to 49 ms from the
                // tenth.
                await Task.Delay(Random.Shared.Next(1, 5 * Math.Min(attempt, 10)));
            }
        }
    }

    private static async Task Uploads(string storage, WorkshopEndpoint endpoint, TextWriter output)
    {
        const int uploaders = 8, each = 25;
        // Record and icon are made once, before the clock starts, so encoding isn't timed.
        byte[] record = RecordCodec.Write(RecordCodecBench.Creation(blocks: 1000, controls: 50));
        var snapshot = new PixelImage(1280, 720, PixelFormat.Rgb24);
        ImageCodec.Resize(snapshot, database.IconWidth, database.IconHeight);
        byte[] icon = ImageCodec.EncodeJpeg(snapshot, database.IconQuality);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, uploaders).Select(u => Task.Run(async () =>
        {
            using var client = new WorkshopClient(endpoint, TimeSpan.FromSeconds(60));
            for (int i = 0; i < each; i++)
            {
                // Each uploader has its own block of 25 numbers: uploader 2 at i = 3 gets 53, and
                // the ids run from 0 to 199 without repeats.
                string id = "U" + (u * each + i).ToString("D19");
                await client.UploadAsync(WorkshopLayout.RecordObject(id), record, "application/octet-stream");
                await client.UploadAsync(WorkshopLayout.IconObject(id), icon, "image/jpeg");
                // The creation's info is written last, after its record and icon are in place. One
                // counted upload is thus three calls in sequence.
                await client.PutRecordAsync(id, new CreationInfo { name = "Upload", creator_name = "P", rating = 1, date_creation = WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow) });
            }
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine($"{storage}: {uploaders * each} uploads of a 1,000-block creation ({record.Length:N0} bytes) with its icon ({icon.Length:N0} bytes), {uploaders} at a time: {uploaders * each / seconds:F1} uploads/s");
    }
}
