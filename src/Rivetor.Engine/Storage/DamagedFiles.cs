namespace Rivetor.Engine.Storage;

/// <summary>Files the game cannot use are moved aside under the same name with ".bad" added, so the player keeps them.</summary>
public static class DamagedFiles
{
    public const string Suffix = ".bad";

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (a file, a folder, a pipe, a link — never what a link points to)
    /// to <paramref name="path"/>".bad", replacing an older one. Returns the new path, or null when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            // An older folder set aside is kept: the next free numbered name is taken instead.
            var aside = path + Suffix;
            for (int n = 2; SafeFiles.KindOf(aside) == PathKind.Folder; n++)
            {
                if (n > 9) return null;
                aside = path + Suffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (SafeFiles.KindOf(aside) != PathKind.Missing) File.Delete(aside);
            if (SafeFiles.KindOf(path) == PathKind.Folder) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
