namespace Rivetor.Engine.Storage;

/// <summary>
/// The collection folders of the game (saves, worlds, replays): one sub-folder per item. Listing never follows a
/// link, removing an item removes exactly that sub-folder (a link is removed as a link, never what it points to),
/// and nothing here ever touches a path outside the collection folder.
/// </summary>
public static class SafeFolders
{
    /// <summary>The sub-folders of <paramref name="root"/> (links to folders included, marked), in ordinal order.</summary>
    /// <remarks>A name that is not valid UTF-8 comes back with replacement characters and cannot be reached: it is marked so.</remarks>
    /// <exception cref="IOException">the folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">the folder cannot be read.</exception>
    public static List<FolderEntry> List(string root)
    {
        var result = new List<FolderEntry>();
        var dir = new DirectoryInfo(root);
        foreach (var info in dir.EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = false, RecurseSubdirectories = false, AttributesToSkip = 0 }))
        {
            // Folders, and links that lead to folders (listed as links, never entered).
            if (info is not DirectoryInfo) continue;
            bool link = info.LinkTarget != null;
            bool reachable = Directory.Exists(info.FullName);
            result.Add(new FolderEntry(info.FullName, info.Name, link, reachable && !info.Name.Contains('\uFFFD')));
        }
        result.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));
        return result;
    }

    /// <summary>Whether <paramref name="path"/> is a direct child of <paramref name="root"/> by name (no "..", no separators).</summary>
    public static bool IsChildOf(string root, string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path);
        return parent != null && name is not ("" or "." or "..")
            && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Removes the item folder <paramref name="path"/>, a direct child of <paramref name="root"/>: a link is removed
    /// as a link; a folder loses its files (and links) and then itself. A folder holding folders keeps them and stays.
    /// Returns true when nothing is left at <paramref name="path"/>.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> is not a direct child of <paramref name="root"/>.</exception>
    public static bool Remove(string root, string path)
    {
        if (!IsChildOf(root, path)) throw new ArgumentException($"'{path}' is not an item of '{root}'.", nameof(path));
        var kind = SafeFiles.KindOf(path);
        if (kind == PathKind.Missing) return true;
        if (kind is PathKind.Link or PathKind.File or PathKind.Other)
        {
            File.Delete(path);
            return true;
        }
        FileSystemInfo[] entries;
        try { entries = new DirectoryInfo(path).GetFileSystemInfos(); }
        catch (UnauthorizedAccessException) when (!OperatingSystem.IsWindows())
        {
            // Our own folder that lost its permissions: give them back to ourselves, then empty it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            entries = new DirectoryInfo(path).GetFileSystemInfos();
        }
        bool keepsFolders = false;
        foreach (var e in entries)
        {
            if (e is DirectoryInfo && e.LinkTarget == null) { keepsFolders = true; continue; }
            File.Delete(e.FullName);
        }
        if (keepsFolders) return false;
        Directory.Delete(path);
        return true;
    }

    /// <summary>
    /// Removes temporary files that an interrupted write (<see cref="AtomicFile"/>) left in <paramref name="folder"/>
    /// and, with <paramref name="itemFolders"/>, in each of its sub-folders. Only files of our own temporary pattern
    /// that are older than <paramref name="minAge"/> are removed (a write in progress is younger). Returns how many.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, bool itemFolders, TimeSpan minAge)
    {
        int removed = 0;
        var before = DateTime.UtcNow - minAge;
        void Sweep(string dir)
        {
            try
            {
                foreach (var file in new DirectoryInfo(dir).EnumerateFiles(".*.tmp"))
                {
                    if (!AtomicFile.IsTemporaryName(file.Name) || file.LinkTarget != null || file.LastWriteTimeUtc > before) continue;
                    try { file.Delete(); removed++; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!Directory.Exists(folder)) return 0;
        Sweep(folder);
        if (itemFolders)
        {
            List<FolderEntry> items;
            try { items = List(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
            foreach (var item in items)
                if (!item.IsLink && item.Reachable) Sweep(item.Path);
        }
        return removed;
    }
}
