using System.Globalization;
using System.Text;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.Storage;
using Rivetor.Replay;

namespace Rivetor.Core;

// Replay files: one ".rvr" file per replay in the "replays" folder of the data folder.
public sealed partial class constructor
{
    public const string replays_folder_name = "replays";

    /// <summary>The replays folder, or null when the game has no data folder.</summary>
    public string? ReplaysFolder => scene.Storage.Root is { } root ? Path.Combine(root, replays_folder_name) : null;

    /// <summary>
    /// Writes the replay being watched (or else the current creation's last drive) into the replays folder, with the
    /// view of the screen as its snapshot; the path, or null when there is nothing to save or it could not be written.
    /// </summary>
    public string? SaveReplay()
    {
        var r = replaying ?? cur_creation?.last_drive;
        if (r == null || ReplaysFolder is not { } folder) return null;
        byte[] snapshot = [];
        try { snapshot = ImageCodec.EncodeJpeg(GetScreenShoot(), SnapshotJpegQuality); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { scene.Log.Warning($"The replay's snapshot could not be taken: {e.Message}"); }
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, ReplayFileName(r.name, DateTime.UtcNow));
            for (int n = 2; SafeFiles.KindOf(path) != PathKind.Missing && n < 100; n++)
                path = Path.Combine(folder, Path.GetFileNameWithoutExtension(ReplayFileName(r.name, DateTime.UtcNow)) + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
            ReplayFile.WriteFile(path, r, snapshot);
            saved_toast?.Show(string.Format(CultureInfo.InvariantCulture, FileText(TextId.ReplaySavedAs), Path.GetFileNameWithoutExtension(path)));
            PlayClick();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"The replay could not be saved in '{folder}': {e.Message}");
            saved_toast?.ShowWarning(FileText(TextId.ReplaySaveFailed));
            return null;
        }
    }

    /// <summary>A file name of letters, digits, '-' and '_' only: the creation's name and the time.</summary>
    public static string ReplayFileName(string creationName, DateTime utc)
    {
        var sb = new StringBuilder();
        foreach (char c in creationName)
        {
            if (sb.Length >= 40) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        if (sb.Length == 0) sb.Append("drive");
        return sb + "-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ReplayFile.Extension;
    }

    /// <summary>The replay files in the replays folder (plain files only, links left out), newest name first.</summary>
    public List<string> ListReplayFiles()
    {
        var result = new List<string>();
        if (ReplaysFolder is not { } folder || SafeFiles.KindOf(folder) != PathKind.Folder) return result;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
                if (SafeFiles.KindOf(f) == PathKind.File) result.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { scene.Log.Warning($"The replays folder cannot be listed: {e.Message}"); }
        result.Sort((a, b) => StringComparer.Ordinal.Compare(Path.GetFileName(b), Path.GetFileName(a)));
        return result;
    }

    /// <summary>Reads and plays a replay file; a damaged or newer file is refused with a message (false).</summary>
    public bool PlayReplayFile(string path)
    {
        DriveReplay r;
        try { r = ReplayFile.ReadFile(path, out _); }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"The replay '{path}' cannot be played: {e.Message}");
            saved_toast?.ShowWarning(FileText(e is ReplayFileException { TooNew: true } ? TextId.ReplayTooNew : TextId.ReplayDamaged));
            return false;
        }
        return StartReplay(r);
    }

    /// <summary>Deletes one file of the replays folder (a link as a link); true when it is gone.</summary>
    public bool DeleteReplayFile(string path)
    {
        if (ReplaysFolder is not { } folder) return false;
        try { return SafeFolders.Remove(folder, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            scene.Log.Warning($"The replay '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }
}
