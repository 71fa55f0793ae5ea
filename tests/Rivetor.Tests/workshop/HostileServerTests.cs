/*
 * Runs the workshop client against a local web server whose replies are scripted by the test.
 * HostileServer records a request, passes it to the test's delegate for an answer, and NewClient
 * builds a ClientScene that talks to it. A test calls a method of the client's db, steps the scene
 * with RunUntil until a log line, view call or request appears, and then compares the view with
 * what the server recorded. The cases cover listings, icons, votes, uploads, downloads and linked
 * records, and end with a server that does not answer at all.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Rivetor.Engine.Imaging;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>A workshop that answers whatever a test scripts: broken, wrong, huge or slow replies. It records every request.</summary>
internal sealed class HostileServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Handlers may run at the same time on several threads, hence the concurrent queue. Path
    /// includes the query string, and the readiness read is answered without being recorded, so
    /// tests see just the requests they caused.
    /// </summary>
    public readonly ConcurrentQueue<(string Method, string Path, string Body)> Requests = new();

    private HostileServer(WebApplication app) => _app = app;

    /// <summary>
    /// Usable only after StartAsync, because the port is chosen when the server starts and Urls
    /// holds the real address from then on.
    /// </summary>
    public Uri BaseUri => new(_app.Urls.First() + "/");

    /// <summary>
    /// Lists what was not a GET, in order of arrival. It is evaluated anew on each use, so a test
    /// can poll it while requests are still coming in.
    /// </summary>
    public IEnumerable<string> Writes => Requests.Where(r => r.Method != "GET").Select(r => $"{r.Method} {r.Path}");

    public static async Task<HostileServer> StartAsync(Func<HttpContext, string, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers of tests running side by side do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        HostileServer? server = null;
        app.Run(async c =>
        {
            string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
            // The client reads this path to find out whether the workshop is there. Answering it
            // here lets NewClient become ready whatever the test's script does.
            if (c.Request.Path == "/constructions_users/ready.json")
            {
                await Reply(c, "null");
                return;
            }
            // Recorded before the answer is made, so a request counts even when its reply is slow,
            // fails or is abandoned by the client.
            server!.Requests.Enqueue((c.Request.Method, c.Request.Path + c.Request.QueryString, body));
            await answer(c, body);
        });
        // The handler above captures this variable. It must be set before StartAsync, because a
        // request could arrive as soon as the server listens.
        server = new HostileServer(app);
        await app.StartAsync();
        return server;
    }

    /// <summary>
    /// Status and ETag are set before the text, since headers can no longer change once the body
    /// has begun.
    /// </summary>
    public static Task Reply(HttpContext c, string text, int status = 200, string? etag = null)
    {
        c.Response.StatusCode = status;
        if (etag != null) c.Response.Headers.ETag = etag;
        return c.Response.WriteAsync(text);
    }

    /// <summary>A client whose requests give up after <paramref name="timeout"/> seconds: short for the slow cases, with room to spare
    /// for the rest, so a busy machine does not make an answered request look like a lost one.</summary>
    public ClientScene NewClient(double timeout = 5) => new(WorkshopConnection.Remote(WorkshopEndpoint.ForServer(BaseUri), TimeSpan.FromSeconds(timeout)));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The workshop service against broken and hostile replies: each is logged and takes the failure path, never a crash.</summary>
public sealed class HostileServerTests
{
    private static readonly string A = WorkshopKit.Id('A'), B = WorkshopKit.Id('B');
    /// <summary>
    /// Rating and name are inserted as raw JSON, not as strings, so a test can give them the wrong
    /// type: name "[]" yields an array where text belongs.
    /// </summary>
    private static string Entry(string id, string rating = "1", string name = "\"Car\"") =>
        $"\"{id}\":{{\"name\":{name},\"date_creation\":-8584000000000000000,\"creator_name\":\"Ann\",\"rating\":{rating},\"creation_id\":\"\"}}";

    /// <summary>
    /// Scripts the listing alone. Other requests, icons among them, get a 404, so a test of the
    /// listing need not deal with pictures.
    /// </summary>
    private static Func<HttpContext, string, Task> Listing(Func<HttpContext, Task> listing) => (c, _) =>
        c.Request.Path.Value!.EndsWith("constructions_users.json") ? listing(c) : HostileServer.Reply(c, "{\"error\":\"no\"}", 404);

    // A slow reply comes long after the slow cases' client has given up.
    private const int SlowReplyMs = 8000;
    private const double SlowClientTimeout = 2;
    private static double TimeoutFor(string kind) => kind == "slow" ? SlowClientTimeout : 5;

    public static TheoryData<string> BrokenListings => new()
    {
        "truncated", "array", "number", "html", "declared huge", "slow", "deep",
    };

    [Theory]
    [MemberData(nameof(BrokenListings))]
    public async Task A_broken_listing_paints_nothing_and_ends_in_the_work_panel(string kind)
    {
        await using var server = await HostileServer.StartAsync(Listing(async c =>
        {
            switch (kind)
            {
                // Thirty characters end inside the entry, so neither the entry nor the outer
                // object is closed.
                case "truncated": await HostileServer.Reply(c, "{" + Entry(A)[..30]); break;
                case "array": await HostileServer.Reply(c, "[1,2,3]"); break;
                case "number": await HostileServer.Reply(c, "42"); break;
                case "html": await HostileServer.Reply(c, "<html>busy</html>"); break;
                // The brackets balance, so this is well-formed JSON whose only trouble is its
                // depth of 5000 arrays.
                case "deep": await HostileServer.Reply(c, new string('[', 5000) + new string(']', 5000)); break;
                case "declared huge":
                    // Announces 104,857,600 bytes and then sends a single one, so the client meets
                    // a huge declared length without the test having to produce the data.
                    c.Response.ContentLength = 100L * 1024 * 1024;
                    await c.Response.WriteAsync("{");
                    break;
                case "slow":
                    // RequestAborted ends the wait as soon as the client hangs up, so the server
                    // does not sit out the full 8 seconds when it is stopped.
                    await Task.Delay(SlowReplyMs, c.RequestAborted);
                    await HostileServer.Reply(c, "null");
                    break;
            }
        }));
        using var client = server.NewClient(TimeoutFor(kind));
        client.db.GetDataBaseCreations();
        client.RunUntil(() => client.scene.Log.Recent.Any(l => l.Contains("WARNING")), "the failure to be logged");
        // The view is checked well after the failure was logged, so a page painted late would be
        // caught too.
        client.Advance(121);
        Assert.Empty(client.view.Pages);
        Assert.Contains(nameof(IWorkshopView.DatabaseWork), client.view.Calls);
    }

    [Fact]
    public async Task Listing_entries_of_the_wrong_types_or_keys_are_left_out_and_the_rest_shown()
    {
        // Of five entries just B is sound. A has text as its rating, one key holds an escaped
        // slash, C has an array as its name, and D is a bare number instead of an object. That
        // gives one shown entry and four log lines.
        await using var server = await HostileServer.StartAsync(Listing(c => HostileServer.Reply(c,
            "{" + string.Join(",", Entry(A, rating: "\"high\""), Entry(B), Entry("..%2Fx"), Entry(WorkshopKit.Id('C'), name: "[]"), "\"" + WorkshopKit.Id('D') + "\":7") + "}")));
        using var client = server.NewClient();
        var page = client.OpenListing();
        Assert.Equal([B], page.Entries.Select(e => e.creation_id));
        Assert.Single(page.Icons);
        Assert.Equal(4, client.scene.Log.Recent.Count(l => l.Contains("left out")));
    }

    [Fact]
    public async Task Opening_the_listing_again_while_it_is_on_its_way_asks_once()
    {
        await using var server = await HostileServer.StartAsync(Listing(async c =>
        {
            // Holds the first reply back for 300 ms, so the second call below surely falls while
            // the first request is still open.
            await Task.Delay(300, c.RequestAborted);
            await HostileServer.Reply(c, "{" + Entry(A) + "}");
        }));
        using var client = server.NewClient();
        client.db.GetDataBaseCreations();
        client.db.GetDataBaseCreations();
        client.RunUntil(() => client.view.Pages.Count > 0, "the page");
        // Goes on stepping after the first page, so that a second page or a second request would
        // have time to show up.
        client.Advance(1, 0.02);
        Assert.Single(client.view.Pages);
        Assert.Single(server.Requests, r => r.Path.StartsWith("/constructions_users.json"));
    }

    public static TheoryData<string> BrokenIcons => new() { "not a picture", "huge", "slow", "missing", "too many pixels" };

    [Theory]
    [MemberData(nameof(BrokenIcons))]
    public async Task A_broken_icon_shows_the_placeholder(string kind)
    {
        await using var server = await HostileServer.StartAsync(async (c, _) =>
        {
            // The listing itself is answered properly, so the page opens and the trouble is
            // confined to the icon.
            if (c.Request.Path.Value!.EndsWith("constructions_users.json")) { await HostileServer.Reply(c, "{" + Entry(A) + "}"); return; }
            switch (kind)
            {
                case "not a picture": await HostileServer.Reply(c, "GIF89a...."); break;
                case "missing": await HostileServer.Reply(c, "{\"error\":{\"code\":404}}", 404); break;
                case "slow": await Task.Delay(SlowReplyMs, c.RequestAborted); break;
                case "too many pixels":
                    // A frame header declaring 60000 × 60000 pixels.
                    await c.Response.Body.WriteAsync(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xEA, 0x60, 0xEA, 0x60, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9 });
                    break;
                case "huge":
                    var chunk = new byte[64 * 1024];
                    // Sends 40 × 64 KiB, or 2,621,440 bytes, without a declared length, so the
                    // client can learn the size only while reading.
                    for (int i = 0; i < 40; i++) await c.Response.Body.WriteAsync(chunk);
                    break;
            }
        });
        using var client = server.NewClient(TimeoutFor(kind));
        var page = client.OpenListing();
        // Compares by reference: the icon must be the shared placeholder sprite itself, not a
        // picture that looks like it.
        Assert.Same(client.db.no_ico_sprite, page.Icons.Single());
    }

    [Fact]
    public async Task A_vote_on_an_absent_rating_writes_1()
    {
        // The database answers null for a value that does not exist. The vote counts it as 0, so 0
        // + 1 gives the 1 that is written.
        await using var server = await HostileServer.StartAsync((c, _) =>
            c.Request.Method == "GET" ? HostileServer.Reply(c, "null", etag: "etag-null") : HostileServer.Reply(c, "1"));
        using var client = server.NewClient();
        client.db.SetConstructionVote(new Vote { id = A, vote = 1 });
        client.RunUntil(() => server.Writes.Any(), "the write");
        var put = server.Requests.Single(r => r.Method == "PUT");
        Assert.Equal(($"/constructions_users/{A}/rating.json", "1"), (put.Path, put.Body));
    }

    [Fact]
    public async Task A_vote_that_meets_another_reads_again_and_writes_the_new_sum()
    {
        int puts = 0;
        await using var server = await HostileServer.StartAsync((c, body) =>
        {
            // The read gives 5, so the vote of -1 first tries to write 4. That is refused with
            // 412, and the refusal carries the new value 7 and its ETag, from which comes 7 - 1 =
            // 6. A GET goes on answering 5 throughout, so the 6 can come only from the refusal's
            // own reply.
            if (c.Request.Method == "GET") return HostileServer.Reply(c, "5", etag: "e5");
            if (Interlocked.Increment(ref puts) == 1) return HostileServer.Reply(c, "7", 412, etag: "e7");
            // The second write is accepted only with the ETag from the refusal; sent with the old
            // e5 it would be turned down again.
            return c.Request.Headers["if-match"] == "e7" ? HostileServer.Reply(c, body) : HostileServer.Reply(c, "7", 412, etag: "e7");
        });
        using var client = server.NewClient();
        client.db.SetConstructionVote(new Vote { id = A, vote = -1 });
        client.RunUntil(() => client.scene.Log.Recent.Any(l => l.Contains("rating 6")), "the vote to be written");
        Assert.Equal(["4", "6"], server.Requests.Where(r => r.Method == "PUT").Select(r => r.Body));
    }

    [Theory]
    [InlineData("failed read")]
    [InlineData("text rating")]
    [InlineData("no etag")]
    [InlineData("always changing")]
    public async Task A_vote_without_a_sound_read_writes_nothing_more(string kind)
    {
        // The arms are tried in order: the first three serve the reads of their own kind, the
        // fourth the reads of "always changing". The last one takes the writes and refuses each
        // with a fresh ETag, so no retry can ever match.
        await using var server = await HostileServer.StartAsync((c, _) => kind switch
        {
            "failed read" when c.Request.Method == "GET" => HostileServer.Reply(c, "{\"error\":\"down\"}", 503),
            "text rating" when c.Request.Method == "GET" => HostileServer.Reply(c, "\"lots\"", etag: "e"),
            "no etag" when c.Request.Method == "GET" => HostileServer.Reply(c, "3"),
            _ when c.Request.Method == "GET" => HostileServer.Reply(c, "3", etag: "e3"),
            _ => HostileServer.Reply(c, "9", 412, etag: "e" + Guid.NewGuid()),
        });
        using var client = server.NewClient();
        client.db.SetConstructionVote(new Vote { id = A, vote = 1 });
        client.RunUntil(() => client.scene.Log.Recent.Any(l => l.Contains("WARNING")), "the failure to be logged");
        // With a sound read but endless refusals the client stops after VoteAttempts writes. In
        // the other cases there is no number or no ETag to build on, so no write may be sent at
        // all.
        int expectedPuts = kind == "always changing" ? database.VoteAttempts : 0;
        Assert.Equal(expectedPuts, server.Requests.Count(r => r.Method == "PUT"));
    }

    [Theory]
    [InlineData("record file")]
    [InlineData("icon")]
    [InlineData("listing record")]
    public async Task A_failed_upload_step_ends_the_upload_with_the_connection_error_and_lists_nothing_early(string failing)
    {
        await using var server = await HostileServer.StartAsync((c, _) =>
        {
            // Tells the upload's three steps apart: the listing record is a PUT, the record file
            // names a .dat in its query, and what remains is the icon.
            string what = c.Request.Method == "PUT" ? "listing record" : c.Request.QueryString.Value!.Contains(".dat") ? "record file" : "icon";
            return what == failing ? HostileServer.Reply(c, "{\"error\":{\"code\":503,\"message\":\"full\"}}", 503) : HostileServer.Reply(c, "{}");
        });
        using var client = server.NewClient();
        client.db.SendCreationToBase(new ConstructionSave { blocks = new() }, "Ann", "Car", new PixelImage(100, 60, PixelFormat.Rgb24));
        client.RunUntil(() => client.view.Calls.Contains(nameof(IWorkshopView.ConnectionError)), "the connection error");
        var order = server.Writes.Select(w => w.StartsWith("PUT") ? "listing record" : w.Contains(".dat") ? "record file" : "icon").ToList();
        string[] all = ["record file", "icon", "listing record"];
        // The expected steps run up to and including the failing one. For "icon", at index 1, that
        // is the record file and the icon, so the listing record is never sent for an incomplete
        // upload, and no step is repeated.
        Assert.Equal(all[..(Array.IndexOf(all, failing) + 1)], order);
        Assert.Null(client.view.Sent);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("slow")]
    [InlineData("a world")]
    [InlineData("non-finite")]
    public async Task A_download_that_is_not_a_creation_shows_the_connection_error(string kind)
    {
        await using var server = await HostileServer.StartAsync(async (c, _) =>
        {
            switch (kind)
            {
                case "garbage": await HostileServer.Reply(c, "\0\u0001\u0002 definitely not a record"); break;
                case "slow": await Task.Delay(SlowReplyMs, c.RequestAborted); break;
                // A properly encoded record of the wrong type, so decoding the bytes is not enough
                // and the type has to be checked.
                case "a world": await c.Response.Body.WriteAsync(RecordCodec.Write(new World()).AsMemory()); break;
                case "non-finite":
                    // Everything but the x position is an ordinary block, so the NaN is the one
                    // reason to turn this record down.
                    var bad = new ConstructionSave { blocks = [new ConstructionBlock { name = "cube", trs = new TRS { xp = float.NaN, wa = 1, xs = 1, ys = 1, zs = 1 } }] };
                    await c.Response.Body.WriteAsync(RecordCodec.Write(bad).AsMemory());
                    break;
            }
        });
        using var client = server.NewClient(TimeoutFor(kind));
        client.db.DownloadConstructionForPlay(A);
        client.RunUntil(() => client.view.Calls.Contains(nameof(IWorkshopView.ConnectionError)), "the connection error");
        Assert.Null(client.view.Downloaded);
    }

    /// <summary>
    /// The three replies are an array instead of an object, a number as the name, and an object
    /// that is cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("[\"Car\"]")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"name\":\"Car\"")]
    public async Task A_linked_record_that_makes_no_sense_is_not_found(string reply)
    {
        await using var server = await HostileServer.StartAsync((c, _) => HostileServer.Reply(c, reply));
        using var client = server.NewClient();
        client.db.LoadFromID(A);
        // LinkError stays null while the lookup runs, so waiting for any value ends the wait on
        // success as well, and the next line then tells which it was.
        client.RunUntil(() => client.view.LinkError != null, "the end of the lookup");
        Assert.True(client.view.LinkError);
    }

    [Fact]
    public async Task A_linked_creation_whose_icon_fails_is_shown_with_the_placeholder()
    {
        await using var server = await HostileServer.StartAsync((c, _) => c.Request.Path.Value!.EndsWith(".json")
            ? HostileServer.Reply(c, "{\"name\":\"Car\",\"creator_name\":\"Ann\",\"rating\":3}")
            : HostileServer.Reply(c, "{}", 404));
        using var client = server.NewClient();
        client.db.LoadFromID(A);
        client.RunUntil(() => client.view.Linked != null, "the linked creation");
        Assert.Same(client.db.no_ico_sprite, client.view.Linked!.Value.icon);
        // The reply holds no creation_id, so the id kept for loading must come from the request,
        // and it is kept although the icon failed.
        Assert.Equal(A, client.db.temp_creation_info!.creation_id);
    }

    [Fact]
    public void A_workshop_that_does_not_answer_leaves_the_service_uninitialised()
    {
        // Nothing is expected to listen on this local port. Waiting for readiness is switched off,
        // because this client never becomes ready and the constructor would wait in vain.
        using var client = new ClientScene(WorkshopConnection.Remote(WorkshopEndpoint.ForServer(new Uri("http://127.0.0.1:9/")), TimeSpan.FromSeconds(1)), waitUntilReady: false);
        client.RunUntil(() => client.scene.Log.Recent.Any(l => l.Contains("Could not resolve all Firebase dependencies: ")), "the error");
        client.Advance(3, 0.1);
        Assert.False(client.db.IsReady);
        // A download asked of a service that is not ready must still end in the connection error,
        // or the player would be left waiting.
        client.db.DownloadConstructionForPlay(A);
        client.RunUntil(() => client.view.Calls.Contains(nameof(IWorkshopView.ConnectionError)), "the connection error");
    }
}
