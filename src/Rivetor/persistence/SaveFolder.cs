using Rivetor.Engine.Storage;

namespace Rivetor.Persistence;

/// <summary>
/// One save folder as the load list shows it, found from the folder listing and the first bytes of the record
/// only — the record is decoded when it is loaded, not to be listed.
/// </summary>
public sealed record SaveFolder(string Path, string Name, string? RecordPath, string? SnapshotPath, SaveFolderProblem Problem)
{
    public const string RecordExtension = ".rv2";
    public const string SnapshotExtension = ".jpg";

    /// <summary>Bytes looked at to tell whether a file starts as a record.</summary>
    private const int HeaderBytes = 64;

    public bool CanLoad => Problem == SaveFolderProblem.None;

    public bool CanDelete => Problem != SaveFolderProblem.Unreachable;

    /// <summary>
    /// Looks at one listed folder: its files' names, and its record's size and first bytes. The record is the file
    /// named after the folder with <paramref name="recordExtension"/> (a creation's ".rv2", a world's ".rvw2").
    /// </summary>
    public static SaveFolder Inspect(FolderEntry entry, string recordExtension = RecordExtension)
    {
        string name = entry.Name;
        if (!entry.Reachable) return new SaveFolder(entry.Path, name, null, null, SaveFolderProblem.Unreachable);
        if (entry.IsLink) return new SaveFolder(entry.Path, name, null, null, SaveFolderProblem.Link);
        string[] files;
        try { files = Directory.GetFiles(entry.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveFolder(entry.Path, name, null, null, SaveFolderProblem.Unreadable);
        }
        Array.Sort(files, StringComparer.Ordinal);
        string own = System.IO.Path.Combine(entry.Path, name + recordExtension);
        string? record = files.Contains(own, StringComparer.Ordinal) ? own : null;
        string ownSnapshot = System.IO.Path.Combine(entry.Path, name + SnapshotExtension);
        string? snapshot = files.Contains(ownSnapshot, StringComparer.Ordinal) ? ownSnapshot
            : Array.Find(files, f => System.IO.Path.GetExtension(f) == SnapshotExtension);

        SaveFolderProblem problem;
        if (record == null)
            problem = Array.Exists(files, f => System.IO.Path.GetExtension(f) == recordExtension) ? SaveFolderProblem.NameMismatch : SaveFolderProblem.NoRecord;
        else if (!SaveNames.IsValid(name)) problem = SaveFolderProblem.UnusableName;
        else problem = LookAtRecord(record);
        return new SaveFolder(entry.Path, name, record, snapshot, problem);
    }

    private static SaveFolderProblem LookAtRecord(string path)
    {
        try
        {
            var start = SafeFiles.ReadStart(path, HeaderBytes, out long length);
            if (length > RecordCodec.MaxStoredBytes) return SaveFolderProblem.TooLarge;
            return RecordCodec.StartsLikeRecord(start) ? SaveFolderProblem.None : SaveFolderProblem.Damaged;
        }
        catch (UnauthorizedAccessException) { return SaveFolderProblem.Unreadable; }
        catch (IOException) { return SaveFolderProblem.Damaged; }
    }
}
