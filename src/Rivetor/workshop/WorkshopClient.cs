using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Rivetor.Workshop;

/// <summary>
/// The game's side of the workshop protocol: the hosted realtime database's REST form ("PATH.json", JSON bodies,
/// PUT / PATCH / DELETE, "X-Firebase-ETag" reads and "if-match" writes) and its file storage's REST form
/// ("v0/b/BUCKET/o?name=NAME" uploads, "v0/b/BUCKET/o/ESCAPED?alt=media" downloads). It speaks to our workshop
/// server and to a hosted project alike. Every call may run on any thread; all share one HTTP client with a
/// timeout. Every failure, including a reply that is too large or makes no sense, raises <see cref="WorkshopException"/>.
/// </summary>
public sealed class WorkshopClient : IDisposable
{
    /// <summary>The largest listing reply read.</summary>
    public const int MaxListingBytes = 64 * 1024 * 1024;
    /// <summary>The largest creation record or icon downloaded.</summary>
    public const int MaxFileBytes = 1_048_576;
    private const int MaxSmallReplyBytes = 64 * 1024;

    private readonly HttpClient _http;

    public WorkshopEndpoint Endpoint { get; }

    public WorkshopClient(WorkshopEndpoint endpoint, TimeSpan timeout)
    {
        Endpoint = endpoint with { Database = WorkshopEndpoint.WithSlash(endpoint.Database), Storage = WorkshopEndpoint.WithSlash(endpoint.Storage) };
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout < TimeSpan.FromSeconds(10) ? timeout : TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            MaxConnectionsPerServer = 16,
        };
        _http = new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>Whether the database endpoint answers at all (any HTTP answer counts); null when it does, else why not.</summary>
    public async Task<string?> CheckReadyAsync(CancellationToken ct = default)
    {
        try
        {
            using var r = await SendRawAsync(new HttpRequestMessage(HttpMethod.Get, DatabaseUri(WorkshopLayout.ListingNode + "/ready", "?shallow=true")), ct);
            return null;
        }
        catch (WorkshopException e) { return e.Message; }
    }

    /// <summary>The listing node's raw JSON, read ordered by rating (which the protocol does not keep in the reply; see <see cref="WorkshopListing.Parse"/>).</summary>
    public Task<byte[]> GetListingAsync(CancellationToken ct = default) =>
        ReadAsync(new HttpRequestMessage(HttpMethod.Get, DatabaseUri(WorkshopLayout.ListingNode, "?orderBy=%22rating%22")), MaxListingBytes, ct);

    /// <summary>The listing record of <paramref name="id"/> with its creation_id set to the id; null when there is none.</summary>
    public async Task<CreationInfo?> GetRecordAsync(string id, CancellationToken ct = default)
    {
        CheckId(id);
        var json = await ReadAsync(new HttpRequestMessage(HttpMethod.Get, DatabaseUri(RecordPath(id))), MaxSmallReplyBytes, ct);
        return ParseJson(json, root =>
        {
            if (root.ValueKind == JsonValueKind.Null) return null;
            var info = CreationInfo.Read(root);
            info.creation_id = id;
            return info;
        });
    }

    /// <summary>Writes the listing record of a new upload.</summary>
    public async Task PutRecordAsync(string id, CreationInfo info, CancellationToken ct = default)
    {
        CheckId(id);
        var req = new HttpRequestMessage(HttpMethod.Put, DatabaseUri(RecordPath(id))) { Content = JsonContent(info.ToJson()) };
        await ReadAsync(req, MaxSmallReplyBytes, ct);
    }

    /// <summary>Deletes the listing record of <paramref name="id"/> (the workshop asks for the admin token).</summary>
    public async Task DeleteRecordAsync(string id, CancellationToken ct = default)
    {
        CheckId(id);
        await ReadAsync(new HttpRequestMessage(HttpMethod.Delete, DatabaseUri(RecordPath(id))), MaxSmallReplyBytes, ct);
    }

