/*
 * Exercises RecordCodec.WriteFile and ReadFile on real files: replacing a file, failing halfway
 * through a write, and meeting a file that is too large. The tests work in a fresh temporary
 * folder which Dispose deletes, so listing that folder shows what a write left behind.
 */
namespace Rivetor.Tests.Persistence;

public sealed class RecordFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rivetor-files").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Writing_replaces_the_file_and_leaves_nothing_else()
    {
        string path = Path.Combine(_folder, "data.dat");
        RecordCodec.WriteFile(path, new GameDataSave { user_id = "first" });
        RecordCodec.WriteFile(path, new GameDataSave { user_id = "second" });

        Assert.Equal("second", RecordCodec.ReadFile<GameDataSave>(path).user_id);
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_files_and_removes_its_temporary_file()
    {
        string world = Path.Combine(_folder, "scene.rvw2");
        RecordCodec.WriteFile(world, new World());
        byte[] before = File.ReadAllBytes(world);
        // A folder in the way of the final rename: the write fails after the temporary file was written.
        string blocked = Path.Combine(_folder, "blocked.rv2");
        Directory.CreateDirectory(blocked);

        Assert.ThrowsAny<IOException>(() => RecordCodec.WriteFile(blocked, RecordSamples.Built(5, 1)));

        Assert.True(Directory.Exists(blocked));
        Assert.Equal(before, File.ReadAllBytes(world));
        // GetFiles does not list folders, so the blocked one is absent here, while a leftover
        // temporary file would show up.
        Assert.Equal([world], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Reading_a_file_over_the_limit_is_refused_before_reading_it()
    {
        string path = Path.Combine(_folder, "huge.rv2");
        // SetLength makes the file one byte too large without any content being written, so only
        // its size can be the reason for the refusal.
        using (var file = File.Create(path))
            file.SetLength(RecordCodec.MaxStoredBytes + 1L);

        var e = Assert.Throws<SaveFormatException>(() => RecordCodec.ReadFile<ConstructionSave>(path));
        Assert.Contains("limit", e.Message);
    }
}
