/*
 * Shows the saved replay files as rows in a panel, from which one can be played or deleted.
 * OpenReplayList hides creation_select and calls FillReplayList, which builds the rows through
 * ReplayEntry; a successful deletion fills the list again. A row's delete button goes to
 * AskDeleteReplay, which keeps the path in delete_replay_path until DeleteReplayOk or
 * DeleteReplayCancel clears it. creation_select comes back through CloseReplayList, or when a
 * chosen replay does not start.
 */
using System.Globalization;
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Replay;

namespace Rivetor.Core;

// The list of saved replays: each with its creation's snapshot, its name and length, play and delete.
public sealed partial class constructor
{
    public GameObject? replay_list_panel;
    public GameObject? replay_list_content;
    public GameObject? replay_list_empty;
    /// <summary>The most replays the list shows (the newest).</summary>
    public const int MaxListedReplays = 50;

    public void OpenReplayList()
    {
        if (replay_list_panel == null) return;
        creation_select.SetActive(false);
        replay_list_panel.SetActive(true);
        // A question left unanswered when the list was last open is dropped, so a later OK cannot
        // act on its path.
        delete_replay_window?.SetActive(false);
        delete_replay_path = null;
        state = EditorState.Wait;
        FillReplayList();
        PlayClick();
    }

    /// <summary>The question before a saved replay is deleted (over the list), with the replay's name in its child "window/name".</summary>
    public GameObject? delete_replay_window;
    /// <summary>The replay file that waits for the answer.</summary>
    [NotCopied] public string? delete_replay_path;

    /// <summary>Asks before the replay file at <paramref name="path"/> is deleted: there is no way back once it is gone.</summary>
    public void AskDeleteReplay(string path)
    {
        // Without a question window nobody could answer, so the file is deleted at once.
        if (delete_replay_window == null)
        {
            if (DeleteReplayFile(path)) FillReplayList();
            return;
        }
        delete_replay_path = path;
        ShowDeleteQuestion(delete_replay_window, Path.GetFileNameWithoutExtension(path));
    }

    public void DeleteReplayOk()
    {
        // The path is taken and cleared before the deletion, so a second OK finds null and deletes
        // nothing.
        var path = delete_replay_path;
        delete_replay_path = null;
        delete_replay_window?.SetActive(false);
        if (path != null && DeleteReplayFile(path)) FillReplayList();
        aud?.PlaySound(SoundType.delete);
    }

    public void DeleteReplayCancel()
    {
        delete_replay_path = null;
        delete_replay_window?.SetActive(false);
        PlayClick();
    }

    public void CloseReplayList()
    {
        replay_list_panel?.SetActive(false);
        creation_select.SetActive(true);
        PlayClick();
    }

    private void FillReplayList()
    {
        if (replay_list_content is not { } content) return;
        var t = content.transform;
        // Counts down from the last child, so the indexes still to come stay valid even if Destroy
        // removes a child at once.
        for (int i = t.childCount - 1; i >= 0; i--) scene.Destroy(t.GetChild(i).gameObject);
        var files = ListReplayFiles();
        replay_list_empty?.SetActive(files.Count == 0);
        // ListReplayFiles sorts by file name, descending, and the cut follows that order: of 60
        // files the first 50 get a row.
        foreach (var path in files.Take(MaxListedReplays)) ReplayEntry(content, path);
    }

    /// <summary>
    /// Reads the whole file to build its row. A file that cannot be read still gets one, with the
    /// reason as its text, a warning icon and a delete button but no play button.
    /// </summary>
    private void ReplayEntry(GameObject content, string path)
    {
        string line;
        Sprite? picture = null;
        bool playable = true;
        try
        {
            var r = ReplayFile.ReadFile(path, out var snapshot);
            // Minutes are total and not wrapped into hours: 125 seconds give "2:05", 3725 seconds
            // give "62:05".
            line = r.name + "  ·  " + ((int)r.Duration.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + r.Duration.Seconds.ToString("00", CultureInfo.InvariantCulture);
            // With no snapshot, or one that fails to decode, picture stays null and the row shows
            // the camera icon but remains playable.
            if (snapshot.Length > 0) picture = ReplaySnapshot(snapshot, path);
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            line = FileText(e is ReplayFileException { TooNew: true } ? TextId.ReplayTooNew : TextId.ReplayDamaged);
            playable = false;
        }
        var row = Ui.Panel(content, Path.GetFileName(path), UiTheme.Surface, 16, 0);
        row.rectTransform.sizeDelta = new Vector2(0, 104);
        var pic = Ui.Image(row.gameObject, "snapshot", picture ?? Ui.Icon(scene, playable ? IconKind.Camera : IconKind.Warning), picture != null ? Color.White : UiTheme.Primary);
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        pic.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(160, 90));
        var name = Ui.Text(row.gameObject, "name", Path.GetFileNameWithoutExtension(path), 22, TextAnchor.MiddleLeft, UiTheme.TextDark);
        name.raycastTarget = false;
        name.shrinkToFit = true;
        name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(184, 16), new Vector2(380, 34));
        var info = Ui.Text(row.gameObject, "info", line, 20, TextAnchor.MiddleLeft, UiTheme.TextDark.WithAlpha(0.7f));
        info.raycastTarget = false;
        info.shrinkToFit = true;
        info.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(184, -18), new Vector2(380, 30));
        var del = Ui.IconButton(row.gameObject, "delete", IconKind.Trash, UiTheme.Surface, UiTheme.Danger);
        del.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(52, 52));
        del.onClick.AddListener(() => AskDeleteReplay(path));
        if (!playable) return;
        var play = Ui.Button(row.gameObject, "play", FileText(TextId.Replay), IconKind.Play, UiTheme.Primary, Color.White, 22);
        play.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(150, 56));
        // The file is read again on the click, so it may fail now even though the row was built;
        // creation_select then returns in place of the closed list.
        play.onClick.AddListener(() =>
        {
            replay_list_panel?.SetActive(false);
            if (!PlayReplayFile(path)) creation_select.SetActive(true);
        });
    }

    private Sprite? ReplaySnapshot(byte[] jpeg, string path)
    {
        try
        {
            var img = new PixelImage(2, 2, PixelFormat.Rgb24);
            ImageCodec.LoadInto(img, jpeg);
            // Fits the picture within 320 by 180, keeping its proportions and never enlarging: 640
            // by 360 gives k = 0.5 and becomes 320 by 180. Math.Max keeps a very thin picture at
            // least one pixel wide and high, as 4000 by 2 (k = 0.08) would otherwise get height 0.
            float k = MathF.Min(1f, MathF.Min(320f / img.Width, 180f / img.Height));
            if (k < 1f) ImageCodec.Resize(img, Math.Max(1, (int)(img.Width * k)), Math.Max(1, (int)(img.Height * k)));
            return new Sprite(img, Path.GetFileName(path));
        }
        catch (ImageDecodeException e)
        {
            scene.Log.Warning($"The snapshot in the replay '{path}' cannot be read: {e.Message}");
            return null;
        }
    }
}
