using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor.Workshop;

/// <summary>
/// The game's workshop client on the controller's object: uploads the current creation with an icon, fetches the
/// listing once per run, pages through it with icons, sorts it, votes, downloads creations and looks up linked ones.
/// Network work runs on worker threads; everything the player sees reaches <see cref="view"/> on the main thread
/// through the scene's main-thread queue. See docs/workshop.md.
/// </summary>
public sealed class database : Component
{
    /// <summary>The player's id, set by the identity store at start.</summary>
    public string user_id = "";
    /// <summary>The picture shown for an entry whose icon could not be fetched.</summary>
    public Sprite? no_ico_sprite;
    /// <summary>The database root; set once the workshop answered.</summary>
    public Uri? reference;
    /// <summary>The storage bucket's root.</summary>
    public Uri? storage_ref;
    /// <summary>The storage folder of the creation files.</summary>
    public string? datas_ref;
    /// <summary>Every listing record fetched since the game started, in display order.</summary>
    public List<CreationInfo> creationInfos_list = new();
    /// <summary>The icons of the page being built or shown, in page order.</summary>
    public List<Sprite> creations_icos = new();
    public int max_page_length = 10;
    /// <summary>Listing index of the first entry of the current page.</summary>
    public int page_index;
    /// <summary>Icons fetched so far for the page being built.</summary>
    public int ico_index;
    public constructor? cons;
    public cloud_save? cs;
    /// <summary>Set while the first listing fetch is outstanding.</summary>
    public volatile bool error;
    /// <summary>The record found for a received link.</summary>
    public CreationInfo? temp_creation_info;

    /// <summary>Where results are shown: the controller's workshop screens, or a test's own view.</summary>
    public IWorkshopView? view;
    /// <summary>The clock of upload dates.</summary>
    public Func<DateTimeOffset> clock = () => DateTimeOffset.Now;
    /// <summary>Raised on the main thread once the workshop is ready (the link component starts listening then).</summary>
    public event Action? Ready;

    public const double StartDelaySeconds = 1.0;
    public const double WatchdogSeconds = 120.0;
    public const int IconWidth = 500, IconHeight = 300, IconQuality = 20;
    /// <summary>Tries of a vote before it is given up (each after another vote came first).</summary>
    public const int VoteAttempts = 6;

    private WorkshopClient? _client;
    // Counts page builds, so that icons of a page the player has left are dropped.
    private int _chain;
    private bool _sorting;
    private bool _listingWanted;
    // A listing fetch is under way (cleared on the main thread once it has ended either way).
    private bool _listingInFlight;

    public bool IsReady => _client != null;
    public WorkshopClient? Client => _client;

    protected override void Start()
    {
        cons = GetComponent<constructor>();
        cs = GetComponent<cloud_save>();
        view ??= (object?)cons as IWorkshopView;
        var connection = scene.TryGetService<WorkshopConnection>();
        if (connection == null)
        {
            scene.Log.Debug("No workshop is set for this scene; the workshop stays off.");
            return;
        }
        var log = scene.Log;
        var queue = scene.MainThread;
        _ = Task.Run(async () =>
        {
            string? status;
            WorkshopClient? client = null;
            try
            {
                var endpoint = await connection.Endpoint;
                client = new WorkshopClient(endpoint, connection.Timeout);
                status = await client.CheckReadyAsync();
            }
            catch (Exception e) { status = e.Message; }
            if (status == null) queue.Enqueue(CompleteInitialisation(client!));
            else
            {
                client?.Dispose();
                log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            }
        });
    }

