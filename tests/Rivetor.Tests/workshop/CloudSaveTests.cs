/*
 * Tests how a player's identity and votes are kept in one file across starts. Each case puts the
 * file into some state, or leaves it absent, calls Start to build a scene with the database and
 * cloud_save components, then compares what cloud_save holds with what is on disk. A usable record
 * is read back with its id unchanged. Anything else must be moved to the same name plus ".bad" and
 * replaced by a fresh record, so a start always ends with a valid id.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

public class CloudSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case gets its own directory, while
    /// repeated Start calls within a case share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rivetor-id-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// No frame is run here, so the id must be loaded or created by the time the components have
    /// been added.
    /// </summary>
    private (Scene scene, cloud_save cloud, database db) Start()
    {
        var scene = new Scene(new SceneOptions { DataDirectory = _dir });
        var go = scene.CreateObject("controller");
        var db = go.AddComponent<database>();
        var cloud = go.AddComponent<cloud_save>();
        return (scene, cloud, db);
    }

    private string IdFile => Path.Combine(_dir, cloud_save.FileName);

    [Fact]
    public void The_first_start_writes_an_id_and_the_next_start_reads_it()
    {
        string id;
        var (s1, c1, db1) = Start();
        using (s1)
        {
            id = c1.saved_data.user_id!;
            Assert.Equal(20, id.Length);
            Assert.All(id, ch => Assert.Contains(ch, obj_id.Alphabet));
            Assert.Equal(id, db1.user_id);
            Assert.True(File.Exists(IdFile));
            // The vote list is written as an empty list, not null, from the first save.
            Assert.Empty(RecordCodec.ReadFile<GameDataSave>(IdFile).votes!);
        }
        // The first scene is disposed by now, so the equal id can only have come through the file.
        var (s2, c2, db2) = Start();
        using (s2)
        {
            Assert.Equal(id, c2.saved_data.user_id);
            Assert.Equal(id, db2.user_id);
        }
    }

    [Fact]
    public void A_vote_turned_around_leaves_one_entry_with_the_new_vote()
    {
        var (s, c, _) = Start();
        using (s)
        {
            c.SetVote(new Vote { id = "creationA", vote = 1 });
            c.SetVote(new Vote { id = "creationB", vote = 1 });
            c.SetVote(new Vote { id = "creationA", vote = -1 });
        }
        // Read from disk rather than from saved_data, so this covers the saving too. The second
        // vote on creationA replaces the first in its place: it stays ahead of creationB, with -1
        // instead of 1.
        var stored = RecordCodec.ReadFile<GameDataSave>(IdFile).votes!;
        Assert.Equal(new[] { ("creationA", -1), ("creationB", 1) }, stored.Select(v => (v.id!, v.vote)));
    }

    [Fact]
    public void An_unreadable_identity_file_is_set_aside_and_a_new_identity_made()
    {
        File.WriteAllBytes(IdFile, [0, 1, 2, 3, 4, 5]);
        var (s, c, _) = Start();
        using (s)
        {
            Assert.Equal(20, c.saved_data.user_id!.Length);
            Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5 }, File.ReadAllBytes(IdFile + ".bad"));
            Assert.Equal(c.saved_data.user_id, RecordCodec.ReadFile<GameDataSave>(IdFile).user_id);
            Assert.Contains(s.Log.Recent, l => l.Contains("identity file could not be used"));
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    [InlineData("huge")]
    [InlineData("no id")]
    [InlineData("short id")]
    [InlineData("odd id")]
    public async Task An_identity_file_that_is_not_a_plain_small_record_with_a_proper_id_is_set_aside_and_a_new_id_made(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Needs a system with the mkfifo command. The exit is awaited so the pipe exists
                // before the start looks for it.
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [IdFile]) { UseShellExecute = false })!)
                    p.WaitForExit();
                break;
            case "zero": File.CreateSymbolicLink(IdFile, "/dev/zero"); break;
            // The inner folder makes the directory non-empty, so a plain non-recursive delete
            // would not clear the way for the new file.
            case "folder": Directory.CreateDirectory(Path.Combine(IdFile, "inner")); break;
            case "huge":
                // 300L << 20 is 314,572,800 bytes, set as a length without writing any content.
                using (var f = new FileStream(IdFile, FileMode.CreateNew)) f.SetLength(300L << 20);
                break;
            case "no id": RecordCodec.WriteFile(IdFile, new GameDataSave { user_id = null }); break;
            case "short id": RecordCodec.WriteFile(IdFile, new GameDataSave { user_id = "ABC" }); break;
            // Twenty characters, the right length, so only the slash can make this id
            // unacceptable.
            default: RecordCodec.WriteFile(IdFile, new GameDataSave { user_id = "ABCDEFGHIJ/LMNOPQRST" }); break;
        }
        // A pipe would hang an ordinary open; the start must come back (a time-out fails the test).
        var (s, c, _) = await Task.Run(Start).WaitAsync(TimeSpan.FromSeconds(20));
        using (s)
        {
            Assert.True(RecordValidation.IsPlayerId(c.saved_data.user_id));
            // Path.Exists also accepts a directory, which File.Exists would report as missing in
            // the folder case.
            Assert.True(Path.Exists(IdFile + ".bad"));
            Assert.Equal(c.saved_data.user_id, RecordCodec.ReadFile<GameDataSave>(IdFile).user_id);
        }
    }

    [Fact]
    public void A_record_without_a_vote_list_gets_an_empty_one()
    {
        RecordCodec.WriteFile(IdFile, new GameDataSave { user_id = "ABCDEFGHIJKLMNOPQRST", votes = null });
        var (s, c, _) = Start();
        using (s)
        {
            Assert.Equal("ABCDEFGHIJKLMNOPQRST", c.saved_data.user_id);
            Assert.NotNull(c.saved_data.votes);
        }
    }
}
