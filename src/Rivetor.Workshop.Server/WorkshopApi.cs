/*
 * Serves the workshop's listing, ratings and files over HTTP and enforces who may change what. Map
 * ties each path to a handler; the handler checks the id or name, then the body, then asks the
 * store, and answers through Json or one of the two error forms. The store has the last word on
 * writes: its create, rating and file calls report when another request came first, and the
 * handlers turn that into a refusal or a retry. Helpers that return null or false after answering
 * oblige their caller to return at once. Apart from the store and options, only the hashed admin
 * token is kept between requests.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Rivetor.Engine.Imaging;
using Rivetor.Records;

namespace Rivetor.Workshop.Server;

/// <summary>
/// The workshop's HTTP paths and the rules every request must pass.
/// <list type="bullet">
/// <item>Database (the hosted realtime database's REST form): "/constructions_users.json" (the listing),
/// "/constructions_users/ID.json" (one record), "/constructions_users/ID/rating.json" (its rating). Reads may ask
/// for an ETag with "X-Firebase-ETag: true"; writes with "if-match" succeed only on an unchanged value (else 412
/// with the current value and its ETag).</item>
/// <item>Storage (the hosted file storage's REST form): "POST /v0/b/BUCKET/o?name=NAME" uploads,
/// "GET /v0/b/BUCKET/o/ESCAPED-NAME?alt=media" downloads, without "alt=media" gives the file's description.</item>
/// </list>
/// Anyone reads. A listing record is written once, with the listing record's keys and types, rating 1 and short
/// names; afterwards only its rating changes, by at most 2 a write. Files are written once, only as
/// "datas_new/ID/ID.dat" (a creation record) and "datas_new/ID/ID.jpg" (a JPEG of at most 4096 × 4096), at most
/// 8 MiB. Deleting needs the admin token.
/// </summary>
internal sealed class WorkshopApi(WorkshopStore store, WorkshopOptions options)
{
    private const string Listing = "/" + WorkshopLayout.ListingNode;
    private static readonly JsonDocumentOptions JsonLimits = new() { MaxDepth = 16 };
    /// <summary>
    /// The order matters: CheckNewRecord requires the first four keys and treats the fifth,
    /// creation_id, as optional, so a new required key must go before it and the slice there must
    /// grow.
    /// </summary>
    private static readonly string[] RecordKeys = ["name", "date_creation", "creator_name", "rating", "creation_id"];
    /// <summary>
    /// Null when no token is configured, which makes IsAdmin refuse everyone. Hashing gives both
    /// sides of the later comparison the same 32-byte length, whatever the length of the token.
    /// </summary>
    private readonly byte[]? _adminHash = string.IsNullOrEmpty(options.AdminToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));

    public void Map(WebApplication app)
    {
        // Methods that a node does not support are mapped too, so that the handler answers them
        // with a database error in JSON.
        app.MapMethods(Listing + ".json", ["GET", "PUT", "PATCH", "POST", "DELETE"], ListingNode);
        app.MapMethods(Listing + "/{id}.json", ["GET", "PUT", "PATCH", "POST", "DELETE"], RecordNode);
        app.MapMethods(Listing + "/{id}/rating.json", ["GET", "PUT", "PATCH", "POST", "DELETE"], RatingNode);
        // GET is mapped here only so that Upload can refuse to list files in the storage error
        // form.
        app.MapMethods("/v0/b/{bucket}/o", ["GET", "POST"], Upload);
        // The catch-all lets names with slashes reach the handler, which takes the name from the
        // raw path and not from this route value.
        app.MapMethods("/v0/b/{bucket}/o/{**name}", ["GET", "DELETE"], StorageObject);
        // Unknown paths also get a JSON error body, not an empty 404.
        app.MapFallback("{**path}", (HttpContext c) => DatabaseError(c, 404, "Not found."));
    }

    // ---- database ----

    private async Task ListingNode(HttpContext c)
    {
        if (!HttpMethods.IsGet(c.Request.Method)) { await Denied(c); return; }
        string? orderBy = c.Request.Query["orderBy"];
        // The value carries its JSON quotes, so orderBy="rating" passes with the quotes and fails
        // without them. It is only checked: the records are written in the order the store lists
        // them.
        if (orderBy != null && orderBy is not ("\"rating\"" or "\"$key\""))
        {
            await DatabaseError(c, 400, "orderBy must be \"rating\" or \"$key\".");
            return;
        }
        var records = await store.ListAsync(c.RequestAborted);
        // The capacity is a first guess that spares regrowth: 100 records start with 64 + 16,000
        // bytes. The buffer grows if the records need more.
        var buffer = new ArrayBufferWriter<byte>(64 + records.Count * 160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            // An empty listing is the JSON value null, as a missing record is, not an empty
            // object.
            if (records.Count == 0) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                foreach (var (key, info) in records)
                {
                    w.WritePropertyName(key);
                    info.WriteTo(w);
                }
                w.WriteEndObject();
            }
        }
        await Json(c, 200, buffer.WrittenMemory);
    }

    private async Task RecordNode(HttpContext c, string id)
    {
        if (!WorkshopLayout.IsCreationId(id)) { await DatabaseError(c, 400, "A creation id is 20 letters and digits."); return; }
        switch (c.Request.Method)
        {
            case "GET":
                // A missing record is answered with 200 and null, not with 404.
                await Json(c, 200, await RecordJson(id, c.RequestAborted));
                return;
            case "DELETE":
                await DeleteRecord(c, id);
                return;
            case "PUT":
                await PutRecord(c, id);
                return;
            case "PATCH":
                await PatchRecord(c, id);
                return;
            default:
                await Denied(c);
                return;
        }
    }

    private async Task RatingNode(HttpContext c, string id)
    {
        if (!WorkshopLayout.IsCreationId(id)) { await DatabaseError(c, 400, "A creation id is 20 letters and digits."); return; }
        if (HttpMethods.IsGet(c.Request.Method))
        {
            var found = await store.GetAsync(id, c.RequestAborted);
            // The body is the bare number, so its ETag covers the rating alone and matches what a
            // rating PUT compares.
            await Json(c, 200, found == null ? "null"u8.ToArray() : RatingJsonOf(found.Value.Info));
            return;
        }
        if (!HttpMethods.IsPut(c.Request.Method)) { await Denied(c); return; }
        using var doc = await ReadJson(c);
        // ReadJson has already sent the error when it returns null.
        if (doc == null) return;
        if (!CreationInfo.TryWholeNumber(doc.RootElement, int.MinValue, int.MaxValue, out long rating))
        {
            await Denied(c, "a rating is a whole number.");
            return;
        }
        // The int bounds above make the cast lossless. RatingJsonOf makes "if-match" refer to the
        // rating node, not to the whole record.
        await WriteRating(c, id, (int)rating, ifMatchOn: RatingJsonOf);
    }

    private async Task PutRecord(HttpContext c, string id)
    {
        using var doc = await ReadJson(c);
        if (doc == null) return;
        if (doc.RootElement.ValueKind == JsonValueKind.Null)
        {
            // Writing null removes a node.
            await DeleteRecord(c, id);
            return;
        }
        // For an unlisted id this is the text null, so a client that wants to create only if
        // absent sends the ETag of null.
        var current = await RecordJson(id, c.RequestAborted);
        // Tested before the "listed already" refusal, so a client with an outdated ETag gets 412
        // and the current value.
        if (!await IfMatchHolds(c, current)) return;
        if (!current.AsSpan().SequenceEqual("null"u8))
        {
            await Denied(c, "this creation is listed already; only its rating may change.");
            return;
        }
        if (CheckNewRecord(doc.RootElement, id) is { } problem)
        {
            await Denied(c, problem);
            return;
        }
        // Read only after CheckNewRecord has passed, so the keys and types are known to be right.
        var info = CreationInfo.Read(doc.RootElement);
        // The test above can be overtaken by another request for the same id; the store's answer
        // decides, and the loser gets the same refusal.
        if (!await store.CreateAsync(id, info, c.RequestAborted))
        {
            await Denied(c, "this creation is listed already; only its rating may change.");
            return;
        }
        // Passing the ETag explicitly sends it even when the request did not ask for one.
        await Json(c, 200, info.ToJson(), ETagOf(info.ToJson()));
    }

    /// <summary>A new listing record: an object with exactly the record's keys (creation_id may be left out), rating 1, short names.</summary>
    private static string? CheckNewRecord(JsonElement e, string id)
    {
        // Returns null for a good record, otherwise the sentence that PutRecord hands to Denied.
        if (e.ValueKind != JsonValueKind.Object) return "a listing record is a JSON object.";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(RecordKeys, p.Name) < 0) return $"a listing record has no key \"{p.Name}\".";
            // A parsed JSON document keeps repeated keys and enumerates each of them. Without this
            // test, a second value could pass unnoticed.
            if (!seen.Add(p.Name)) return $"the key \"{p.Name}\" appears twice.";
            var v = p.Value;
            switch (p.Name)
            {
                case "name" or "creator_name":
                    if (v.ValueKind != JsonValueKind.String) return $"\"{p.Name}\" is text.";
                    // Length counts UTF-16 units: 64 pass and 65 are refused, and a character
                    // outside the basic plane, such as most emoji, counts as two.
                    if (v.GetString()!.Length > WorkshopLayout.MaxNameLength) return $"\"{p.Name}\" is longer than {WorkshopLayout.MaxNameLength} characters.";
                    break;
                case "date_creation":
                    if (!CreationInfo.TryWholeNumber(v, long.MinValue, long.MaxValue, out _)) return "\"date_creation\" is a whole number.";
                    break;
                case "rating":
                    // The range from 1 to 1 admits a single value, so a record cannot start with a
                    // higher rating.
                    if (!CreationInfo.TryWholeNumber(v, 1, 1, out _)) return "a new listing record has rating 1.";
                    break;
                case "creation_id":
                    // An empty creation_id is accepted as if it were left out; any other text must
                    // equal the id in the path.
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } given || (given.Length > 0 && given != id))
                        return "\"creation_id\" is empty or the record's own id.";
                    break;
            }
        }
        // The loop above judges only keys that are present, so missing ones are found here.
        // Leaving out "rating" gives: a listing record needs "rating".
        foreach (string key in RecordKeys.AsSpan(0, 4))
            if (!seen.Contains(key)) return $"a listing record needs \"{key}\".";
        return null;
    }

    private async Task PatchRecord(HttpContext c, string id)
    {
        using var doc = await ReadJson(c);
        if (doc == null) return;
        var e = doc.RootElement;
        // Exactly one property is allowed: {"rating": 5} passes, while {"rating": 5, "name": "x"}
        // is refused whole instead of being applied in part.
        if (e.ValueKind != JsonValueKind.Object || e.GetPropertyCount() != 1 || !e.TryGetProperty(WorkshopLayout.RatingKey, out var value))
        {
            await Denied(c, "only the rating of a listing record may change.");
            return;
        }
        if (!CreationInfo.TryWholeNumber(value, int.MinValue, int.MaxValue, out long rating))
        {
            await Denied(c, "a rating is a whole number.");
            return;
        }
        // A PATCH addresses the record node, so "if-match" is compared with the ETag of the whole
        // record, while the reply holds only the changed key.
        await WriteRating(c, id, (int)rating, ifMatchOn: info => info.ToJson(), patchReply: true);
    }

    private static byte[] RatingJsonOf(CreationInfo info) => JsonSerializer.SerializeToUtf8Bytes(info.rating);

    /// <summary>
    /// Gives an object such as {"rating":6}, the reply to a PATCH; a PUT on the rating node answers
    /// with the bare 6.
    /// </summary>
    private static byte[] RatingPatchOf(int rating) => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, int> { [WorkshopLayout.RatingKey] = rating });

    /// <summary>
    /// Sets a rating within 2 of the current one. With "if-match" the caller's ETag (of the rating node, or of the
    /// record for a PATCH) must be the current one; without it the step is checked against the value at the moment
    /// of writing.
    /// </summary>
    private async Task WriteRating(HttpContext c, string id, int rating, Func<CreationInfo, byte[]> ifMatchOn, bool patchReply = false)
    {
        string? ifMatch = c.Request.Headers["if-match"];
        // Each turn reads the rating, checks it and asks the store to replace exactly that value.
        // If another write came first, the turn starts over with the new value, and after 20 lost
        // turns the client gets a 503.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var found = await store.GetAsync(id, c.RequestAborted);
            if (found == null)
            {
                await Denied(c, "there is no such creation.");
                return;
            }
            var current = found.Value.Info;
            if (ifMatch != null)
            {
                var node = ifMatchOn(current);
                // Evaluated again on each turn, so a rating that changes during a conditional
                // write ends in 412 and not in a retry against a value the client has not seen.
                if (ETagOf(node) != ifMatch)
                {
                    await Json(c, 412, node, ETagOf(node));
                    return;
                }
            }
            // From 5, the ratings 3 to 7 are accepted. Widening to long keeps the subtraction from
            // overflowing when the request holds a value near the int limits.
            if (Math.Abs((long)rating - current.rating) > 2)
            {
                await Denied(c, "a rating changes by at most 2 at a time.");
                return;
            }
            // The rating just read is passed as the expected value, so the step of at most 2 holds
            // for the value actually replaced. A Conflict matches no case and falls through to the
            // next turn.
            switch (await store.SetRatingAsync(id, current.rating, rating, c.RequestAborted))
            {
                case RatingOutcome.Written:
                    // Updated first, so that the reply and its ETag describe the new value.
                    current.rating = rating;
                    var written = patchReply ? RatingPatchOf(rating) : RatingJsonOf(current);
                    // The ETag belongs to the node, not to the reply: after a PATCH it covers the
                    // full record although the body shows only the rating, so the client can use
                    // it for its next "if-match".
                    await Json(c, 200, written, ETagOf(ifMatchOn(current)));
                    return;
                case RatingOutcome.NoRecord:
                    await Denied(c, "there is no such creation.");
                    return;
            }
            // Someone else wrote in between: look again.
        }
        await DatabaseError(c, 503, "The rating is changing too fast; try again.");
    }

    private async Task DeleteRecord(HttpContext c, string id)
    {
        if (!IsAdmin(c)) { await Denied(c, "deleting needs the admin token."); return; }
        // The store's result is not looked at: deleting an id that is not listed also answers null
        // with 200.
        await store.DeleteAsync(id, c.RequestAborted);
        await Json(c, 200, "null"u8.ToArray());
    }

    private async Task<byte[]> RecordJson(string id, CancellationToken ct)
    {
        var found = await store.GetAsync(id, ct);
        // The text null stands for "not listed": PutRecord compares against these bytes, and their
        // ETag is what a conditional create must send.
        return found == null ? "null"u8.ToArray() : found.Value.Info.ToJson();
    }

    /// <summary>Checks "if-match" against the current value; answers 412 with that value and its ETag when it differs.</summary>
    private static async Task<bool> IfMatchHolds(HttpContext c, byte[] current)
    {
        string? ifMatch = c.Request.Headers["if-match"];
        // Without the header the write is unconditional. False means that the 412 is already sent.
        if (ifMatch == null || ETagOf(current) == ifMatch) return true;
        await Json(c, 412, current, ETagOf(current));
        return false;
    }

    // ---- storage ----

    private async Task Upload(HttpContext c, string bucket)
    {
        if (bucket != options.Bucket) { await StorageError(c, 404, "No such bucket."); return; }
        if (!HttpMethods.IsPost(c.Request.Method)) { await StorageError(c, 403, "Permission denied: listing files is not allowed."); return; }
        string? uploadType = c.Request.Query["uploadType"];
        if (uploadType is not (null or "media")) { await StorageError(c, 400, "Only simple uploads (uploadType=media) are taken."); return; }
        string? name = c.Request.Query["name"];
        // The name is judged before the body is read, so an upload to a bad name is refused
        // without taking in its bytes.
        var kind = FileKindOf(name);
        if (kind == null) { await StorageError(c, 403, "Permission denied: files go only to datas_new/ID/ID.dat or .jpg."); return; }
        var body = await ReadBody(c, WorkshopOptions.MaxFileBytes, storage: true);
        if (body == null) return;
        if (CheckFile(kind, body) is { } problem) { await StorageError(c, 400, problem); return; }
        // Type, size and checksum are derived from the accepted body and kind; the request's own
        // Content-Type is not used.
        var file = new StoredFile(name!, kind == "jpg" ? "image/jpeg" : "application/octet-stream", body.Length,
            Convert.ToBase64String(MD5.HashData(body)), DateTimeOffset.UtcNow, body);
        // The store refuses a name that is taken, which keeps files write-once even if two uploads
        // of one name overlap.
        if (!await store.PutFileAsync(file, c.RequestAborted)) { await StorageError(c, 403, "Permission denied: this file exists already."); return; }
        await Json(c, 200, Describe(file));
    }

    private async Task StorageObject(HttpContext c, string bucket)
    {
        if (bucket != options.Bucket) { await StorageError(c, 404, "No such bucket."); return; }
        string? name = ObjectNameOf(c, bucket);
        if (HttpMethods.IsDelete(c.Request.Method))
        {
            // The token is checked before the name, so a caller without it gets the same 403
            // whether or not the file exists.
            if (!IsAdmin(c)) { await StorageError(c, 403, "Permission denied: deleting needs the admin token."); return; }
            if (name == null || !await store.DeleteFileAsync(name, c.RequestAborted)) { await StorageError(c, 404, "Not Found."); return; }
            c.Response.StatusCode = 204;
            return;
        }
        bool media = c.Request.Query["alt"] == "media";
        // FileKindOf returns null for a null name, so the store is asked only about well-formed
        // names. The media flag asks for the bytes only when they are to be sent, and Content is
        // read below only in that case.
        var file = FileKindOf(name) == null ? null : await store.GetFileAsync(name!, media, c.RequestAborted);
        if (file == null) { await StorageError(c, 404, "Not Found."); return; }
        if (!media) { await Json(c, 200, Describe(file)); return; }
        c.Response.StatusCode = 200;
        c.Response.ContentType = file.ContentType;
        c.Response.ContentLength = file.Content!.Length;
        await c.Response.Body.WriteAsync(file.Content, c.RequestAborted);
    }

    /// <summary>"dat" or "jpg" for "datas_new/ID/ID.dat" or ".jpg" with one valid id twice; null for any other name.</summary>
    internal static string? FileKindOf(string? name)
    {
        string prefix = WorkshopLayout.FilesFolder + "/";
        if (name == null || !name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = name.AsSpan(prefix.Length);
        const int id = WorkshopLayout.IdLength;
        // With ids of 20 characters the rest is 20 + 1 + 20 + 4 = 45 long: the first id, a slash
        // at index 20, the second id from 21 and the extension from 41. The length is tested
        // first, so the slices cannot run out of range.
        if (rest.Length != id * 2 + 5 || rest[id] != '/' || !rest[..id].SequenceEqual(rest.Slice(id + 1, id))) return null;
        // One check covers both halves, which are known to be equal by now. It also rules out
        // slashes and dots inside the id.
        if (!WorkshopLayout.IsCreationId(rest[..id].ToString())) return null;
        var ext = rest[(id * 2 + 1)..];
        return ext.SequenceEqual(".dat") ? "dat" : ext.SequenceEqual(".jpg") ? "jpg" : null;
    }

    private static string? CheckFile(string kind, byte[] body)
    {
        if (kind == "jpg")
        {
            try
            {
                // Only the header is read: the format and the size come from it, and the picture
                // itself is not decoded here.
                var (format, w, h) = ImageCodec.ReadHeader(body);
                if (format != ImageCodec.Format.Jpeg) return "An icon is a JPEG picture.";
                if (w > WorkshopOptions.MaxIconSide || h > WorkshopOptions.MaxIconSide)
                    return $"An icon is at most {WorkshopOptions.MaxIconSide} × {WorkshopOptions.MaxIconSide} pixels.";
                return null;
            }
            catch (ImageDecodeException e) { return "An icon is a JPEG picture: " + e.Message; }
        }
        return CheckCreationRecord(body);
    }

    /// <summary>A ".dat" file must read as a creation record that passes the record checks the game applies to files.</summary>
    private static string? CheckCreationRecord(byte[] body)
    {
        try
        {
            // A SaveFormatException from reading or from validation becomes the reason the client
            // sees; Upload answers it with 400.
            RecordValidation.Validate(RecordCodec.Read<ConstructionSave>(body));
            return null;
        }
        catch (SaveFormatException e) { return "A .dat file is a creation record: " + e.Message; }
    }

    /// <summary>The object name from the raw request path (the name's "/" arrive escaped as "%2F"), unescaped once.</summary>
    private static string? ObjectNameOf(HttpContext c, string bucket)
    {
        // The raw target is used because it still holds the escapes as the client sent them, so
        // the name is unescaped here and nowhere else.
        string raw = c.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        string prefix = "/v0/b/" + bucket + "/o/";
        if (!raw.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // Unescaped once only: "%2F" becomes "/", but "%252F" becomes the text "%2F", and
        // FileKindOf refuses such a name.
        try { return Uri.UnescapeDataString(raw[prefix.Length..]); }
        catch (UriFormatException) { return null; }
    }

    private byte[] Describe(StoredFile f)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", f.Name);
            w.WriteString("bucket", options.Bucket);
            w.WriteString("contentType", f.ContentType);
            // The size is written as text, "1024" and not 1024.
            w.WriteString("size", f.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("md5Hash", f.Md5);
            w.WriteString("timeCreated", f.Created.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // ---- shared ----

    /// <summary>Whether the request carries the admin token ("Authorization: Bearer TOKEN" or "?auth=TOKEN"), compared in constant time.</summary>
    private bool IsAdmin(HttpContext c)
    {
        if (_adminHash == null) return false;
        string? given = c.Request.Query["auth"];
        string header = c.Request.Headers.Authorization.ToString();
        // The query wins over the header: the header is read only when "auth" is absent. An empty
        // "?auth=" therefore counts as given and is refused below, even beside a valid header.
        if (given == null && header.StartsWith("Bearer ", StringComparison.Ordinal)) given = header["Bearer ".Length..].Trim();
        if (string.IsNullOrEmpty(given)) return false;
        // FixedTimeEquals needs equal lengths to compare in constant time, which the two SHA-256
        // hashes provide.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _adminHash);
    }

    /// <summary>
    /// 18 bytes make 24 Base64 characters without padding. The tag depends only on the JSON bytes,
    /// so equal values have equal ETags and a value changed back gets its old tag again.
    /// </summary>
    internal static string ETagOf(ReadOnlySpan<byte> json) => Convert.ToBase64String(SHA256.HashData(json).AsSpan(0, 18));

    private static async Task<JsonDocument?> ReadJson(HttpContext c)
    {
        // Null means that the error is already sent, here or in ReadBody. Otherwise the caller
        // owns the document and must dispose it.
        var body = await ReadBody(c, WorkshopOptions.MaxJsonBytes, storage: false);
        if (body == null) return null;
        try { return JsonDocument.Parse(body, JsonLimits); }
        catch (JsonException)
        {
            await DatabaseError(c, 400, "Invalid data; couldn't parse JSON object, array, or value.");
            return null;
        }
    }

    /// <summary>The request body, or null (after a 413 answer) when it is larger than <paramref name="max"/> bytes.</summary>
    private static async Task<byte[]?> ReadBody(HttpContext c, long max, bool storage)
    {
        async Task<byte[]?> TooLarge()
        {
            string m = $"The request body is larger than {max} bytes.";
            await (storage ? StorageError(c, 413, m) : DatabaseError(c, 413, m));
            return null;
        }
        // A declared length over the limit is refused before reading. A missing length compares as
        // false, and the loop below counts the bytes instead.
        if (c.Request.ContentLength > max) return await TooLarge();
        using var buffer = new MemoryStream();
        // The pool may hand out a longer array than requested and with old content, so only the
        // first read bytes are used.
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await c.Request.Body.ReadAsync(chunk, c.RequestAborted)) > 0)
            {
                // Tested before the chunk is copied, so the buffer stays within max; a body of
                // exactly max bytes passes.
                if (buffer.Length + read > max) return await TooLarge();
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return await TooLarge(); }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
        return buffer.ToArray();
    }

    /// <summary>
    /// The default text already starts with the phrase, so it is left alone; "a rating is a whole
    /// number." gets it put in front.
    /// </summary>
    private static Task Denied(HttpContext c, string why = "Permission denied.") => DatabaseError(c, 403, why.StartsWith("Permission denied", StringComparison.Ordinal) ? why : "Permission denied: " + why);

    /// <summary>A database error: {"error": "..."}.</summary>
    internal static Task DatabaseError(HttpContext c, int status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        // Read after the writer's block, whose end flushes the JSON into the buffer.
        return Json(c, status, buffer.WrittenMemory);
    }

    /// <summary>A storage error: {"error": {"code": N, "message": "..."}}.</summary>
    private static Task StorageError(HttpContext c, int status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteNumber("code", status);
            w.WriteString("message", message);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Json(c, status, buffer.WrittenMemory);
    }

    private static async Task Json(HttpContext c, int status, ReadOnlyMemory<byte> json, string? etag = null)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json; charset=utf-8";
        c.Response.Headers.CacheControl = "no-cache";
        // Writes pass the tag of the node they changed, which can differ from the body. For other
        // replies the tag is computed from the body, and only if the request asked for it.
        if (etag != null || c.Request.Headers["X-Firebase-ETag"] == "true") c.Response.Headers.ETag = etag ?? ETagOf(json.Span);
        c.Response.ContentLength = json.Length;
        await c.Response.Body.WriteAsync(json, c.RequestAborted);
    }
}