    /// <summary>The rating of <paramref name="id"/> with its ETag.</summary>
    public async Task<RatingRead> ReadRatingAsync(string id, CancellationToken ct = default)
    {
        CheckId(id);
        var req = new HttpRequestMessage(HttpMethod.Get, DatabaseUri(RatingPath(id)));
        req.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        using var r = await SendRawAsync(req, ct);
        var body = await ReadBodyAsync(r, MaxSmallReplyBytes, ct);
        if (!r.IsSuccessStatusCode) throw Refused(r, body);
        return new RatingRead(ParseRating(body), ETagOf(r));
    }

    /// <summary>
    /// Writes <paramref name="value"/> as the rating of <paramref name="id"/> if it still has the ETag
    /// <paramref name="etag"/>; returns null when written, or the current rating when someone changed it first.
    /// </summary>
    public async Task<RatingRead?> PutRatingIfUnchangedAsync(string id, int value, string etag, CancellationToken ct = default)
    {
        CheckId(id);
        var req = new HttpRequestMessage(HttpMethod.Put, DatabaseUri(RatingPath(id))) { Content = JsonContent(JsonSerializer.SerializeToUtf8Bytes(value)) };
        req.Headers.TryAddWithoutValidation("if-match", etag);
        using var r = await SendRawAsync(req, ct);
        var body = await ReadBodyAsync(r, MaxSmallReplyBytes, ct);
        if (r.StatusCode == HttpStatusCode.PreconditionFailed) return new RatingRead(ParseRating(body), ETagOf(r));
        if (!r.IsSuccessStatusCode) throw Refused(r, body);
        return null;
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the stored rating of <paramref name="id"/> (an absent rating counts as 0):
    /// reads it with its ETag and writes the sum conditionally, reading again when another vote came first, up to
    /// <paramref name="attempts"/> times. Returns the rating written.
    /// </summary>
    public async Task<int> AddToRatingAsync(string id, int delta, int attempts = 6, CancellationToken ct = default)
    {
        var current = await ReadRatingAsync(id, ct);
        for (int attempt = 1; ; attempt++)
        {
            int a = current.Value ?? 0;
            int sum = (int)Math.Clamp((long)a + delta, int.MinValue, int.MaxValue);
            var conflict = await PutRatingIfUnchangedAsync(id, sum, current.ETag, ct);
            if (conflict == null) return sum;
            if (attempt >= attempts) throw new WorkshopException($"The rating of {id} kept changing; the vote was not counted after {attempts} tries.");
            current = conflict.Value;
            // Spread the retries of simultaneous voters.
            await Task.Delay(Random.Shared.Next(1, 5 * attempt), ct);
        }
    }

    /// <summary>Stores a file under <paramref name="objectName"/> in the bucket.</summary>
    public async Task UploadAsync(string objectName, byte[] bytes, string contentType, CancellationToken ct = default)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        var uri = new Uri(Endpoint.Storage, $"v0/b/{Uri.EscapeDataString(Endpoint.Bucket)}/o?uploadType=media&name={Uri.EscapeDataString(objectName)}");
        await ReadAsync(new HttpRequestMessage(HttpMethod.Post, uri) { Content = content }, MaxSmallReplyBytes, ct);
    }

    /// <summary>The bytes of a stored file; a file larger than <paramref name="cap"/> bytes fails.</summary>
    public Task<byte[]> DownloadAsync(string objectName, int cap = MaxFileBytes, CancellationToken ct = default)
    {
        var uri = new Uri(Endpoint.Storage, $"v0/b/{Uri.EscapeDataString(Endpoint.Bucket)}/o/{Uri.EscapeDataString(objectName)}?alt=media");
        return ReadAsync(new HttpRequestMessage(HttpMethod.Get, uri), cap, ct);
    }

    // ---- plumbing ----

    private static string RecordPath(string id) => WorkshopLayout.ListingNode + "/" + id;
    private static string RatingPath(string id) => RecordPath(id) + "/" + WorkshopLayout.RatingKey;

