using Rivetor.Engine.Imaging;

namespace Rivetor.Workshop;

/// <summary>
/// What the workshop service shows through the scene controller. Every call comes on the main thread. The
/// controller's workshop screens implement it; tests drive the service headless through their own.
/// </summary>
public interface IWorkshopView
{
    /// <summary>The listing is there: the wait shade goes and the listing window shows.</summary>
    void LoadConstrucionsReady();

    /// <summary>
    /// One page: <paramref name="icos"/>[i] is the icon of <paramref name="infos"/>[<paramref name="o"/> + i].
    /// An empty <paramref name="icos"/> with an empty listing means the workshop has no creations yet.
    /// </summary>
    void PaintDBConstructionsList(List<Sprite> icos, List<CreationInfo> infos, int o);

    /// <summary>Shows (<paramref name="open"/>) or hides the next-page control (<paramref name="next"/>) or the previous-page control.</summary>
    void CheckNavButtons(bool next, bool open);

    /// <summary>An upload is stored: its id and its 500 × 300 icon, to confirm and to share.</summary>
    void CreationSended(string id, PixelImage icon);

    /// <summary>A download or an upload failed.</summary>
    void ConnectionError();

    /// <summary>The listing did not arrive in time.</summary>
    void DatabaseWork();

    /// <summary>A downloaded creation, to rebuild in the scene.</summary>
    void ConstructionDownloaded(ConstructionSave c);

    /// <summary>The creation of a received link was found.</summary>
    void GetCreationFromID(Sprite icon, string name, string creator);

    /// <summary>The lookup of a received link ended; <paramref name="error"/> when nothing was found.</summary>
    void DynamicLinkInfoLoadedEnd(bool error);
}
