/*
 * Checks that saves registered in first_start_saves before the scene's first frame become ordinary
 * save folders with a record and a snapshot, and that a later start does not bring back one the
 * player removed. Two fixtures run one after the other on the same data folder, standing for two
 * starts of the game. Because the folder is passed in, the fixtures do not delete it, and the test
 * removes it in its finally block.
 */
using Rivetor.Engine.Imaging;
using Rivetor.Physics;

namespace Rivetor.Tests.Persistence;

public class CreationFilesFirstStartTests
{
    private static ConstructionSave Example(string name)
    {
        var r = new ConstructionSave { name = name, blocks = new List<ConstructionBlock>() };
        // No speed is set here, so the block keeps the field's default, which the test reads back
        // as -1, while the motor's 4 is stored as given.
        r.blocks.Add(new ConstructionBlock { name = "cube", id = "EXAMPLEAAA", trs = new TRS { yp = 1, wa = 1, xs = 1, ys = 1, zs = 1 } });
        r.blocks.Add(new ConstructionBlock { name = "motor", id = "EXAMPLEBBB", trs = new TRS { xp = 1, wa = 1, xs = 1, ys = 1, zs = 1 }, speed = 4 });
        r.custom_buttons!.Add(new CustomButtonData { is_swith = true, is_on = true });
        return r;
    }

    [Fact]
    public void The_first_start_writes_the_examples_as_saves_with_snapshots_and_later_starts_do_not()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivetor-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new CreationFilesFixture(dir, c =>
                   {
                       c.first_start_saves.Add(Example("Example buggy"));
                       // Joined to the saves folder, this name would lead to "outside" directly
                       // under dir. It sits between two good examples to show that skipping it
                       // does not stop the one after it.
                       c.first_start_saves.Add(Example("../outside"));
                       c.first_start_saves.Add(Example("Example crane"));
                   }))
            {
                f.Frame(4);
                foreach (var name in new[] { "Example buggy", "Example crane" })
                {
                    var stored = RecordCodec.ReadFile<ConstructionSave>(f.RecordFile(name));
                    Assert.Equal(name, stored.name);
                    Assert.Equal(new[] { ("cube", -1f), ("motor", 4f) }, stored.blocks!.Select(b => (b.name!, b.speed)));
                    Assert.Equal((ImageCodec.Format.Jpeg, 1280, 720), ImageCodec.ReadHeader(File.ReadAllBytes(f.SnapshotFile(name))));
                }
                Assert.Equal(2, Directory.GetDirectories(f.SavesDir).Length);
                Assert.False(Directory.Exists(Path.Combine(dir, "outside")));

                // The machines built for the pictures are gone again and the editor is as it was.
                Assert.Equal(new[] { f.cr }, f.scene.FindObjectsOfType<creation>(includeInactive: true));
                Assert.DoesNotContain(f.scene.RootObjects, g => g.name.StartsWith("snapshot", StringComparison.Ordinal));
                Assert.Null(f.cons.cur_obj);
                Assert.Equal("building", f.cons.state);

                // They load like any save.
                f.cons.LoadConstructions();
                f.Frame();
                Assert.Equal(new[] { "Example buggy", "Example crane" }, f.Entries().Select(e => e.load_name));
                Assert.All(f.Entries(), e => Assert.False(e.damaged));
                f.Entry("Example buggy").Click();
                f.Frame();
                Assert.Equal(new[] { "cube", "motor" }, f.cr.creation_data.blocks!.Select(b => b.name));
                // The second start registers this same example again, so its absence there shows
                // that a removed example stays removed.
                f.cons.RemoveSave("Example crane");
            }

            using (var again = new CreationFilesFixture(dir, c => c.first_start_saves.Add(Example("Example crane"))))
            {
                again.Frame(4);
                Assert.False(Directory.Exists(again.SaveFolder("Example crane")));
                Assert.True(File.Exists(again.RecordFile("Example buggy")));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
