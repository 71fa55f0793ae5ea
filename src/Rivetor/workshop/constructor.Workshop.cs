using System.Collections;
using System.Globalization;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.Workshop;

namespace Rivetor.Core;

// The workshop screens: uploading the current creation, the listing with its pages, sorting and votes, downloads
// into the current creation, and the panel of a creation opened from a link. The workshop service shows its results here.
public sealed partial class constructor : IWorkshopView
{
    /// <summary>The stored setting that remembers the user name typed in the upload form.</summary>
    public const string WorkshopUserNameSetting = "WorkshopUserName";
    /// <summary>The least number of blocks a creation needs to be uploaded.</summary>
    public const int MinUploadBlocks = 20;

    public GameObject workshop_send_window = null!;
    public InputField workshop_username_input = null!;
    public InputField? workshop_creation_name_input;
    public GameObject workshop_id_allert = null!;
    public GameObject workshop_count_allert = null!;
    public GameObject workshop_creation_sended_window = null!;
    public GameObject workshop_wait_shade = null!;
    public GameObject workshop_creations_list_window = null!;
    public GameObject workshop_creations_list_root = null!;
    public GameObject workshop_creations_next_button = null!;
    public GameObject workshop_creations_prev_button = null!;
    public GameObject workshop_connection_error = null!;
    public GameObject workshop_error_work = null!;
    /// <summary>One listing entry (scene setting); carries a <see cref="database_construction_button"/>.</summary>
    public GameObject? workshop_creation_load_button;
    /// <summary>Shown in the listing when the workshop has no creations yet (optional).</summary>
    public GameObject? workshop_no_creations;
    public GameObject load_from_id_window = null!;
    public Image load_from_id_ico = null!;
    public Text load_from_id_name = null!;
    public Text load_from_id_creator = null!;
    public GameObject load_from_id_shade = null!;

    public string workshop_user_name = "";
    public string workshop_creation_name = "";
    public string temp_sended_id = "";
    public PixelImage? temp_ico;
    public dlink_manager? dlink;

    [NotCopied] private bool _workshopBound;

    private void EnsureWorkshopBound()
    {
        if (_workshopBound) return;
        _workshopBound = true;
        var w = workshop_gui;
        workshop_send_window = Bind(w, PanelPaths.WorkshopPanels.Send);
        workshop_username_input = Bind(workshop_send_window, PanelPaths.WorkshopPanels.NameInput).GetComponent<InputField>()
                                  ?? throw new InvalidOperationException("The upload form has no user-name field.");
        workshop_creation_name_input = workshop_send_window.transform.Find(PanelPaths.WorkshopPanels.CreationNameInput)?.gameObject.GetComponent<InputField>();
        workshop_id_allert = Bind(w, PanelPaths.WorkshopPanels.IdAllert);
        workshop_count_allert = Bind(w, PanelPaths.WorkshopPanels.CountAllert);
        workshop_creation_sended_window = Bind(w, PanelPaths.WorkshopPanels.Sent);
        workshop_wait_shade = Bind(w, PanelPaths.WorkshopPanels.WaitShade);
        workshop_creations_list_window = Bind(w, PanelPaths.WorkshopPanels.List);
        workshop_creations_list_root = Bind(workshop_creations_list_window, PanelPaths.WorkshopPanels.ListRoot);
        workshop_creations_next_button = Bind(workshop_creations_list_window, PanelPaths.WorkshopPanels.Next);
        workshop_creations_prev_button = Bind(workshop_creations_list_window, PanelPaths.WorkshopPanels.Prev);
        workshop_no_creations = workshop_creations_list_window.transform.Find(PanelPaths.WorkshopPanels.NoCreations)?.gameObject;
        workshop_connection_error = Bind(w, PanelPaths.WorkshopPanels.ConnectionError);
        workshop_error_work = Bind(w, PanelPaths.WorkshopPanels.DatabaseWork);
        var l = load_from_id_root;
        load_from_id_window = Bind(l, PanelPaths.LinkPanels.Window);
        load_from_id_ico = Bind(load_from_id_window, PanelPaths.LinkPanels.Ico).GetComponent<Image>()
                           ?? throw new InvalidOperationException("The link window has no icon image.");
        load_from_id_name = TextAt(load_from_id_window, PanelPaths.LinkPanels.Name);
        load_from_id_creator = TextAt(load_from_id_window, PanelPaths.LinkPanels.Creator);
        load_from_id_shade = Bind(l, PanelPaths.LinkPanels.WaitShade);
        dlink ??= GetComponent<dlink_manager>();
    }

