using Rivetor.Records;

namespace Rivetor.Workshop;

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
