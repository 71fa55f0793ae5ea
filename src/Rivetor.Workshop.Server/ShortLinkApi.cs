/*
 * Hands out short codes for workshop creations and shows a web page for each creation. Create
 * checks a request step by step, then has the store tie a code to the long link; Follow turns the
 * code back into the link and redirects to Landing, which builds the page from the listing record.
 * Both Create and Follow go through CreationOf, so a link is judged by the same rule when it is
 * stored and when it is used. The store and the options are the only shared state; the rest lives
 * for one request.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Rivetor.Records;

namespace Rivetor.Workshop.Server;

/// <summary>
/// Short links to workshop creations and their landing pages.
/// <list type="bullet">
/// <item>"POST /v1/shortLinks": the short-link request of the hosted link service — <c>{"dynamicLinkInfo": {"link":
/// LONG, "domainUriPrefix": PREFIX, "androidInfo": {...}}, "suffix": {"option": "SHORT"}}</c> — answered with
/// <c>{"shortLink": PREFIX/CODE, "previewLink": ...}</c>. A long link is the deep-link base of a creation followed
/// by its id, and the creation must be listed. One long link always gets the same code.</item>
/// <item>"GET /l/CODE": redirects to the creation's landing page "/c/ID".</item>
/// <item>"GET /c/ID": a small page with the creation's name, creator, icon and rating, a button that opens it in
/// the game and a download of its file.</item>
/// </list>
/// Codes are 10 characters of letters and digits from a cryptographic random source, so links cannot be walked.
/// </summary>
internal sealed class ShortLinkApi(WorkshopStore store, WorkshopOptions options)
{
    /// <summary>
    /// Used for new codes only; Follow accepts a wider range of lengths.
    /// </summary>
    public const int CodeLength = 10;
    /// <summary>
    /// With 62 characters and 10 places there are 62^10, about 8.4 × 10^17, possible codes.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int MaxLinkLength = 2048;
    /// <summary>
    /// The expected request nests only a few levels; deeper JSON makes the parser throw
    /// JsonException, which Create answers with 400.
    /// </summary>
    private static readonly JsonDocumentOptions JsonLimits = new() { MaxDepth = 8 };

    public void Map(WebApplication app)
    {
        app.MapPost("/v1/shortLinks", Create);
        app.MapGet("/l/{code}", Follow);
        app.MapGet("/c/{id}", Landing);
    }

    /// <summary>
    /// Passed to the store as a method, so the store can draw a code itself when it needs one.
    /// </summary>
    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, CodeLength);

    /// <summary>
    /// Without a configured prefix, the scheme and host of the request are used, so the links carry
    /// the address the caller reached. Create appends "/" and the code to this value.
    /// </summary>
    private string Prefix(HttpContext c) => options.LinkPrefix ?? $"{c.Request.Scheme}://{c.Request.Host}/l";

    private async Task Create(HttpContext c)
    {
        var body = await ReadBody(c);
        // A null body means that ReadBody has already sent the error, so nothing more may be
        // written.
        if (body == null) return;
        string? link, prefix = null, option = null;
        try
        {
            using var doc = JsonDocument.Parse(body, JsonLimits);
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the kind is tested before each
            // lookup.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("dynamicLinkInfo", out var info) || info.ValueKind != JsonValueKind.Object)
            {
                await Error(c, 400, "dynamicLinkInfo is required.");
                return;
            }
            // StringOf yields ordinary strings, which stay valid after the document is disposed at
            // the end of the block.
            link = StringOf(info, "link");
            prefix = StringOf(info, "domainUriPrefix");
            if (root.TryGetProperty("suffix", out var suffix) && suffix.ValueKind == JsonValueKind.Object) option = StringOf(suffix, "option");
        }
        catch (JsonException)
        {
            await Error(c, 400, "The request is not JSON.");
            return;
        }
        // A missing suffix, or an option that is not text, arrives as null and is accepted. SHORT
        // and UNGUESSABLE lead to the same kind of code.
        if (option is not (null or "SHORT" or "UNGUESSABLE"))
        {
            await Error(c, 400, "suffix.option must be SHORT or UNGUESSABLE.");
            return;
        }
        string own = Prefix(c);
        // The prefix may be left out. If given, it must name this server's own; case and trailing
        // slashes do not matter.
        if (prefix != null && !string.Equals(prefix.TrimEnd('/'), own, StringComparison.OrdinalIgnoreCase))
        {
            await Error(c, 400, $"domainUriPrefix must be {own}.");
            return;
        }
        string? id = CreationOf(link);
        if (id == null)
        {
            await Error(c, 400, $"link must be {options.DeepLinkBase} followed by a creation id.");
            return;
        }
        // Codes are stored only for listed creations. Landing looks again, since the record may be
        // deleted later.
        if (await store.GetAsync(id, c.RequestAborted) == null)
        {
            await Error(c, 400, "No creation of that id is listed.");
            return;
        }
        // The link is not null here, because CreationOf returns null for a null link and that case
        // has returned.
        string code = await store.LinkCodeAsync(link!, NewCode, c.RequestAborted);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("shortLink", own + "/" + code);
            w.WriteString("previewLink", own + "/" + code + "?d=1");
            w.WriteEndObject();
        }
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json; charset=utf-8";
        await c.Response.Body.WriteAsync(buffer.WrittenMemory, c.RequestAborted);
    }

    /// <summary>The creation id of a long link (the deep-link base followed by the id), or null.</summary>
    private string? CreationOf(string? link)
    {
        // The length is tested first, so an overlong link is dropped before any comparison or
        // copy.
        if (link == null || link.Length > MaxLinkLength || !link.StartsWith(options.DeepLinkBase, StringComparison.Ordinal)) return null;
        string id = link[options.DeepLinkBase.Length..];
        // The remainder must be exactly an id: a trailing slash or query after it makes the link
        // invalid.
        return WorkshopLayout.IsCreationId(id) ? id : null;
    }

    private async Task Follow(HttpContext c, string code)
    {
        // Codes outside 8 to 32 characters are answered without a store lookup. The range is wider
        // than CodeLength, so codes of other lengths in the store can still resolve.
        string? link = code.Length is >= 8 and <= 32 ? await store.LongLinkAsync(code, c.RequestAborted) : null;
        // The stored link is checked against the current deep-link base; one saved under a
        // different base ends in the 404 page.
        string? id = CreationOf(link);
        if (id == null)
        {
            await Page(c, 404, "Link not found", "<main class=\"card\"><h1>This link leads nowhere</h1><p>The creation it pointed to may have been removed.</p></main>");
            return;
        }
        // A temporary redirect with no-cache makes browsers ask again, so a link whose target is
        // gone is noticed. The location has no host and stays on this server.
        c.Response.StatusCode = 302;
        c.Response.Headers.Location = "/c/" + id;
        c.Response.Headers.CacheControl = "no-cache";
    }

    private async Task Landing(HttpContext c, string id)
    {
        // The id is checked first, so a malformed one gets the same 404 page without reaching the
        // store.
        var found = WorkshopLayout.IsCreationId(id) ? await store.GetAsync(id, c.RequestAborted) : null;
        if (found == null)
        {
            await Page(c, 404, "Creation not found", "<main class=\"card\"><h1>Creation not found</h1><p>It may have been removed from the workshop.</p></main>");
            return;
        }
        var info = found.Value.Info;
        // HtmlEncode also encodes quotes, so a value cannot end the attribute it stands in.
        string Attr(string s) => WebUtility.HtmlEncode(s);
        string bucket = Uri.EscapeDataString(options.Bucket);
        // Escaping turns the slashes of the object name into "%2F", giving
        // "datas_new%2FID%2FID.jpg", the form WorkshopApi unescapes from the raw path.
        string icon = $"/v0/b/{bucket}/o/{Uri.EscapeDataString(WorkshopLayout.IconObject(id))}?alt=media";
        string file = $"/v0/b/{bucket}/o/{Uri.EscapeDataString(WorkshopLayout.RecordObject(id))}?alt=media";
        string open = options.DeepLinkBase + id;
        string name = info.name.Length == 0 ? "Untitled creation" : info.name;
        var html = new StringBuilder();
        html.Append("<main class=\"card\">");
        html.Append("<img class=\"icon\" src=\"").Append(Attr(icon)).Append("\" alt=\"").Append(Attr(name)).Append("\" width=\"500\" height=\"300\">");
        html.Append("<h1 id=\"name\">").Append(WebUtility.HtmlEncode(name)).Append("</h1>");
        html.Append("<p class=\"by\">by <span id=\"creator\">").Append(WebUtility.HtmlEncode(info.creator_name)).Append("</span></p>");
        html.Append("<p class=\"rating\">&#9733; <span id=\"rating\">").Append(info.rating.ToString(CultureInfo.InvariantCulture)).Append("</span></p>");
        html.Append("<p class=\"actions\"><a class=\"button primary\" id=\"open\" href=\"").Append(Attr(open)).Append("\">Open in Rivetor</a>");
        // The download attribute names the saved file ID.rv2, although the stored object ends in
        // .dat.
        html.Append("<a class=\"button\" id=\"download\" href=\"").Append(Attr(file)).Append("\" download=\"").Append(Attr(id)).Append(".rv2\">Download</a></p>");
        html.Append("<p class=\"hint\">Open it in Rivetor to load it into your scene, or download the creation file.</p>");
        html.Append("</main>");
        // The name goes in unencoded because Page encodes the title; encoding it here would show
        // entities in the tab.
        await Page(c, 200, name + " \u2014 Rivetor", html.ToString());
    }

    /// <summary>
    /// Encodes the title but inserts main as it stands, so callers must encode whatever text they
    /// put into main. Status and headers are set before the body, since the first write sends them.
    /// </summary>
    private static Task Page(HttpContext c, int status, string title, string main)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/html; charset=utf-8";
        c.Response.Headers.CacheControl = "no-cache";
        // Nothing on the page runs: no scripts, no frames, images only from here.
        c.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        c.Response.Headers.XContentTypeOptions = "nosniff";
        c.Response.Headers["Referrer-Policy"] = "no-referrer";
        string page = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
            + "<title>" + WebUtility.HtmlEncode(title) + "</title><style>" + Style + "</style></head><body>" + main + "</body></html>";
        return c.Response.WriteAsync(page, Encoding.UTF8, c.RequestAborted);
    }

    /// <summary>
    /// Sent inside the page because the content policy set in Page permits inline styles and no
    /// style sheet files. The class names must match the markup in Landing and in the 404 pages.
    /// </summary>
    private const string Style =
        "body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;background:linear-gradient(#8ec5ff,#d8f0c8);"
        + "font-family:'DejaVu Sans',system-ui,sans-serif;color:#27313F}"
        + ".card{background:#fff;border-radius:24px;box-shadow:0 12px 40px rgba(20,40,80,.25);padding:28px 32px;max-width:560px;width:90%;text-align:center}"
        + ".icon{width:100%;height:auto;border-radius:14px;background:#e3e8ef}"
        + "h1{font-size:30px;margin:18px 0 4px;overflow-wrap:anywhere}.by{color:#5B6B80;margin:0;font-size:18px;overflow-wrap:anywhere}"
        + ".rating{color:#FF9F1C;font-size:22px;margin:10px 0}.hint{color:#8a96a8;font-size:14px}"
        + ".actions{display:flex;gap:12px;justify-content:center;margin:18px 0 6px}"
        + ".button{display:inline-block;padding:14px 22px;border-radius:14px;background:#eef2f7;color:#27313F;text-decoration:none;font-weight:bold}"
        + ".primary{background:#2F80ED;color:#fff}";

    /// <summary>
    /// A missing key and a value that is not text both give null. The element must be an object, or
    /// TryGetProperty throws.
    /// </summary>
    private static string? StringOf(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static async Task<byte[]?> ReadBody(HttpContext c)
    {
        // Without a Content-Length the comparison with null is false, and the loop below enforces
        // the limit instead.
        if (c.Request.ContentLength > WorkshopOptions.MaxJsonBytes)
        {
            await Error(c, 413, "The request is too large.");
            return null;
        }
        using var ms = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await c.Request.Body.ReadAsync(buffer, c.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, read);
            // Tested after each chunk, so at most one 4096-byte buffer beyond the limit is held. A
            // body of exactly the limit passes.
            if (ms.Length > WorkshopOptions.MaxJsonBytes)
            {
                await Error(c, 413, "The request is too large.");
                return null;
            }
        }
        // An empty body gives an empty array, which the JSON parser in Create rejects as a 400.
        return ms.ToArray();
    }

    /// <summary>An error in the link service's form: {"error": {"code": N, "message": "...", "status": "..."}}.</summary>
    private static async Task Error(HttpContext c, int status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteNumber("code", status);
            w.WriteString("message", message);
            w.WriteString("status", status == 400 ? "INVALID_ARGUMENT" : status == 413 ? "RESOURCE_EXHAUSTED" : "FAILED_PRECONDITION");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The writer's block has ended by now, so its output is flushed into the buffer before
        // WrittenMemory is read.
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json; charset=utf-8";
        await c.Response.Body.WriteAsync(buffer.WrittenMemory, c.RequestAborted);
    }
}
