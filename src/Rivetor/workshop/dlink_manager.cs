using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.Storage;

namespace Rivetor.Workshop;

/// <summary>
/// Links to workshop creations: makes the short link of a creation and shares it with its icon, and opens the link
/// the game was given — the first one of a run — in the link panel. Starts listening once the workshop is ready.
/// </summary>
public sealed class dlink_manager : Component
{
    /// <summary>The setting of the deep-link base: a creation's long link is this followed by its id.</summary>
    public const string DeepLinkBaseSetting = "DeepLinkBase";
    /// <summary>The setting of the short-link service's address (default: the workshop's).</summary>
    public const string ShortLinkServiceSetting = "ShortLinkService";
    /// <summary>The setting of the short links' domain (default: the short-link service's "l/").</summary>
    public const string ShortLinkDomainSetting = "ShortLinkDomain";
    public const string AndroidPackageSetting = "AndroidPackage";
    public const string DefaultAndroidPackage = "com.rivetor.game";
    public const string TempImageName = "temp.jpg";
    public const int TempImageQuality = 100;
    public const string ShareSubject = "Rivetor";
    public const double ShareDelaySeconds = 0.1;

    public database? db;
    /// <summary>A link was handled in this run; later ones are ignored.</summary>
    public bool link_opened;
    public constructor? cons;

    private ShortLinkClient? _links;
    private bool _listening;

    public bool IsListening => _listening;

    protected override void Start()
    {
        db = GetComponent<database>();
        if (db == null) return;
        if (db.IsReady) Init();
        else db.Ready += Init;
    }

    /// <summary>Starts listening for received links (the workshop is ready).</summary>
    public void Init()
    {
        if (_listening || !IsAlive) return;
        _listening = true;
        cons = GetComponent<constructor>();
        db = GetComponent<database>();
        LinkInbox.Of(scene).Listen(scene, link => OnDynamicLink(this, link));
    }

    public string DeepLinkBase
    {
        get
        {
            var b = scene.Settings.GetString(DeepLinkBaseSetting, CreationLinks.DefaultDeepLinkBase).Trim();
            return b.Length == 0 ? CreationLinks.DefaultDeepLinkBase : b;
        }
    }

