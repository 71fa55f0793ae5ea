/*
 * Puts pipes, device links, folders, oversized files and symbolic links where the storage code
 * expects plain files, and checks that it refuses, sets aside or removes them without blocking or
 * touching what lies outside. MakeHostile builds each kind for the read tests and the settings
 * tests alike; the others lay out their own folders. The tests work inside a temporary folder of
 * their own. They need a Unix-like system, as they use mkfifo, /dev/zero and /dev/full.
 */
using System.Diagnostics;
using Rivetor.Engine.Storage;

namespace Rivetor.Engine.Tests.Core;

/// <summary>Files that are not what they claim: pipes, devices, links, folders, huge files.</summary>
public sealed class HostileFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string At(string name) => Path.Combine(_dir.Path, name);

    /// <summary>
    /// Runs the system's mkfifo command and waits for it, so the pipe exists on return. A non-zero
    /// exit code fails the test here rather than later in a misleading place.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts something hostile at <paramref name="path"/>: "fifo", "zero" (a link to /dev/zero), "folder", "huge", "link" (to a plain file elsewhere).</summary>
    internal static void MakeHostile(string path, string kind, long hugeBytes)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                // CreateNew throws if the path is taken. Setting the length writes no content, so
                // a huge file is quick to make on file systems that support sparse files.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(hugeBytes);
                break;
            case "link":
                // The target is small and readable, so a refusal can only be due to the link
                // itself and not to size or kind.
                var target = path + ".target";
                File.WriteAllText(target, "{}");
                File.CreateSymbolicLink(path, target);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    [InlineData("huge")]
    [InlineData("link")]
    public async Task Only_plain_files_within_the_cap_are_read_and_nothing_blocks(string kind)
    {
        var path = At("x");
        // 300 MiB against the cap of 1 MiB used in the read below.
        MakeHostile(path, kind, 300L << 20);
        // A pipe would block an ordinary open until a writer came; this returns at once (or times out and fails).
        var e = await Assert.ThrowsAsync<UnsafeFileException>(() => Task.Run(() => SafeFiles.ReadAllBytes(path, 1 << 20)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("'" + path + "'", e.Message);
    }

    [Fact]
    public void A_plain_file_is_read_whole_and_its_start_alone_when_asked()
    {
        var path = At("ok");
        // The cast wraps at 256, so the bytes run 0 to 255 over and over.
        File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        // The cap is inclusive: 5000 bytes pass a cap of 5000 and fail one of 4999.
        Assert.Equal(5000, SafeFiles.ReadAllBytes(path, 5000).Length);
        Assert.Throws<UnsafeFileException>(() => SafeFiles.ReadAllBytes(path, 4999));
        // Only three bytes come back, yet the length reported is that of the whole file.
        Assert.Equal(new byte[] { 0, 1, 2 }, SafeFiles.ReadStart(path, 3, out long length));
        Assert.Equal(5000, length);
        // A missing file gives the usual exception, so callers can tell "not there" from
        // "refused".
        Assert.Throws<FileNotFoundException>(() => SafeFiles.ReadAllBytes(At("missing"), 10));
        Assert.Equal(PathKind.File, SafeFiles.KindOf(path));
        Assert.Equal(PathKind.Missing, SafeFiles.KindOf(At("missing")));
    }

    [Fact]
    public void Removing_a_linked_item_removes_the_link_and_never_what_it_points_to()
    {
        var root = At("saves");
        Directory.CreateDirectory(root);
        var outside = At("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), At("nowhere"));

        // A link to a folder is listed (marked); a link to nothing is not a folder and is not.
        var item = Assert.Single(SafeFolders.List(root));
        Assert.Equal("linked", item.Name);
        Assert.True(item.IsLink);

        Assert.True(SafeFolders.Remove(root, Path.Combine(root, "linked")));
        Assert.True(SafeFolders.Remove(root, Path.Combine(root, "dangling")));
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "precious.txt")));
    }

    [Fact]
    public void Removing_an_item_takes_its_files_and_links_but_not_its_folders_nor_anything_outside()
    {
        var root = At("saves");
        var item = Path.Combine(root, "car");
        Directory.CreateDirectory(Path.Combine(item, "inner"));
        File.WriteAllText(Path.Combine(item, "car.rv2"), "x");
        var outsideFile = At("precious.txt");
        File.WriteAllText(outsideFile, "keep");
        File.CreateSymbolicLink(Path.Combine(item, "car.jpg"), outsideFile);

        // False means the item is still there: its file and link are gone, but the folder "inner"
        // keeps it from being removed. Once the test deletes "inner", the same call returns true.
        Assert.False(SafeFolders.Remove(root, item));
        Assert.Equal(["inner"], Directory.GetFileSystemEntries(item).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(outsideFile));
        Directory.Delete(Path.Combine(item, "inner"));
        Assert.True(SafeFolders.Remove(root, item));
        Assert.False(Directory.Exists(item));

        // Only a direct child of the root is accepted. The root's parent is refused, whether given
        // plainly or through "..", and so is a path two levels down, even though nothing exists
        // there.
        Assert.Throws<ArgumentException>(() => SafeFolders.Remove(root, _dir.Path));
        Assert.Throws<ArgumentException>(() => SafeFolders.Remove(root, Path.Combine(root, "..")));
        Assert.Throws<ArgumentException>(() => SafeFolders.Remove(root, Path.Combine(root, "a", "b")));
        Assert.True(Directory.Exists(_dir.Path));
    }

    [Fact]
    public void Only_our_own_stale_temporary_files_are_swept()
    {
        var root = At("saves");
        var item = Path.Combine(root, "car");
        Directory.CreateDirectory(item);
        // A name that counts as ours has a leading dot, the file name, eight lowercase hex digits
        // and ".tmp". One lies in the root and one in an item folder, as both places are swept.
        string[] ours = [Path.Combine(root, ".x.rv2.0123abcd.tmp"), Path.Combine(item, ".car.jpg.deadbeef.tmp")];
        // Each misses the pattern in one way: no hex part, an ordinary file name, or uppercase hex
        // digits. They are as old as ours, so only the name can save them.
        string[] others = [Path.Combine(item, ".notes.tmp"), Path.Combine(item, "car.rv2"), Path.Combine(item, ".car.jpg.DEADBEEF.tmp")];
        foreach (var f in ours.Concat(others))
        {
            File.WriteAllText(f, "x");
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-1));
        }
        // The name fits the pattern, but the file was just written and the age limit is one
        // minute, so it must survive.
        var fresh = Path.Combine(item, ".car.rv2.00000000.tmp");
        File.WriteAllText(fresh, "being written");

        Assert.Equal(2, SafeFolders.RemoveStaleTemporaries(root, itemFolders: true, TimeSpan.FromMinutes(1)));
        Assert.All(ours, f => Assert.False(File.Exists(f)));
        Assert.All(others.Append(fresh), f => Assert.True(File.Exists(f)));
    }

    [Fact]
    public void The_log_never_throws_when_its_file_cannot_be_written_and_cuts_long_texts()
    {
        // Writing to /dev/full fails as a full disk does.
        File.CreateSymbolicLink(At("full.log"), "/dev/full");
        using var log = new DevLog(LogLevel.Info, At("full.log"), toStderr: false);
        // 5 << 20 is 5242880 characters, the number the cut message must still mention below.
        for (int i = 0; i < 3; i++) log.Error(new string('x', 5 << 20));
        Assert.NotNull(log.FileFailure);
        // The 100 spare characters leave room for what the log adds around the cut text.
        Assert.All(log.Recent, l => Assert.True(l.Length < DevLog.MaxMessageLength + 100));
        Assert.Contains("5242880 characters", log.Recent[^1]);

        // A log whose folder is a file opens without a file.
        File.WriteAllText(At("afile"), "");
        using var noFile = new DevLog(LogLevel.Info, Path.Combine(At("afile"), "rivetor.log"), toStderr: false);
        noFile.Info("still fine");
        Assert.NotNull(noFile.FileFailure);
        Assert.Single(noFile.Recent);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    [InlineData("huge")]
    public void A_settings_file_that_is_not_a_plain_small_file_is_set_aside_and_the_game_starts(string kind)
    {
        // One byte over the limit, the smallest size that must be refused; only the "huge" case
        // uses it.
        MakeHostile(At(Settings.FileName), kind, Settings.MaxFileBytes + 1);
        // The first scene is disposed before the second opens the same folder, so "Music" can
        // reach the second only through the disk.
        using (var s = new Scene(new SceneOptions { DataDirectory = _dir.Path }))
        {
            Assert.False(s.Settings.HasKey("Music"));
            Assert.Contains(s.Log.Recent, l => l.Contains("settings file could not be used"));
            // Setting a value without a write failure shows that the bad entry no longer blocks
            // the file's name.
            s.Settings.SetInt("Music", 1);
            Assert.Null(s.Settings.WriteFailure);
        }
        // Path.Exists also accepts folders, which File.Exists would report as missing in the
        // "folder" case.
        Assert.True(Path.Exists(At(Settings.FileName + DamagedFiles.Suffix)));
        using var again = new Scene(new SceneOptions { DataDirectory = _dir.Path });
        Assert.Equal(1, again.Settings.GetInt("Music"));
    }

    [Fact]
    public void Settings_that_cannot_be_written_stay_in_memory_and_say_so_once()
    {
        // The scene opens while the folder is still empty, so loading succeeds and only the later
        // writes meet the obstacle.
        using var s = new Scene(new SceneOptions { DataDirectory = _dir.Path });
        // A folder in the way of the file makes every write fail.
        Directory.CreateDirectory(Path.Combine(At(Settings.FileName), "inner"));
        s.Settings.SetInt("a", 1);
        s.Settings.SetInt("b", 2);
        Assert.NotNull(s.Settings.WriteFailure);
        Assert.Equal(2, s.Settings.GetInt("b"));
        // Both SetInt calls fail to write, but only the first may add a line to the log.
        Assert.Single(s.Log.Recent, l => l.Contains("settings could not be written"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_cannot_be_used()
    {
        File.WriteAllText(At("data"), "");
        var e = Assert.Throws<DataFolderException>(() => new AppStorage(At("data")));
        Assert.Contains("is a file", e.Message);
        // A path below a plain file can't be created either and must give the same exception type.
        Assert.Throws<DataFolderException>(() => new AppStorage(Path.Combine(At("data"), "below")));
    }
}
