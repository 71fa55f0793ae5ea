/*
 * Tests run real HTTP requests against the servers that the shared fixture hands out, covering the
 * path from a creation's deep link to a short link, its redirect and the landing page. Request
 * builds the JSON body and Shorten posts it, returning the status with the parsed answer, which
 * both the success and the refusal tests inspect. The browser test skips the short link and opens
 * the landing page directly in headless Chromium, once for its DOM and once for a screenshot. Each
 * test lists its own creations first, because only the id of a listed creation is accepted.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Rivetor.Engine.Imaging;

namespace Rivetor.Workshop.Server.Tests;

/// <summary>The short-link service and the landing pages its links lead to.</summary>
[Collection(ServerCollection.Name)]
public sealed class ShortLinkTests(ServerFixture fixture)
{
    /// <summary>
    /// Redirects stay unfollowed so that a test can assert the 302 and its Location itself; with
    /// automatic following, only the landing page's 200 would be visible.
    /// </summary>
    private static readonly HttpClient NoRedirects = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The anonymous property names become the JSON names unchanged, so renaming one changes the
    /// request. A null prefix is still written, as "domainUriPrefix":null, rather than left out.
    /// </summary>
    private static string Request(string link, string? prefix = null, string option = "SHORT") => JsonSerializer.Serialize(new
    {
        dynamicLinkInfo = new
        {
            domainUriPrefix = prefix,
            link,
            androidInfo = new { androidPackageName = "com.rivetor.game", androidFallbackLink = "https://rivetor.example/store" },
        },
        suffix = new { option },
    });

    /// <summary>
    /// Parsing happens whatever the status, so a refusal whose body is not JSON fails here with an
    /// exception before any status is compared. Clone detaches the element from its document's
    /// buffers.
    /// </summary>
    private static async Task<(int status, JsonElement body)> Shorten(Api api, string json)
    {
        var r = await api.Send(HttpMethod.Post, "v1/shortLinks", json);
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_long_link_gets_one_unguessable_short_link_that_redirects_to_its_landing_page(string storage)
    {
        var api = fixture.For(storage);
        string id = await api.ListAsync("Red car"), other = await api.ListAsync("Blue car");
        string prefix = api.BaseUri.AbsoluteUri + "l";
        var (status, body) = await Shorten(api, Request("rivetor://creation/" + id, prefix));
        Assert.Equal(200, status);
        var shortLink = new Uri(body.GetProperty("shortLink").GetString()!);
        Assert.StartsWith(prefix + "/", shortLink.AbsoluteUri);
        // Cuts the three characters of "/l/" off the path, so "/l/Ab3dEf6hIj" leaves the
        // ten-character code "Ab3dEf6hIj".
        string code = shortLink.AbsolutePath["/l/".Length..];
        Assert.Matches("^[A-Za-z0-9]{10}$", code);

        // The same long link, asked again and without a domain: the same code; another creation: another code.
        var (_, again) = await Shorten(api, Request("rivetor://creation/" + id));
        Assert.Equal(shortLink.AbsoluteUri, again.GetProperty("shortLink").GetString());
        var (_, second) = await Shorten(api, Request("rivetor://creation/" + other));
        Assert.NotEqual(shortLink.AbsoluteUri, second.GetProperty("shortLink").GetString());

        var follow = await NoRedirects.GetAsync(shortLink);
        Assert.Equal(HttpStatusCode.Found, follow.StatusCode);
        // OriginalString shows the header as it was sent, which pins a relative Location; it is
        // therefore resolved against the short link before the next request.
        Assert.Equal("/c/" + id, follow.Headers.Location!.OriginalString);
        var page = await NoRedirects.GetAsync(new Uri(shortLink, follow.Headers.Location));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Red car", html);
        Assert.Contains($"href=\"rivetor://creation/{id}\"", html);
        // Single also fails the test if the policy header is sent more than once.
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

        // This code has the right length and alphabet, so the 404 has to come from its not being
        // known rather than from its shape.
        Assert.Equal(HttpStatusCode.NotFound, (await NoRedirects.GetAsync(new Uri(api.BaseUri, "l/AAAAAAAAAA"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await NoRedirects.GetAsync(new Uri(api.BaseUri, "c/" + Api.NewId()))).StatusCode);
    }

    /// <summary>
    /// The capitals ID in a row stand for the id of a creation listed during the test. This keeps
    /// the rest of the link valid, so each such row has one reason to be refused: "IDx" is a real
    /// id plus one character, and the last row has a good link but over 20,480 bytes of body. The
    /// row of twenty Qs has no placeholder, so its id stays unlisted.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        { "another deep-link base", "{\"dynamicLinkInfo\":{\"link\":\"https://evil.example/ID\"}}", 400 },
        { "a script link", "{\"dynamicLinkInfo\":{\"link\":\"javascript:alert(1)//ID\"}}", 400 },
        { "a path that is not an id", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/../x\"}}", 400 },
        { "an id with more after it", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/IDx\"}}", 400 },
        { "an unlisted creation", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/" + new string('Q', 20) + "\"}}", 400 },
        { "another domain", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/ID\",\"domainUriPrefix\":\"https://evil.example/l\"}}", 400 },
        { "an unknown path option", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/ID\"},\"suffix\":{\"option\":\"LONG\"}}", 400 },
        { "no link info", "{\"suffix\":{\"option\":\"SHORT\"}}", 400 },
        { "not JSON", "{\"dynamicLinkInfo\":", 400 },
        { "a request of 20 KiB", "{\"dynamicLinkInfo\":{\"link\":\"rivetor://creation/ID\",\"x\":\"" + new string('x', 20 * 1024) + "\"}}", 413 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_short_link_request_for_anything_but_a_listed_creation_is_refused(string what, string json, int status)
    {
        var api = fixture.For("sqlite");
        string id = await api.ListAsync();
        // Replace is case-sensitive and touches every "ID" in the row, so a new row must not
        // contain those capitals anywhere else.
        var (got, body) = await Shorten(api, json.Replace("ID", id));
        Assert.True(status == got, $"{what}: {got}");
        Assert.Equal(status, body.GetProperty("error").GetProperty("code").GetInt32());
    }

    /// <summary>Debian's chromium, found on the path or at its usual place; the test set-up installs it where missing.</summary>
    private static string Chromium()
    {
        // Earlier directories win, and /usr/bin is tried last. Empty PATH entries are skipped,
        // since combining one with a name would look in the current directory.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new Xunit.Sdk.XunitException("This test needs Debian's chromium: apt-get install chromium (.ci/run installs it).");
    }

    private static async Task<string> RunChromium(string profile, params string[] args)
    {
        var psi = new ProcessStartInfo(Chromium()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--window-size=900,760", "--hide-scrollbars" })
            psi.ArgumentList.Add(a);
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained before waiting for the exit; a full, unread pipe would block the
        // browser and the wait would run into the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            // Chromium starts child processes, so the whole tree is killed; the rethrow then fails
            // the test.
            p.Kill(entireProcessTree: true);
            throw;
        }
        return await output;
    }

    [Fact]
    public async Task The_landing_page_shows_the_creation_in_a_real_browser_and_a_hostile_name_only_as_text()
    {
        var api = fixture.For("sqlite");
        const string name = "<script>document.title='owned'</script>Racer & \"Co\"";
        string id = Api.NewId();
        // Stored through the API with markup in both the name and the creator's name, so both are
        // checked for escaping on the page.
        var put = await api.Send(HttpMethod.Put, $"constructions_users/{id}.json", JsonSerializer.Serialize(new
        {
            name, date_creation = WorkshopLayout.ToStoredDate(DateTimeOffset.UtcNow), creator_name = "Ann <b>", rating = 1, creation_id = "",
        }));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var icon = new PixelImage(500, 300, PixelFormat.Rgb24);
        // These values sit well inside the orange window tested below, leaving room for JPEG loss
        // and scaling.
        icon.Fill(new Rivetor.Engine.Color(0.9f, 0.3f, 0.1f));
        Assert.Equal(HttpStatusCode.OK, (await api.Upload(WorkshopLayout.IconObject(id), ImageCodec.EncodeJpeg(icon, 80))).StatusCode);

        string dir = Directory.CreateTempSubdirectory("rivetor-chromium-").FullName;
        try
        {
            string url = new Uri(api.BaseUri, "c/" + id).AbsoluteUri;
            // The dump is the DOM serialised after parsing: in text, <, > and & come out escaped
            // but quotes do not, hence the plain "Co" in the expected heading.
            string dom = await RunChromium(Path.Combine(dir, "p1"), "--dump-dom", url);
            // The name is text inside the heading; the page holds no script at all.
            Assert.Contains("<h1 id=\"name\">&lt;script&gt;document.title='owned'&lt;/script&gt;Racer &amp; \"Co\"</h1>", dom);
            Assert.Contains("Ann &lt;b&gt;", dom);
            Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
            // Had the name's script run, it would have changed the title.
            Assert.DoesNotContain("<title>owned", dom);
            Assert.Contains("Open in Rivetor", dom);

            string shot = Path.Combine(dir, "page.png");
            // A separate profile keeps state from the first run out of this one.
            await RunChromium(Path.Combine(dir, "p2"), "--screenshot=" + shot, url);
            var png = ImageCodec.Decode(await File.ReadAllBytesAsync(shot));
            // Not blank: the card, the icon's orange and the blue button are all there.
            var colours = new HashSet<(int, int, int)>();
            bool orange = false;
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var c = png.GetPixel(x, y);
                    // Channels are cut to coarse steps so that slight shading does not count as
                    // new colours: (0.9, 0.3, 0.1) becomes (7, 2, 0). A blank page would give a
                    // single entry.
                    colours.Add(((int)(c.r * 8), (int)(c.g * 8), (int)(c.b * 8)));
                    orange |= c.r > 0.8f && c.g is > 0.2f and < 0.45f && c.b < 0.25f;
                }
            Assert.True(colours.Count > 20, $"{colours.Count} colours");
            Assert.True(orange, "the icon is not on the page");
        }
        finally
        {
            // A failed clean-up is ignored because an exception thrown from finally would replace
            // the test's own failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
