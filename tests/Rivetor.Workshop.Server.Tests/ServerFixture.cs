using System.Net.Http.Headers;
using System.Text;

namespace Rivetor.Workshop.Server.Tests;

/// <summary>
/// One PostgreSQL cluster for the whole run, and a workshop server on each storage (SQLite in a temporary folder,
/// PostgreSQL in its own database), on free loopback ports, with an admin token and no rate limits.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string AdminToken = "test-admin-token-5b1e";
    public const string Bucket = "rivetor";
    public static readonly string[] Storages = ["sqlite", "postgres"];

    private readonly string _sqliteDir = Directory.CreateTempSubdirectory("rivetor-ws-").FullName;
    private readonly Dictionary<string, WorkshopServer> _servers = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public PostgresCluster Postgres { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Postgres = await PostgresCluster.StartAsync();
        _servers["sqlite"] = await StartAsync(new WorkshopOptions { DataDir = _sqliteDir });
        _servers["postgres"] = await StartAsync(new WorkshopOptions { Postgres = await Postgres.NewDatabaseAsync() });
    }

    /// <summary>A server on a free loopback port with the test admin token and no rate limits, unless <paramref name="o"/> says otherwise.</summary>
    public static Task<WorkshopServer> StartAsync(WorkshopOptions o)
    {
        o.Urls = "http://127.0.0.1:0";
        o.AdminToken ??= AdminToken;
        o.ConsoleLog = false;
        if (o.ReadsPerMinute == new WorkshopOptions().ReadsPerMinute) o.ReadsPerMinute = 0;
        if (o.WritesPerMinute == new WorkshopOptions().WritesPerMinute) o.WritesPerMinute = 0;
        return WorkshopServer.StartAsync(o);
    }

    /// <summary>A fresh server on <paramref name="storage"/> with an empty database, for tests that count records.</summary>
    public async Task<WorkshopServer> StartEmptyAsync(string storage, int writesPerMinute = 0) => await StartAsync(storage == "sqlite"
        ? new WorkshopOptions { DataDir = Directory.CreateTempSubdirectory("rivetor-ws-").FullName, WritesPerMinute = writesPerMinute }
        : new WorkshopOptions { Postgres = await Postgres.NewDatabaseAsync(), WritesPerMinute = writesPerMinute });

    public Api For(string storage) => new(_http, _servers[storage].BaseUri);

    public async Task DisposeAsync()
    {
        foreach (var s in _servers.Values) await s.DisposeAsync();
        await Postgres.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_sqliteDir, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "workshop servers";
}

/// <summary>Plain HTTP calls on one server, as any client of the protocol would make them.</summary>
public sealed class Api(HttpClient http, Uri baseUri)
{
    public Uri BaseUri => baseUri;

    public static string NewId() => string.Create(WorkshopLayout.IdLength, Random.Shared, static (span, r) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = WorkshopLayout.IdAlphabet[r.Next(WorkshopLayout.IdAlphabet.Length)];
    });

    public static string RecordJson(string name = "Car", string creator = "Ann", int rating = 1, string extra = "") =>
        $"{{\"name\":\"{name}\",\"date_creation\":{WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow)},\"creator_name\":\"{creator}\",\"rating\":{rating},\"creation_id\":\"\"{extra}}}";

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? json = null, params (string, string)[] headers) =>
        Send(method, path, json == null ? null : new StringContent(json, Encoding.UTF8, "application/json"), headers);

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, HttpContent? content, params (string, string)[] headers)
    {
        var req = new HttpRequestMessage(method, new Uri(baseUri, path)) { Content = content };
        foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        return http.SendAsync(req);
    }

    public Task<HttpResponseMessage> Upload(string objectName, byte[] bytes, string bucket = ServerFixture.Bucket)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Send(HttpMethod.Post, $"v0/b/{bucket}/o?name={Uri.EscapeDataString(objectName)}", content);
    }

    /// <summary>A new listed creation (rating 1); returns its id.</summary>
    public async Task<string> ListAsync(string name = "Car")
    {
        string id = NewId();
        var r = await Send(HttpMethod.Put, $"constructions_users/{id}.json", RecordJson(name));
        Assert.Equal(200, (int)r.StatusCode);
        return id;
    }
}