    /// <summary>The short-link service: the setting, else the workshop's own address.</summary>
    private Uri? ServiceUri()
    {
        var s = scene.Settings.GetString(ShortLinkServiceSetting).Trim();
        if (s.Length > 0 && Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") return u;
        return db?.Client?.Endpoint.Database;
    }

    private Uri? DomainPrefix(Uri service)
    {
        var s = scene.Settings.GetString(ShortLinkDomainSetting).Trim();
        if (s.Length > 0 && Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") return u;
        return new Uri(WorkshopEndpointSlash(service), "l");
    }

    private static Uri WorkshopEndpointSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    private ShortLinkClient? Links()
    {
        var service = ServiceUri();
        if (service == null) return null;
        if (_links == null || _links.Service != WorkshopEndpointSlash(service))
        {
            _links?.Dispose();
            _links = new ShortLinkClient(service, TimeSpan.FromSeconds(30));
        }
        return _links;
    }

    /// <summary>The addresses whose landing pages and short links the game follows.</summary>
    private List<Uri> Servers()
    {
        var list = new List<Uri>();
        if (ServiceUri() is { } s)
        {
            list.Add(WorkshopEndpointSlash(s));
            if (DomainPrefix(s) is { } d) list.Add(new Uri(d.GetLeftPart(UriPartial.Authority) + "/"));
        }
        return list;
    }

    // ---------- receiving ----------

    /// <summary>A link reached the game: the first of the run opens the link panel and looks its creation up.</summary>
    public void OnDynamicLink(object? sender, string link)
    {
        if (link_opened)
        {
            scene.Log.Info("A further link is ignored: one link is opened per run of the game.");
            return;
        }
        link_opened = true;
        cons?.AwalableDynamicLick();
        var servers = Servers();
        var (kind, value) = CreationLinks.Classify(link, DeepLinkBase, servers);
        switch (kind)
        {
            case CreationLinks.Kind.Creation:
                db?.LoadFromID(value);
                return;
            case CreationLinks.Kind.ShortLink:
                FollowShortLink(new Uri(value), servers);
                return;
            default:
                Refuse(value);
                return;
        }
    }

    private void Refuse(string why)
    {
        scene.Log.Warning($"The link is refused: {why}.");
        cons?.DynamicLinkInfoLoadedEnd(true);
    }

    private void FollowShortLink(Uri shortLink, List<Uri> servers)
    {
        var links = Links();
        var queue = scene.MainThread;
        string deepBase = DeepLinkBase;
        _ = Task.Run(async () =>
        {
            (CreationLinks.Kind kind, string value) result;
            try
            {
                if (links == null) throw new WorkshopException("no short-link service is set");
                var to = await links.ResolveAsync(shortLink);
                result = CreationLinks.Classify(to.AbsoluteUri, deepBase, servers);
                if (result.kind != CreationLinks.Kind.Creation) result = (CreationLinks.Kind.Refused, "a short link that leads to no creation");
            }
            catch (Exception e) when (e is WorkshopException or UriFormatException) { result = (CreationLinks.Kind.Refused, "a short link that cannot be followed: " + e.Message); }
            queue.Enqueue(() =>
            {
                if (!IsAlive) return;
                if (result.kind == CreationLinks.Kind.Creation) db?.LoadFromID(result.value);
                else Refuse(result.value);
            });
        });
    }

    // ---------- sharing ----------

    /// <summary>Makes the short link of <paramref name="id"/> and shares it with <paramref name="ico"/>; a failure only takes the wait shade away.</summary>
    public void CreateLink(string id, PixelImage ico)
    {
        string longLink = DeepLinkBase + id;
        var links = Links();
        var service = ServiceUri();
        var options = service == null ? null : new ShortLinkOptions(DomainPrefix(service)!,
            scene.Settings.GetString(AndroidPackageSetting, DefaultAndroidPackage), scene.Settings.GetString(constructor.StorePageSetting, constructor.DefaultStorePage));
        var log = scene.Log;
        var queue = scene.MainThread;
        _ = Task.Run(async () =>
        {
            try
            {
                if (links == null || options == null) throw new WorkshopException("no short-link service is set");
                var link = await links.CreateAsync(longLink, options);
                log.Info(link.AbsoluteUri);
                queue.Enqueue(Share(ico, link.AbsoluteUri));
            }
            catch (OperationCanceledException)
            {
                log.Error("GetShortLinkAsync was canceled.");
                queue.Enqueue(Complete());
            }
            catch (Exception e)
            {
                log.Error("GetShortLinkAsync encountered an error: " + e.Message);
                queue.Enqueue(Complete());
            }
        });

        IEnumerator Complete()
        {
            yield return new WaitForSeconds(ShareDelaySeconds);
            cons?.ShareComplete();
        }
    }

    /// <summary>Opens the share panel with the link as text and the icon attached.</summary>
    public IEnumerator Share(PixelImage ico, string text)
    {
        yield return new WaitForSeconds(ShareDelaySeconds);
        cons?.ShareComplete();
        var file = SaveTempImg(ico);
        var sheet = scene.FindObjectOfType<share_panel>(includeInactive: true);
        if (sheet == null) scene.Log.Warning("The scene has no share panel; the link is " + text);
        else sheet.Open(ShareSubject, text, file, ico);
    }

    /// <summary>Writes <paramref name="t"/> as "temp.jpg" (JPEG quality 100) in the game's folder, replacing the last one; returns its path.</summary>
    public string? SaveTempImg(PixelImage t)
    {
        if (scene.Storage.Root == null) return null;
        var path = scene.Storage.Root + "/" + TempImageName;
        try
        {
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodeJpeg(t, TempImageQuality));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The picture to share could not be written: {e.Message}");
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (db != null) db.Ready -= Init;
        _links?.Dispose();
        _links = null;
    }
}