    private Text TextAt(GameObject from, string path)
        => Bind(from, path).GetComponent<Text>() ?? throw new InvalidOperationException($"No text at '{path}'.");

    private void PlayAllert() => aud?.PlaySound(SoundType.allert);

    // ----- uploading -----

    /// <summary>The upload control of the editor: checks the creation, then offers the upload form or an alert.</summary>
    public void StartSendCreation()
    {
        EnsureWorkshopBound();
        constructor_gui.SetActive(false);
        workshop_gui.SetActive(true);
        state = EditorState.Wait;
        if (!TestCreationByID(db?.user_id ?? "")) CreationTestError();
        else if (TestCreationForBlocksCount(MinUploadBlocks)) GoToSendingToWorkshop();
        else BlocksCountError();
        PlayClick();
    }

    /// <summary>
    /// Whether every block of the current creation was placed by the player <paramref name="user_id"/>; the first
    /// that was not is logged. The root cube, which every creation starts with, belongs to whoever builds on it.
    /// </summary>
    public bool TestCreationByID(string user_id)
    {
        if (cur_creation == null) return false;
        foreach (var info in cur_creation.GetComponentsInChildren<obj_info>())
        {
            if (info.gameObject == cur_creation.root_cube_inst) continue;
            if (info.user_id == user_id) continue;
            scene.Log.Info(info.gameObject.name);
            return false;
        }
        return true;
    }

    public bool TestCreationForBlocksCount(int count) => (cur_creation?.creation_data.blocks?.Count ?? 0) >= count;

    public void CreationTestError()
    {
        workshop_id_allert.SetActive(true);
        PlayAllert();
    }

    public void BlocksCountError()
    {
        workshop_count_allert.SetActive(true);
        PlayAllert();
    }

    public void GoToSendingToWorkshop()
    {
        workshop_send_window.SetActive(true);
        if (!scene.Settings.HasKey(WorkshopUserNameSetting)) return;
        workshop_user_name = scene.Settings.GetString(WorkshopUserNameSetting);
        workshop_username_input.text = workshop_user_name;
    }

    public void SetUserName(string n) => workshop_user_name = n;

    public void SetCreationName(string n) => workshop_creation_name = n;

    /// <summary>The send control of the upload form.</summary>
    public void SendCreation()
    {
        EnsureWorkshopBound();
        scene.Settings.SetString(WorkshopUserNameSetting, workshop_user_name);
        if (cur_creation != null && db != null)
            db.SendCreationToBase(cur_creation.creation_data, workshop_user_name, workshop_creation_name, GetScreenShoot());
        scene.Log.Info("send");
        workshop_send_window.SetActive(false);
        workshop_wait_shade.SetActive(true);
        PlayClick();
    }

    public void CreationSended(string id, PixelImage ip)
    {
        EnsureWorkshopBound();
        temp_sended_id = id;
        temp_ico = ip;
        workshop_wait_shade.SetActive(false);
        workshop_creation_sended_window.SetActive(true);
    }

    /// <summary>The share control of the confirmation: shares the creation just uploaded, then leaves the upload flow.</summary>
    public void ShareCreation()
    {
        if (temp_ico != null) dlink?.CreateLink(temp_sended_id, temp_ico);
        SendCreationCansel();
    }

    /// <summary>Every way out of the upload flow: all its panels close at once.</summary>
    public void SendCreationCansel()
    {
        EnsureWorkshopBound();
        constructor_gui.SetActive(true);
        workshop_gui.SetActive(false);
        workshop_send_window.SetActive(false);
        workshop_id_allert.SetActive(false);
        workshop_creation_sended_window.SetActive(false);
        workshop_count_allert.SetActive(false);
        workshop_wait_shade.SetActive(false);
        workshop_connection_error.SetActive(false);
        touch_moved = true;
        state = EditorState.Building;
        PlayClick();
    }

