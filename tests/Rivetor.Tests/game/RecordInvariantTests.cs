/*
 * Compares a creation's saved entries with its live blocks after each kind of edit.
 * AssertRecordIsLive reads a block back through constructor.ReadBlock and matches it with the
 * entry of the same id; the test calls it after placing, painting, deleting, playing and loading,
 * and other test classes use it too.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Game;

/// <summary>Whatever path an edit takes, a creation's record says what its live blocks are.</summary>
public class RecordInvariantTests
{
    /// <summary>Every entry equals what the live block with its id reads back to, and every block has its entry.</summary>
    internal static void AssertRecordIsLive(creation cr, string step)
    {
        var entries = cr.creation_data.blocks!;
        // The root cube has no entry of its own, and destroyed objects may linger in the list, so
        // both are left out of the count.
        var blocks = cr.creation_objects.Where(o => o.IsAlive && o != cr.root_cube_inst).ToList();
        Assert.True(blocks.Count == entries.Count, $"{step}: {blocks.Count} blocks, {entries.Count} entries");
        // Going through the entries is enough: with equal counts and distinct ids, a block without
        // an entry would leave some entry without a block.
        foreach (var entry in entries)
        {
            var block = cr.FindBlock(entry.id);
            Assert.True(block != null, $"{step}: no block with id {entry.id}");
            var live = constructor.ReadBlock(block!);
            Assert.Equal((live.name, live.id, live.user_id, live.speed, live.velocity), (entry.name, entry.id, entry.user_id, entry.speed, entry.velocity));
            Assert.Equal((live.color!.r, live.color.g, live.color.b, live.color.a), (entry.color!.r, entry.color.g, entry.color.b, entry.color.a));
            var (a, b) = (live.trs!, entry.trs!);
            // The transforms are compared exactly, without a tolerance, so even a rounding
            // difference between block and entry fails.
            Assert.Equal((a.xp, a.yp, a.zp, a.xa, a.ya, a.za, a.wa, a.xs, a.ys, a.zs), (b.xp, b.yp, b.zp, b.xa, b.ya, b.za, b.wa, b.xs, b.ys, b.zs));
        }
    }

    [Fact]
    public void Place_paint_delete_play_edit_again_and_load_keep_every_entry_equal_to_its_block()
    {
        using var g = new GameFixture();
        var cr = g.first;
        g.Edit(cr);

        var cube = g.PlaceAt(g.AnchorsOf(cr.root_cube_inst!)[0], 1, "cube")!;
        g.Frame(2);
        var hinge = g.PlaceAt(g.AnchorsOf(cube)[0], 2, "motor_hinge")!;
        g.Frame(2);
        var top = g.PlaceAt(g.AnchorsOf(hinge)[0], 1, "cube")!;
        AssertRecordIsLive(cr, "placed");

        g.cons.PaintColorObjectToColor(cube, new Color(0.9f, 0.2f, 0.1f));
        g.cons.PaintColorObjectToColor(top, new Color(0.1f, 0.3f, 0.8f));
        AssertRecordIsLive(cr, "painted");

        g.cons.GoToDeleteMode();
        g.Frame(2);
        g.ClickAt(g.ScreenOf(top.transform.position));
        g.Frame(2);
        Assert.True(top.IsDestroyed);
        g.cons.CloseDeleteMode();
        AssertRecordIsLive(cr, "deleted");

        g.PlayAndEditAgain();
        AssertRecordIsLive(cr, "played and edited again");
        // Looked up afresh, because the blocks may have been made again. With the top cube deleted
        // and the root left out, one cube remains.
        var paintedAgain = cr.creation_objects.First(o => o.IsAlive && o.name == "cube" && o != cr.root_cube_inst);
        Assert.Equal(0.9f, paintedAgain.GetComponent<obj_info>()!.obj_color.r, 3);

        g.cons.Save(null, "invariant");
        g.cons.Load("invariant");
        g.Frame(2);
        AssertRecordIsLive(cr, "loaded");
        // The first cube and the motor hinge are left; the deleted cube must not come back with
        // the load.
        Assert.Equal(2, cr.creation_data.blocks!.Count);
    }
}
