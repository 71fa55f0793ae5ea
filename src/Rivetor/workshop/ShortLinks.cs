using System.Net;
using System.Text;
using System.Text.Json;
using Rivetor.Records;

namespace Rivetor.Workshop;

/// <summary>What the short-link request carries besides the long link.</summary>
public sealed record ShortLinkOptions(Uri DomainPrefix, string AndroidPackage, string? FallbackLink);

/// <summary>
/// The short-link service's client: asks for the short link of a long link (the request and reply of the link
/// service our workshop server offers at "v1/shortLinks"), and follows a short link's redirect to the creation's
/// landing page. Every call may run on any thread; failures raise <see cref="WorkshopException"/>.
/// </summary>
public sealed class ShortLinkClient : IDisposable
{
    private const int MaxReplyBytes = 16 * 1024;
    private readonly HttpClient _http;

    public Uri Service { get; }

    public ShortLinkClient(Uri service, TimeSpan timeout)
    {
        Service = WorkshopEndpoint.WithSlash(service);
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = timeout };
    }

    /// <summary>The request body for <paramref name="longLink"/>: the long link, the domain, the Android parameters and the short path option.</summary>
    public static byte[] RequestBody(string longLink, ShortLinkOptions o)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartObject("dynamicLinkInfo");
            w.WriteString("domainUriPrefix", o.DomainPrefix.AbsoluteUri.TrimEnd('/'));
            w.WriteString("link", longLink);
            w.WriteStartObject("androidInfo");
            w.WriteString("androidPackageName", o.AndroidPackage);
            if (!string.IsNullOrEmpty(o.FallbackLink)) w.WriteString("androidFallbackLink", o.FallbackLink);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartObject("suffix");
            w.WriteString("option", "SHORT");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The short link of <paramref name="longLink"/>.</summary>
    public async Task<Uri> CreateAsync(string longLink, ShortLinkOptions o, CancellationToken ct = default)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Service, "v1/shortLinks"))
        {
            Content = new ByteArrayContent(RequestBody(longLink, o)) { Headers = { { "Content-Type", "application/json" } } },
        };
        using var r = await Send(req, ct);
        var body = await ReadBody(r, ct);
        if (!r.IsSuccessStatusCode) throw new WorkshopException($"The link service answered {(int)r.StatusCode}: {Shorten(Encoding.UTF8.GetString(body))}");
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("shortLink", out var s)
                && s.ValueKind == JsonValueKind.String && Uri.TryCreate(s.GetString(), UriKind.Absolute, out var link)
                && link.Scheme is "http" or "https")
                return link;
        }
        catch (JsonException) { }
        throw new WorkshopException("The link service's reply holds no short link.");
    }

    /// <summary>Where the short link <paramref name="shortLink"/> leads (its redirect), without going there.</summary>
    public async Task<Uri> ResolveAsync(Uri shortLink, CancellationToken ct = default)
    {
        using var r = await Send(new HttpRequestMessage(HttpMethod.Get, shortLink), ct);
        if ((int)r.StatusCode is < 300 or > 399 || r.Headers.Location is not { } to)
            throw new WorkshopException($"The short link answered {(int)r.StatusCode}, not a redirect.");
        return to.IsAbsoluteUri ? to : new Uri(shortLink, to);
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage req, CancellationToken ct)
    {
        try { return await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct); }
        catch (HttpRequestException e) { throw new WorkshopException("The link service cannot be reached: " + e.Message, e); }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested) { throw new WorkshopException("The link service did not answer in time.", e); }
    }

    private static async Task<byte[]> ReadBody(HttpResponseMessage r, CancellationToken ct)
    {
        if (r.Content.Headers.ContentLength > MaxReplyBytes) throw new WorkshopException("The link service's reply is too large.");
        await using var s = await r.Content.ReadAsStreamAsync(ct);
        var buffer = new byte[MaxReplyBytes + 1];
        int n = 0, read;
        while (n < buffer.Length && (read = await s.ReadAsync(buffer.AsMemory(n), ct)) > 0) n += read;
        if (n > MaxReplyBytes) throw new WorkshopException("The link service's reply is too large.");
        return buffer[..n];
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// How a received link names a creation. A long link is the deep-link base followed by the creation id (the whole
/// path after the leading "/"); a landing page is "/c/ID" on the workshop's address; a short link "/l/CODE" there
/// leads to a landing page. Anything else is refused.
/// </summary>
public static class CreationLinks
{
    public const string DefaultDeepLinkBase = "rivetor://creation/";
    /// <summary>The longest link taken at all.</summary>
    public const int MaxLinkLength = 2048;
    public const string ShortPath = "l/";
    public const string LandingPath = "c/";

    public enum Kind { Refused, Creation, ShortLink }

    /// <summary>
    /// What <paramref name="text"/> is: a creation (with its id) when it is a long link under <paramref name="deepLinkBase"/>
    /// or a landing page under one of <paramref name="servers"/>; a short link under one of them; else refused, with why.
    /// </summary>
    public static (Kind kind, string value) Classify(string? text, string deepLinkBase, IEnumerable<Uri> servers)
    {
        if (string.IsNullOrEmpty(text)) return (Kind.Refused, "an empty link");
        if (text.Length > MaxLinkLength) return (Kind.Refused, $"a link of {text.Length} characters");
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var link)) return (Kind.Refused, "not a link");
        if (!string.IsNullOrEmpty(link.Query) || !string.IsNullOrEmpty(link.Fragment) || !string.IsNullOrEmpty(link.UserInfo))
            return (Kind.Refused, "a link with a query, fragment or user");
        if (Uri.TryCreate(deepLinkBase, UriKind.Absolute, out var b) && SameSite(link, b))
        {
            string id = link.AbsolutePath.Length > 0 ? link.AbsolutePath[1..] : "";
            return WorkshopLayout.IsCreationId(id) ? (Kind.Creation, id) : (Kind.Refused, "a path that is not a creation id");
        }
        foreach (var server in servers)
        {
            if (!SameSite(link, server)) continue;
            string rest = link.AbsolutePath.TrimStart('/');
            string prefix = server.AbsolutePath.Trim('/');
            if (prefix.Length > 0)
            {
                if (!rest.StartsWith(prefix + "/", StringComparison.Ordinal)) continue;
                rest = rest[(prefix.Length + 1)..];
            }
            if (rest.StartsWith(LandingPath, StringComparison.Ordinal) && WorkshopLayout.IsCreationId(rest[LandingPath.Length..]))
                return (Kind.Creation, rest[LandingPath.Length..]);
            if (rest.StartsWith(ShortPath, StringComparison.Ordinal) && IsCode(rest[ShortPath.Length..]))
                return (Kind.ShortLink, link.AbsoluteUri);
            return (Kind.Refused, "a workshop address that is neither a short link nor a landing page");
        }
        return (Kind.Refused, $"a link of another scheme or host ({link.Scheme}://{link.Host})");
    }

    private static bool SameSite(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>Whether <paramref name="s"/> can be a short-link code: 8 to 32 letters and digits.</summary>
    public static bool IsCode(string s)
    {
        if (s.Length is < 8 or > 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