    // ----- the listing -----

    /// <summary>The workshop control of the editor: opens the listing behind the wait shade.</summary>
    public void GetBaseCreations()
    {
        EnsureWorkshopBound();
        constructor_gui.SetActive(false);
        workshop_gui.SetActive(true);
        workshop_wait_shade.SetActive(true);
        state = EditorState.Wait;
        db?.GetDataBaseCreations();
        PlayClick();
    }

    public void CloseBaseCreations()
    {
        EnsureWorkshopBound();
        constructor_gui.SetActive(true);
        workshop_gui.SetActive(false);
        workshop_creations_list_window.SetActive(false);
        workshop_connection_error.SetActive(false);
        workshop_error_work.SetActive(false);
        workshop_wait_shade.SetActive(false);
        touch_moved = true;
        state = EditorState.Building;
        PlayClick();
    }

    public void CreationsListNextPage() => TurnListPage(next: true);

    public void CreatinsListPrevPage() => TurnListPage(next: false);

    private void TurnListPage(bool next)
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(true);
        ClearCreationsList();
        if (next) db?.NextPage();
        else db?.PrevPage();
        PlayClick();
    }

    /// <summary>Removes the painted entries, last first.</summary>
    public void ClearCreationsList()
    {
        var t = workshop_creations_list_root.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // Gone from the list at once: destroying only takes effect at the end of the frame.
            child.SetActive(false);
            child.transform.SetParent(null);
            scene.Destroy(child);
        }
    }

    public void SortDatabase(string t)
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(true);
        ClearCreationsList();
        PlayClick();
        if (t == "data") db?.SortBase(BaseSortType.data);
        else if (t == "rating") db?.SortBase(BaseSortType.rating);
    }

    public void CheckNavButtons(bool nextb, bool open)
    {
        EnsureWorkshopBound();
        (nextb ? workshop_creations_next_button : workshop_creations_prev_button).SetActive(open);
    }

    public void ConnectionError()
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(false);
        workshop_creations_list_window.SetActive(false);
        workshop_connection_error.SetActive(true);
        PlayClick();
    }

    public void DatabaseWork()
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(false);
        workshop_creations_list_window.SetActive(false);
        workshop_error_work.SetActive(true);
        PlayClick();
    }

    public void LoadConstrucionsReady()
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(false);
        workshop_creations_list_window.SetActive(true);
        GetHelp(2, state, workshop_creations_list_window);
    }

    /// <summary>Paints one page: entry <paramref name="o"/> + i gets icon i; entries dated after now are left out with their icons.</summary>
    public void PaintDBConstructionsList(List<Sprite> icos, List<CreationInfo> infos, int o)
    {
        EnsureWorkshopBound();
        var now = (db?.clock() ?? DateTimeOffset.Now).UtcDateTime;
        int painted = 0;
        for (int i = 0; i < icos.Count && o + i < infos.Count; i++)
        {
            var info = infos[o + i];
            var when = WorkshopLayout.FromStoredDate(info.date_creation);
            if (when >= now) continue;
            if (!HasTemplate(workshop_creation_load_button, nameof(workshop_creation_load_button))) return;
            var entry = scene.Instantiate(workshop_creation_load_button, workshop_creations_list_root.transform);
            entry.SetActive(true);
            var data = new DBButonData
            {
                cons_name = info.name,
                creator_name = info.creator_name,
                date_cretion = when.ToLocalTime().ToString("G", CultureInfo.CurrentCulture),
                ico = icos[i],
                id = info.creation_id,
                rating = info.rating,
            };
            foreach (var v in cloud?.saved_data.votes ?? [])
                if (v.id == info.creation_id) data.vote = v.vote;
            entry.GetComponent<database_construction_button>()?.InitButton(data);
            painted++;
        }
        workshop_no_creations?.SetActive(painted == 0 && infos.Count == 0);
    }

    /// <summary>A vote control of an entry: a first vote counts once, a turned vote twice, the same vote again not at all.</summary>
    public void DBConstructionRatingChange(string id, int vote, database_construction_button b)
    {
        Vote? stored = null;
        foreach (var v in cloud?.saved_data.votes ?? [])
            if (v.id == id) { stored = v; break; }
        if (stored != null)
        {
            if (stored.vote == vote) return;
            db?.SetConstructionVote(new Vote { id = id, vote = 2 * vote });
            b.ChangeRating(2 * vote);
            cloud?.SetVote(new Vote { id = id, vote = vote });
            return;
        }
        db?.SetConstructionVote(new Vote { id = id, vote = vote });
        b.ChangeRating(vote);
        cloud?.SetVote(new Vote { id = id, vote = vote });
        PlayClick();
    }

    public void ShareCreationFromBase(string id, Sprite? tex)
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(true);
        if (dlink == null || tex == null)
        {
            ShareComplete();
            return;
        }
        dlink.CreateLink(id, tex.image);
    }

    /// <summary>The share sheet is about to open, or the link could not be made.</summary>
    public void ShareComplete()
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(false);
    }

    public void DownloadConstruction(string id)
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(true);
        db?.DownloadConstructionForPlay(id);
        PlayClick();
    }

    /// <summary>A downloaded creation replaces the current one, as an edit (it can be undone).</summary>
    public void ConstructionDownloaded(ConstructionSave c)
    {
        EnsureWorkshopBound();
        workshop_wait_shade.SetActive(false);
        CloseBaseCreations();
        if (cur_creation == null) return;
        CreateCreation(cur_creation, c, seat: true);
        StartRoutine(EditedWhenRebuilt(cur_creation, cur_creation.rebuild_generation));
    }

    private IEnumerator EditedWhenRebuilt(creation cr, int generation)
    {
        yield return WaitForEndOfFrame.Instance;
        while (cr.IsAlive && cr.rebuild_generation == generation && cr.rebuilding) yield return null;
        if (cr.IsAlive && cr.rebuild_generation == generation) CreationEdited(cr);
    }

    public void RemoveDBCreation(string id) => db?.RemoveBaseUnit(id);

    // ----- a creation opened from a link -----

    public void AwalableDynamicLick()
    {
        EnsureWorkshopBound();
        load_from_id_root.SetActive(true);
        load_from_id_shade.SetActive(true);
        load_from_id_window.SetActive(false);
    }

    public void DynamicLinkInfoLoadedEnd(bool error)
    {
        EnsureWorkshopBound();
        load_from_id_shade.SetActive(false);
        if (error) load_from_id_root.SetActive(false);
    }

    public void GetCreationFromID(Sprite s, string name, string creator)
    {
        EnsureWorkshopBound();
        load_from_id_shade.SetActive(false);
        creation_select.SetActive(false);
        load_from_id_root.SetActive(true);
        load_from_id_window.SetActive(true);
        load_from_id_ico.sprite = s;
        load_from_id_ico.preserveAspect = true;
        load_from_id_name.text = name;
        load_from_id_creator.text = creator;
    }

    /// <summary>
    /// The load control of the link window: the first creation of the scene is opened for editing and the linked
    /// record downloaded into it. With no creation in the scene the window only closes.
    /// </summary>
    public void LoadCreationFromID()
    {
        EnsureWorkshopBound();
        var first = scene.FindObjectOfType<creation>();
        if (first != null)
        {
            // A link that came while a creation was driven: driving ends first.
            if (creation_controls.activeSelf) LeaveCreation();
            workshop_gui.SetActive(true);
            workshop_wait_shade.SetActive(true);
            SelectCreationForEdit(first);
            // A played creation first offers edit or drive; a download goes into its edit form.
            if (creation_edit_control.activeSelf) EditCreation();
            db?.GetCreationFromID();
        }
        else if (!InEditorOrPlay) creation_select.SetActive(true);
        load_from_id_window.SetActive(false);
        load_from_id_root.SetActive(false);
        PlayClick();
    }

    public void CanselLoadFromID()
    {
        EnsureWorkshopBound();
        load_from_id_window.SetActive(false);
        load_from_id_root.SetActive(false);
        // Back to the creation menu, unless the link came while the player was building or driving: then back to that.
        if (!InEditorOrPlay) creation_select.SetActive(true);
        PlayClick();
    }

    private bool InEditorOrPlay => constructor_gui.activeSelf || creation_controls.activeSelf;
}
