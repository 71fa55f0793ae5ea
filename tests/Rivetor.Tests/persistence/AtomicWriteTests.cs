/*
 * Checks that AtomicWrite.WriteAllBytes either puts the whole new content in place or leaves the
 * folder as it was. xUnit makes a new instance for each test, so the tests do not share their
 * temporary folder, and Dispose deletes it afterwards.
 */
using Rivetor.Persistence;

namespace Rivetor.Tests.Persistence;

public sealed class AtomicWriteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rivetor-atomic").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Creates_then_replaces_the_file_and_leaves_nothing_else()
    {
        string path = Path.Combine(_folder, "data.dat");
        AtomicWrite.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(path));

        AtomicWrite.WriteAllBytes(path, [9]);
        Assert.Equal([9], File.ReadAllBytes(path));
        // The listing holds the target alone, so a leftover temporary file in this folder would
        // fail here.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_the_temporary_one()
    {
        string path = Path.Combine(_folder, "world.rvw2");
        File.WriteAllBytes(path, [7, 7]);
        // A folder in the way of the rename: the write fails after the temporary file was written.
        string blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);

        Assert.ThrowsAny<IOException>(() => AtomicWrite.WriteAllBytes(blocked, [1, 2, 3]));

        Assert.True(Directory.Exists(blocked));
        Assert.Equal([7, 7], File.ReadAllBytes(path));
        // GetFiles skips folders, so the blocking folder is not listed and a forgotten temporary
        // file would be.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_missing_folder_is_an_error()
    {
        // ThrowsAny accepts subclasses such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => AtomicWrite.WriteAllBytes(Path.Combine(_folder, "no", "file.rv2"), [1]));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }
}
