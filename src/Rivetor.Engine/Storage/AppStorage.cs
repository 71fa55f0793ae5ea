namespace Rivetor.Engine.Storage;

/// <summary>
/// The app's private folder and the file operations the game uses on it. Without a folder (tests that
/// need no files) every path operation throws.
/// </summary>
public sealed class AppStorage
{
    public const string EnvironmentVariable = "RIVETOR_DATA_DIR";

    /// <exception cref="DataFolderException">the folder is a file, or cannot be made or listed.</exception>
    public AppStorage(string? root)
    {
        Root = root == null ? null : Path.GetFullPath(root);
        if (Root == null) return;
        try
        {
            if (File.Exists(Root)) throw new DataFolderException($"the data folder '{Root}' is a file, not a folder");
            Directory.CreateDirectory(Root);
            _ = Directory.EnumerateFileSystemEntries(Root).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataFolderException)
        {
            throw new DataFolderException($"the data folder '{Root}' cannot be used: {e.Message}", e);
        }
        WriteFailure = ProbeWrite(Root);
    }

    /// <summary>Why nothing can be written into the folder (read-only, no permission, full), or null when it can.</summary>
    public string? WriteFailure { get; }

    private static string? ProbeWrite(string root)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(root, ".write-test"), [1]);
            File.Delete(Path.Combine(root, ".write-test"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Absolute path of the app folder, or null when the scene keeps no files.</summary>
    public string? Root { get; }

    public string PersistentDataPath => Root ?? throw new InvalidOperationException("This scene has no storage folder.");

    /// <summary>
    /// The folder to use: the command line's <c>--data-dir</c>, else the RIVETOR_DATA_DIR environment variable,
    /// else $XDG_DATA_HOME/rivetor, else ~/.local/share/rivetor.
    /// </summary>
    public static string ResolveDefault(string? commandLine)
    {
        if (!string.IsNullOrEmpty(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rivetor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "rivetor");
    }

    public string PathOf(string relative) => Path.Combine(PersistentDataPath, relative);

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes);
    public void DeleteFile(string path) { if (File.Exists(path)) File.Delete(path); }
    public void DeleteDirectory(string path) { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
    public string[] GetDirectories(string path) => Directory.Exists(path) ? Directory.GetDirectories(path).Order(StringComparer.Ordinal).ToArray() : [];
    public string[] GetFiles(string path, string pattern = "*") => Directory.Exists(path) ? Directory.GetFiles(path, pattern).Order(StringComparer.Ordinal).ToArray() : [];
}
