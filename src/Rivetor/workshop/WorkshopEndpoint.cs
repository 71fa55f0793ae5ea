using System.Net.Http.Headers;

namespace Rivetor.Workshop;

/// <summary>
/// Where the workshop lives: the database endpoint, the storage endpoint and bucket, and an optional access token
/// (sent as "Authorization: Bearer", never logged). Our own server serves both from one address; a hosted project
/// has a database address of its own and the storage's shared address.
/// </summary>
public sealed record WorkshopEndpoint(Uri Database, Uri Storage, string Bucket, string? Token = null)
{
    public const string DefaultBucket = "rivetor";

    /// <summary>Our workshop server at <paramref name="server"/>: database and storage at one address.</summary>
    public static WorkshopEndpoint ForServer(Uri server, string bucket = DefaultBucket, string? token = null)
    {
        var root = WithSlash(server);
        return new WorkshopEndpoint(root, root, bucket, token);
    }

    internal static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
}