    private Uri DatabaseUri(string path, string query = "") => new(Endpoint.Database, path + ".json" + query);

    private static void CheckId(string id)
    {
        if (!WorkshopLayout.IsCreationId(id)) throw new WorkshopException($"'{Shorten(id)}' is not a creation id.");
    }

    private static ByteArrayContent JsonContent(byte[] json)
    {
        var c = new ByteArrayContent(json);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return c;
    }

    private async Task<byte[]> ReadAsync(HttpRequestMessage request, int cap, CancellationToken ct)
    {
        using var r = await SendRawAsync(request, ct);
        var body = await ReadBodyAsync(r, r.IsSuccessStatusCode ? cap : MaxSmallReplyBytes, ct);
        if (!r.IsSuccessStatusCode) throw Refused(r, body);
        return body;
    }

    private async Task<HttpResponseMessage> SendRawAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (!string.IsNullOrEmpty(Endpoint.Token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Endpoint.Token);
        string what = $"{request.Method} {request.RequestUri?.AbsolutePath}";
        try { return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct); }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested) { throw new WorkshopException($"{what}: no answer within {_http.Timeout.TotalSeconds:0.#} s.", e); }
        catch (HttpRequestException e) { throw new WorkshopException($"{what}: {e.Message}", e); }
        finally { request.Dispose(); }
    }

    /// <summary>Reads a reply body of at most <paramref name="cap"/> bytes, refusing a larger one before and while reading.</summary>
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage r, int cap, CancellationToken ct)
    {
        string what = $"{r.RequestMessage?.Method} {r.RequestMessage?.RequestUri?.AbsolutePath}";
        if (r.Content.Headers.ContentLength > cap) throw new WorkshopException($"{what}: the reply of {r.Content.Headers.ContentLength} bytes is larger than {cap} bytes.");
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(_http.Timeout);
            await using var stream = await r.Content.ReadAsStreamAsync(cts.Token);
            // A declared length sizes the buffer at once; a reply that keeps coming past the cap is cut off.
            long declared = r.Content.Headers.ContentLength ?? 0;
            using var buffer = new MemoryStream((int)Math.Min(declared, cap));
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token)) > 0)
            {
                if (buffer.Length + read > cap) throw new WorkshopException($"{what}: the reply is larger than {cap} bytes.");
                buffer.Write(chunk, 0, read);
            }
            return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested) { throw new WorkshopException($"{what}: the reply did not arrive within {_http.Timeout.TotalSeconds:0.#} s.", e); }
        catch (Exception e) when (e is IOException or HttpRequestException) { throw new WorkshopException($"{what}: the reply broke off ({e.Message}).", e); }
    }

    private static WorkshopException Refused(HttpResponseMessage r, byte[] body)
    {
        string? message = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e))
                message = e.ValueKind == JsonValueKind.String ? e.GetString()
                    : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        }
        catch (JsonException) { }
        return new WorkshopException($"{r.RequestMessage?.Method} {r.RequestMessage?.RequestUri?.AbsolutePath}: {(int)r.StatusCode} {r.ReasonPhrase}{(message == null ? "" : ": " + Shorten(message))}");
    }

    private static string ETagOf(HttpResponseMessage r) =>
        r.Headers.TryGetValues("ETag", out var values) && values.FirstOrDefault() is { Length: > 0 and < 256 } etag ? etag
            : throw new WorkshopException("The rating came without an ETag, so it cannot be changed safely.");

    private static int? ParseRating(byte[] body) => ParseJson(body, root => root.ValueKind switch
    {
        JsonValueKind.Null => (int?)null,
        _ when CreationInfo.TryWholeNumber(root, int.MinValue, int.MaxValue, out long v) => (int)v,
        _ => throw new FormatException($"A rating is a whole number, not {root.ValueKind}."),
    });

    internal static T ParseJson<T>(byte[] json, Func<JsonElement, T> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new WorkshopException("The workshop's reply makes no sense: " + e.Message, e);
        }
    }

    internal static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    public void Dispose() => _http.Dispose();
}
