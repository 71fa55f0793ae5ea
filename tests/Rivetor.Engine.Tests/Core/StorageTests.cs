/*
 * Checks that settings survive on disk, that a failed or damaged file is handled, and how the data
 * folder is chosen. Most tests make a fresh TempDir, open a Scene on it, change settings and then
 * open a second Scene on the same folder to see what was stored. The atomic write test works on a
 * bare file instead. The folder test touches no files but changes environment variables shared by
 * the whole process.
 */
using Rivetor.Engine.Storage;

namespace Rivetor.Engine.Tests.Core;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("rivetor-test-").FullName;
    /// <summary>
    /// The delete is recursive. An IOException, as when a file is still held open, is swallowed so
    /// that cleanup can't fail a test that passed; other exception types still get out.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class StorageTests
{
    [Fact]
    public void Settings_survive_a_restart()
    {
        using var dir = new TempDir();
        // The inner block disposes this scene before the next one opens the folder, which stands
        // for the program ending.
        using (var s = new Scene(new SceneOptions { DataDirectory = dir.Path }))
        {
            s.Settings.SetInt("Help0", 1);
            s.Settings.SetString("WorkshopUserName", "Анна");
            Assert.True(s.Settings.HasKey("Help0"));
        }
        using var again = new Scene(new SceneOptions { DataDirectory = dir.Path });
        Assert.Equal(1, again.Settings.GetInt("Help0"));
        Assert.Equal("Анна", again.Settings.GetString("WorkshopUserName"));
        Assert.False(again.Settings.HasKey("Music"));
        // The second argument is what comes back when the key was never set.
        Assert.Equal(7, again.Settings.GetInt("Music", 7));
        // This key exists but holds text, so asking for an int also gives the fallback.
        Assert.Equal(3, again.Settings.GetInt("WorkshopUserName", 3));
    }

    [Fact]
    public void A_setting_set_again_to_the_value_it_has_is_not_written_again()
    {
        using var dir = new TempDir();
        using var s = new Scene(new SceneOptions { DataDirectory = dir.Path });
        var file = Path.Combine(dir.Path, Settings.FileName);
        s.Settings.SetInt("Help6", 1);
        s.Settings.SetString("WorkshopUserName", "Анна");
        // With the file gone, any later write would show itself by creating it again.
        File.Delete(file);
        s.Settings.SetInt("Help6", 1);
        s.Settings.SetString("WorkshopUserName", "Анна");
        Assert.False(File.Exists(file));
        // Another value is a change: written at once, with everything else.
        s.Settings.SetInt("Help6", 2);
        // The first scene is still open here, so the values must have reached the disk in SetInt
        // and not at dispose.
        using var again = new Scene(new SceneOptions { DataDirectory = dir.Path });
        Assert.Equal(2, again.Settings.GetInt("Help6"));
        Assert.Equal("Анна", again.Settings.GetString("WorkshopUserName"));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "save.rv2");
        AtomicFile.WriteAllText(path, "old contents");
        // Three bytes go out before the callback throws. The exception must reach the caller
        // unchanged in type.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old contents", File.ReadAllText(path));
        // One file in the folder means that no half-written temporary file was left behind.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_defaults_are_used()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, Settings.FileName), "{ not json");
        using var s = new Scene(new SceneOptions { DataDirectory = dir.Path });
        Assert.False(s.Settings.HasKey("Help0"));
        Assert.True(File.Exists(Path.Combine(dir.Path, Settings.FileName + ".bad")));
        // Setting a value after the damage must write a readable file again.
        s.Settings.SetInt("Help0", 1);
        using var again = new Scene(new SceneOptions { DataDirectory = dir.Path });
        Assert.Equal(1, again.Settings.GetInt("Help0"));
    }

    [Fact]
    public void The_data_folder_follows_flag_then_environment_then_xdg()
    {
        var old = (Environment.GetEnvironmentVariable(AppStorage.EnvironmentVariable), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(AppStorage.EnvironmentVariable, "/tmp/from-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            // Both variables are set here, so only precedence can make the flag win.
            Assert.Equal("/tmp/from-flag", AppStorage.ResolveDefault("/tmp/from-flag"));
            Assert.Equal("/tmp/from-env", AppStorage.ResolveDefault(null));
            Environment.SetEnvironmentVariable(AppStorage.EnvironmentVariable, null);
            // Only the XDG path gets a folder name appended; the flag and the first variable are
            // taken as they stand.
            Assert.Equal("/tmp/xdg/rivetor", AppStorage.ResolveDefault(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppStorage.EnvironmentVariable, old.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old.Item2);
        }
    }
}
