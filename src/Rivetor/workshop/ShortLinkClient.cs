/*
 * Asks a link service over HTTP for the short form of a long link, and reads where a short link
 * redirects. CreateAsync posts the JSON built by RequestBody and takes the link from a
 * size-limited reply, while ResolveAsync needs only the status and the Location header. Both go
 * through Send, which turns connection failures and timeouts into WorkshopException. They share
 * one HttpClient, which lives until Dispose.
 */
using System.Text;
using System.Text.Json;

namespace Rivetor.Workshop;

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
        // Resolving "v1/shortLinks" replaces whatever follows the base's last slash: a base path
        // of /api would be lost, /api/ is kept.
        Service = WorkshopEndpoint.WithSlash(service);
        // Redirects stay unfollowed because ResolveAsync must see the 3xx reply itself; for
        // CreateAsync a redirect therefore counts as a failure.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = timeout };
    }

    /// <summary>The request body for <paramref name="longLink"/>: the long link, the domain, the Android parameters and the short path option.</summary>
    public static byte[] RequestBody(string longLink, ShortLinkOptions o)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close and flush into the stream before ToArray
        // copies the bytes.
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
        // Read before the status check so that a failure can quote the service's own text.
        var body = await ReadBody(r, ct);
        if (!r.IsSuccessStatusCode) throw new WorkshopException($"The link service answered {(int)r.StatusCode}: {Shorten(Encoding.UTF8.GetString(body))}");
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            // The object check comes first because TryGetProperty throws on any other kind of
            // value. Malformed or too deeply nested JSON ends in the same exception as a missing
            // link.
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
        // A relative Location is resolved against the short link, so /c/ID keeps its scheme and
        // host.
        return to.IsAbsoluteUri ? to : new Uri(shortLink, to);
    }

    /// <summary>
    /// Returns once the headers are in, leaving ReadBody to limit the body; the caller disposes the
    /// response. The caller's own cancellation is not reported as a timeout but passes through.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpRequestMessage req, CancellationToken ct)
    {
        try { return await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct); }
        catch (HttpRequestException e) { throw new WorkshopException("The link service cannot be reached: " + e.Message, e); }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested) { throw new WorkshopException("The link service did not answer in time.", e); }
    }

    private static async Task<byte[]> ReadBody(HttpResponseMessage r, CancellationToken ct)
    {
        // Without a declared length this comparison with null is false, and the count below
        // decides.
        if (r.Content.Headers.ContentLength > MaxReplyBytes) throw new WorkshopException("The link service's reply is too large.");
        await using var s = await r.Content.ReadAsStreamAsync(ct);
        // The spare byte tells a full reply from an oversized one: 16384 bytes pass, a 16385th is
        // refused.
        var buffer = new byte[MaxReplyBytes + 1];
        int n = 0, read;
        while (n < buffer.Length && (read = await s.ReadAsync(buffer.AsMemory(n), ct)) > 0) n += read;
        if (n > MaxReplyBytes) throw new WorkshopException("The link service's reply is too large.");
        return buffer[..n];
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    public void Dispose() => _http.Dispose();
}
