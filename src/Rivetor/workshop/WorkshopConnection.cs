namespace Rivetor.Workshop;

/// <summary>
/// How the game reaches its workshop: a scene service holding the endpoint once it is known. A remote workshop is
/// known at once; the embedded one when its server has started (see <see cref="EmbeddedWorkshop"/>). Without this
/// service the workshop service stays uninitialised (tests of other parts, tools).
/// </summary>
public sealed class WorkshopConnection(Func<Task<WorkshopEndpoint>> endpoint, TimeSpan? timeout = null)
{
    private readonly Lazy<Task<WorkshopEndpoint>> _endpoint = new(endpoint);

    /// <summary>The setting naming a workshop server (its address); without it the game runs its own.</summary>
    public const string UrlSetting = "WorkshopUrl";
    /// <summary>The storage address when it differs from the database's (a hosted project).</summary>
    public const string StorageUrlSetting = "WorkshopStorageUrl";
    public const string BucketSetting = "WorkshopBucket";
    /// <summary>An optional access token sent with every request.</summary>
    public const string TokenSetting = "WorkshopToken";

    /// <summary>Completes with the endpoint when the workshop can be reached, or fails when it never will; asked for first by the workshop service's start.</summary>
    public Task<WorkshopEndpoint> Endpoint => _endpoint.Value;

    /// <summary>How long one request may take.</summary>
    public TimeSpan Timeout { get; } = timeout ?? TimeSpan.FromSeconds(30);

    public static WorkshopConnection Remote(WorkshopEndpoint endpoint, TimeSpan? timeout = null) => new(() => Task.FromResult(endpoint), timeout);

    /// <summary>
    /// The workshop named by <paramref name="url"/> (the --workshop flag) or the "WorkshopUrl" setting, with the
    /// storage address, bucket and token settings; null when neither names one.
    /// </summary>
    public static WorkshopEndpoint? FromSettings(Rivetor.Engine.Storage.Settings settings, string? url)
    {
        url ??= settings.GetString(UrlSetting);
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var db) || db.Scheme is not ("http" or "https"))
            throw new ArgumentException($"'{url}' is not an http or https address of a workshop.");
        string storage = settings.GetString(StorageUrlSetting);
        var storageUri = string.IsNullOrWhiteSpace(storage) ? db
            : Uri.TryCreate(storage.Trim(), UriKind.Absolute, out var s) && s.Scheme is "http" or "https" ? s
            : throw new ArgumentException($"'{storage}' is not an http or https address of a workshop's storage.");
        string bucket = settings.GetString(BucketSetting, WorkshopEndpoint.DefaultBucket);
        string token = settings.GetString(TokenSetting);
        return new WorkshopEndpoint(WorkshopEndpoint.WithSlash(db), WorkshopEndpoint.WithSlash(storageUri),
            string.IsNullOrWhiteSpace(bucket) ? WorkshopEndpoint.DefaultBucket : bucket.Trim(), string.IsNullOrEmpty(token) ? null : token);
    }
}
