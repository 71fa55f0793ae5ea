namespace Rivetor.Engine.Storage;

/// <summary>One sub-folder of a collection folder (the saves, the worlds, the replays) as a listing found it.</summary>
/// <param name="Path">the full path as listed: always a direct child of the collection folder.</param>
/// <param name="Name">its name.</param>
/// <param name="IsLink">the entry is a link: it is never entered, and removing it removes only the link.</param>
/// <param name="Reachable">the name can be spelled back to the file system (a name that is not valid UTF-8 cannot).</param>
public readonly record struct FolderEntry(string Path, string Name, bool IsLink, bool Reachable);
