/*
 * Checks the workshop server through HTTP requests, repeating most storage tests for each name the
 * fixture lists. The vote test runs against the fixture's server for that storage and touches only
 * the record it lists itself. Tests that depend on an empty listing, a write limit or a restart
 * start their own server and dispose it at the end. The last two tests need no server and call the
 * option parser directly.
 */
using System.Net;
using System.Text.Json;

namespace Rivetor.Workshop.Server.Tests;

/// <summary>What each storage must keep true beyond single requests: simultaneous votes, limits, an empty start, restarts.</summary>
[Collection(ServerCollection.Name)]
public sealed class StorageTests(ServerFixture fixture)
{
    public static TheoryData<string> Storages => new(ServerFixture.Storages);

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Simultaneous_conditional_votes_are_all_counted(string storage)
    {
        // Optimistic locking: each voter reads the rating with its ETag, then writes the rating
        // plus one on condition that the ETag still matches. If two voters both read 7, one stores
        // 8 and the other gets 412, rereads 8 and stores 9. A storage that compared and wrote in
        // separate steps could accept both and lose a vote.
        var api = fixture.For(storage);
        string id = await api.ListAsync();
        string path = $"constructions_users/{id}/rating.json";
        int conflicts = 0;
        async Task Voter()
        {
            for (int vote = 0; vote < 5; vote++)
            {
                while (true)
                {
                    var read = await api.Send(HttpMethod.Get, path, (string?)null, ("X-Firebase-ETag", "true"));
                    int a = int.Parse(await read.Content.ReadAsStringAsync());
                    var write = await api.Send(HttpMethod.Put, path, (a + 1).ToString(), ("if-match", read.Headers.GetValues("ETag").Single()));
                    if (write.StatusCode == HttpStatusCode.OK) break;
                    // Only a 412 leads to another attempt; any other status fails the test instead
                    // of looping forever.
                    Assert.Equal(HttpStatusCode.PreconditionFailed, write.StatusCode);
                    Interlocked.Increment(ref conflicts);
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(Voter)));
        // A new record starts at rating 1, and 20 voters with 5 votes each add 100, hence 101.
        Assert.Equal("101", await (await api.Send(HttpMethod.Get, path)).Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task An_empty_workshop_lists_null_and_a_full_one_every_record_by_key(string storage)
    {
        await using var server = await fixture.StartEmptyAsync(storage);
        using var http = new HttpClient();
        var api = new Api(http, server.BaseUri);
        // With no records the body is the JSON literal null, not an empty object.
        Assert.Equal("null", await (await api.Send(HttpMethod.Get, "constructions_users.json?orderBy=%22rating%22")).Content.ReadAsStringAsync());
        var ids = new List<string>();
        for (int i = 0; i < 3; i++) ids.Add(await api.ListAsync("Car " + i));
        var listing = JsonDocument.Parse(await (await api.Send(HttpMethod.Get, "constructions_users.json?orderBy=%22rating%22")).Content.ReadAsStringAsync()).RootElement;
        // Compares sequences, so order counts: all three ratings are 1, and the tie must fall back
        // to ordinal key order.
        Assert.Equal(ids.Order(StringComparer.Ordinal), listing.EnumerateObject().Select(p => p.Name));
        Assert.All(listing.EnumerateObject(), p => Assert.Equal(1, CreationInfo.Read(p.Value).rating));
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Writes_past_the_rate_limit_get_429_while_reads_go_on(string storage)
    {
        await using var server = await fixture.StartEmptyAsync(storage, writesPerMinute: 60);
        using var http = new HttpClient();
        var api = new Api(http, server.BaseUri);
        var statuses = new List<int>();
        for (int i = 0; i < 20; i++)
            statuses.Add((int)(await api.Send(HttpMethod.Put, $"constructions_users/{Api.NewId()}.json", Api.RecordJson())).StatusCode);
        // With the limit at 60 a minute, 15 of 20 back-to-back writes pass, a quarter of the
        // limit.
        Assert.Equal(15, statuses.Count(s => s == 200));
        var refused = await api.Send(HttpMethod.Put, $"constructions_users/{Api.NewId()}.json", Api.RecordJson());
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "constructions_users.json")).StatusCode);
    }

    [Fact]
    public async Task A_restarted_server_serves_what_it_kept_in_its_file()
    {
        string dir = Directory.CreateTempSubdirectory("rivetor-ws-").FullName;
        string id;
        using var http = new HttpClient();
        // The block disposes the first server before the second opens the same directory, so the
        // record can only come from disk.
        await using (var first = await ServerFixture.StartAsync(new WorkshopOptions { DataDir = dir }))
            id = await new Api(http, first.BaseUri).ListAsync("Kept");
        await using var second = await ServerFixture.StartAsync(new WorkshopOptions { DataDir = dir });
        var body = await (await new Api(http, second.BaseUri).Send(HttpMethod.Get, $"constructions_users/{id}.json")).Content.ReadAsStringAsync();
        Assert.Equal("Kept", JsonDocument.Parse(body).RootElement.GetProperty("name").GetString());
        Assert.True(File.Exists(Path.Combine(dir, WorkshopOptions.SqliteFileName)));
    }

    [Theory]
    [InlineData("--urls", "http://0.0.0.0:8080", "--data-dir", "/srv/ws", "--postgres", "Host=db")]
    [InlineData("--bucket", "mine", "--writes-per-minute", "0")]
    public void Flags_set_their_options_and_the_token_comes_from_the_environment(params string[] args)
    {
        var o = WorkshopOptions.Parse(args, v => v == WorkshopOptions.AdminTokenVariable ? "from-env" : null);
        Assert.Equal("from-env", o.AdminToken);
        for (int i = 0; i < args.Length; i += 2)
        {
            // A flag without an arm here yields null and fails the comparison, so a new flag in
            // the test data needs its own arm.
            object? value = args[i] switch
            {
                "--urls" => o.Urls, "--data-dir" => o.DataDir, "--postgres" => o.Postgres, "--bucket" => o.Bucket,
                "--writes-per-minute" => o.WritesPerMinute.ToString(), _ => null,
            };
            Assert.Equal(args[i + 1], value);
        }
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException, not a derived type. The cases are a token
    /// given as a flag, a slash in the bucket name, a negative limit and a flag lacking its value.
    /// </summary>
    [Theory]
    [InlineData("--admin-token", "x")]
    [InlineData("--bucket", "a/b")]
    [InlineData("--reads-per-minute", "-1")]
    [InlineData("--urls")]
    public void Bad_flags_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => WorkshopOptions.Parse(args, _ => null));
}