    private IEnumerator CompleteInitialisation(WorkshopClient client)
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        if (!IsAlive)
        {
            client.Dispose();
            yield break;
        }
        _client = client;
        reference = new Uri(client.Endpoint.Database, WorkshopLayout.ListingNode);
        storage_ref = new Uri(client.Endpoint.Storage, $"v0/b/{Uri.EscapeDataString(client.Endpoint.Bucket)}/o");
        datas_ref = WorkshopLayout.FilesFolder;
        scene.Log.Info($"Workshop ready at {client.Endpoint.Database}");
        if (scene.TryGetService<EmbeddedWorkshop>() is { } embedded && cons != null) StartRoutine(ExampleSeeds.Add(this, cons, embedded));
        if (_listingWanted && creationInfos_list.Count == 0) FetchListing(client);
        _listingWanted = false;
        Ready?.Invoke();
    }

    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }

    // ---------- uploading ----------

    /// <summary>
    /// Uploads <paramref name="c"/> with user name <paramref name="un"/>, creation name <paramref name="cn"/> and the
    /// snapshot <paramref name="ico"/> (resampled here to 500 × 300). The record file goes first, then the icon,
    /// and the listing record last, so an entry is never listed without its files. Success shows
    /// <see cref="IWorkshopView.CreationSended"/>; any failure <see cref="IWorkshopView.ConnectionError"/>.
    /// </summary>
    public void SendCreationToBase(ConstructionSave c, string un, string cn, PixelImage ico)
    {
        string id = cs?.GenerateID() ?? obj_id.RandomId(scene.Random, WorkshopLayout.IdLength);
        byte[] record = RecordCodec.Write(c);
        ImageCodec.Resize(ico, IconWidth, IconHeight);
        byte[] jpeg = ImageCodec.EncodeJpeg(ico, IconQuality);
        var info = new CreationInfo { name = cn, creator_name = un, rating = 1, date_creation = WorkshopLayout.ToStoredDate(clock()) };
        var client = _client;
        Work(async () =>
        {
            if (client == null) throw new WorkshopException("The workshop is not ready.");
            await client.UploadAsync(WorkshopLayout.RecordObject(id), record, "application/octet-stream");
            await client.UploadAsync(WorkshopLayout.IconObject(id), jpeg, "image/jpeg");
            await client.PutRecordAsync(id, info);
            scene.MainThread.Enqueue(Confirm());
        }, onFailure: () => view?.ConnectionError());

        IEnumerator Confirm()
        {
            yield return new WaitForSeconds(0.1);
            view?.CreationSended(id, ico);
        }
    }

    // ---------- the listing ----------

    /// <summary>
    /// Opens the listing: fetched once per run of the game (an empty one is fetched again next time), then the page at
    /// <see cref="page_index"/> is built and painted. A listing that has not arrived after 120 s shows the work panel.
    /// </summary>
    public void GetDataBaseCreations()
    {
        if (creationInfos_list.Count > 0)
        {
            view?.LoadConstrucionsReady();
            return;
        }
        if (_listingInFlight) return;
        error = true;
        StartRoutine(Watchdog());
        if (_client == null)
        {
            // Fetched as soon as the workshop is ready; the watchdog covers a workshop that never is.
            _listingWanted = true;
            return;
        }
        FetchListing(_client);
    }

    private void FetchListing(WorkshopClient client)
    {
        _listingInFlight = true;
        Work(async () =>
        {
            try
            {
                var bytes = await client.GetListingAsync();
                var log = scene.Log;
                var list = WorkshopListing.Parse(bytes, skipped => log.Warning(skipped));
                scene.MainThread.Enqueue(() => ListingArrived(list));
            }
            finally { scene.MainThread.Enqueue(() => _listingInFlight = false); }
        });
    }

    private IEnumerator Watchdog()
    {
        yield return new WaitForSeconds(WatchdogSeconds);
        if (error) view?.DatabaseWork();
    }

    private void ListingArrived(List<CreationInfo> list)
    {
        if (creationInfos_list.Count > 0) return;
        creationInfos_list.AddRange(list);
        scene.Log.Info(creationInfos_list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        error = false;
        if (page_index >= creationInfos_list.Count) page_index = 0;
        StartIconChain();
    }

    /// <summary>Builds the page at <see cref="page_index"/>: its icons one at a time, then paints it.</summary>
    private void StartIconChain()
    {
        int chain = ++_chain;
        ico_index = 0;
        if (page_index + ico_index >= creationInfos_list.Count)
        {
            PageComplete();
            return;
        }
        FetchIcon(chain);
    }

    private void FetchIcon(int chain)
    {
        var entry = creationInfos_list[page_index + ico_index];
        var client = _client;
        string id = entry.creation_id;
        var log = scene.Log;
        var queue = scene.MainThread;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                if (client == null) throw new WorkshopException("The workshop is not ready.");
                if (!WorkshopLayout.IsCreationId(id)) throw new WorkshopException($"'{WorkshopClient.Shorten(id)}' is not a creation id.");
                bytes = await client.DownloadAsync(WorkshopLayout.IconObject(id));
            }
            catch (Exception e) { log.Warning("Icon " + id + ": " + e.Message); }
            queue.Enqueue(() => IconArrived(chain, bytes));
        });
    }

    private void IconArrived(int chain, byte[]? bytes)
    {
        if (chain != _chain || !IsAlive) return;
        creations_icos.Add(bytes == null ? Placeholder() : DecodeIcon(bytes, "icon") ?? Placeholder());
        ico_index++;
        if (ico_index == max_page_length || page_index + ico_index >= creationInfos_list.Count) PageComplete();
        else FetchIcon(chain);
    }

    private void PageComplete()
    {
        ico_index = 0;
        view?.LoadConstrucionsReady();
        view?.PaintDBConstructionsList(creations_icos, creationInfos_list, page_index);
        CheckNavigationButtons();
    }

    /// <summary>A fetched icon, shrunk to a quarter of its width and height; null (logged) when it is not a picture.</summary>
    private Sprite? DecodeIcon(byte[] bytes, string what)
    {
        try
        {
            var image = ImageCodec.Decode(bytes, PixelFormat.Rgba32, maxPixels: 4096L * 4096L);
            ImageCodec.Resize(image, Math.Max(1, image.Width / 4), Math.Max(1, image.Height / 4));
            scene.Log.Info("Finished downloading!");
            return new Sprite(image, what);
        }
        catch (ImageDecodeException e)
        {
            scene.Log.Warning($"A downloaded {what} is not a picture: {e.Message}");
            return null;
        }
    }

    private Sprite Placeholder() => no_ico_sprite ??= new Sprite(PlaceholderImage(), "no_ico");

    /// <summary>A quiet stand-in picture: two hills and a sun on a pale card, the size of a shown icon.</summary>
    private static PixelImage PlaceholderImage()
    {
        const int w = IconWidth / 4, h = IconHeight / 4;
        var img = new PixelImage(w, h, PixelFormat.Rgba32);
        var card = new Color(0.88f, 0.9f, 0.93f);
        var shape = new Color(0.72f, 0.76f, 0.82f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows from the top: hills rise from the bottom edge, the sun sits upper right.
                float fromBottom = h - 1 - y;
                bool hill = fromBottom < 34 - Math.Abs(x - 42) * 0.9f || fromBottom < 24 - Math.Abs(x - 84) * 0.8f;
                float sx = x - 92, sy = y - 22;
                bool sun = sx * sx + sy * sy < 64;
                img.SetPixel(x, y, hill || sun ? shape : card);
            }
        img.Touch();
        return img;
    }

    /// <summary>Shows the next-page control when a page follows, the previous-page control when one comes before.</summary>
    public void CheckNavigationButtons()
    {
        view?.CheckNavButtons(true, page_index + max_page_length < creationInfos_list.Count);
        if (page_index > 0) view?.CheckNavButtons(false, true);
        else
        {
            page_index = 0;
            view?.CheckNavButtons(false, false);
        }
    }

    public void NextPage() => TurnPage(max_page_length);

    public void PrevPage() => TurnPage(-max_page_length);

    private void TurnPage(int by)
    {
        ReleaseIcons();
        page_index += by;
        CheckNavigationButtons();
        StartIconChain();
    }

    private void ReleaseIcons() => creations_icos.Clear();

    /// <summary>Re-orders the listing (off the main thread: the exchange sort takes a while on a long listing) and shows its first page.</summary>
    public void SortBase(BaseSortType t)
    {
        if (_sorting) return;
        _sorting = true;
        var copy = new List<CreationInfo>(creationInfos_list);
        var queue = scene.MainThread;
        _ = Task.Run(() =>
        {
            WorkshopListing.ExchangeSort(copy, t);
            queue.Enqueue(() =>
            {
                _sorting = false;
                if (!IsAlive) return;
                creationInfos_list = copy;
                ReleaseIcons();
                page_index = 0;
                CheckNavigationButtons();
                StartIconChain();
            });
        });
    }

    // ---------- votes ----------

    /// <summary>
    /// Adds <c>v.vote</c> to the stored rating of <c>v.id</c>: reads it (an absent rating counts as 0) and writes the
    /// sum only if nobody changed it meanwhile, reading again when someone did. A failed read writes nothing.
    /// </summary>
    public void SetConstructionVote(Vote v)
    {
        string id = v.id ?? "";
        int delta = v.vote;
        var client = _client;
        Work(async () =>
        {
            if (client == null) throw new WorkshopException("The workshop is not ready.");
            int written = await client.AddToRatingAsync(id, delta, VoteAttempts);
            scene.Log.Info($"Vote {delta:+#;-#;0} on {id}: rating {written}");
        });
    }

    // ---------- downloads and links ----------

    /// <summary>Fetches and decodes the creation record of <paramref name="id"/>; a failure of any kind shows the connection error.</summary>
    public void DownloadConstructionForPlay(string id)
    {
        var client = _client;
        Work(async () =>
        {
            if (client == null) throw new WorkshopException("The workshop is not ready.");
            if (!WorkshopLayout.IsCreationId(id)) throw new WorkshopException($"'{WorkshopClient.Shorten(id)}' is not a creation id.");
            var bytes = await client.DownloadAsync(WorkshopLayout.RecordObject(id));
            var c = ReadDownloadedRecord(bytes, id);
            scene.Log.Info("Finished downloading!");
            scene.MainThread.Enqueue(Downloaded(c));
        }, onFailure: () => view?.ConnectionError());

        IEnumerator Downloaded(ConstructionSave c)
        {
            view?.ConstructionDownloaded(c);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>A downloaded creation record, decoded by the safe reader and checked (and mended) as files are.</summary>
    private ConstructionSave ReadDownloadedRecord(byte[] bytes, string id)
    {
        try
        {
            var c = RecordCodec.Read<ConstructionSave>(bytes);
            var repairs = RecordValidation.Validate(c);
            if (repairs.Any) scene.Log.Warning($"The workshop creation {id} was mended to load: {repairs}.");
            c.blocks ??= new List<ConstructionBlock>();
            return c;
        }
        catch (SaveFormatException e) { throw new WorkshopException($"The creation {id} cannot be read: {e.Message}", e); }
    }

    /// <summary>
    /// Looks up the creation of a received link: its listing record, then its icon. Not found (or a bad id) ends
    /// with <see cref="IWorkshopView.DynamicLinkInfoLoadedEnd"/>(true); found, with <see cref="IWorkshopView.GetCreationFromID"/>,
    /// showing the placeholder when the icon cannot be fetched.
    /// </summary>
    public void LoadFromID(string id)
    {
        scene.Log.Info(WorkshopClient.Shorten(id));
        var client = _client;
        var queue = scene.MainThread;
        var log = scene.Log;
        _ = Task.Run(async () =>
        {
            CreationInfo? info = null;
            try
            {
                if (client == null) throw new WorkshopException("The workshop is not ready.");
                if (WorkshopLayout.IsCreationId(id)) info = await client.GetRecordAsync(id);
                else log.Warning($"A link to '{WorkshopClient.Shorten(id)}', which is not a creation id.");
            }
            catch (Exception e) { log.Warning("Link lookup: " + e.Message); }
            if (info == null)
            {
                queue.Enqueue(NotFound());
                return;
            }
            byte[]? icon = null;
            try { icon = await client!.DownloadAsync(WorkshopLayout.IconObject(id)); }
            catch (Exception e) { log.Warning("Icon of the linked creation: " + e.Message); }
            queue.Enqueue(Found(info, icon));
        });

        IEnumerator NotFound()
        {
            view?.DynamicLinkInfoLoadedEnd(true);
            yield return new WaitForSeconds(0.1);
        }

        IEnumerator Found(CreationInfo info, byte[]? icon)
        {
            temp_creation_info = info;
            error = false;
            yield return new WaitForSeconds(0.1);
            var sprite = (icon == null ? null : DecodeIcon(icon, "icon")) ?? Placeholder();
            view?.GetCreationFromID(sprite, info.name, info.creator_name);
        }
    }

    /// <summary>Downloads the creation found by <see cref="LoadFromID"/>; nothing when none was found.</summary>
    public void GetCreationFromID()
    {
        if (temp_creation_info != null) DownloadConstructionForPlay(temp_creation_info.creation_id);
    }

    /// <summary>Deletes the listing record of <paramref name="id"/> (needs the admin token as the workshop token); its files stay.</summary>
    public void RemoveBaseUnit(string id)
    {
        var client = _client;
        Work(async () =>
        {
            if (client == null) throw new WorkshopException("The workshop is not ready.");
            await client.DeleteRecordAsync(id);
            scene.Log.Info("Key Deleted");
        });
    }

    /// <summary>Runs network work on a worker thread; a failure is logged and <paramref name="onFailure"/> queued for the main thread.</summary>
    private void Work(Func<Task> work, Action? onFailure = null)
    {
        var log = scene.Log;
        var queue = scene.MainThread;
        _ = Task.Run(async () =>
        {
            try { await work(); }
            catch (Exception e)
            {
                log.Warning(e is WorkshopException ? e.Message : e.ToString());
                if (onFailure != null) queue.Enqueue(onFailure);
            }
        });
    }
}
