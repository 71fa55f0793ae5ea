/*
 * Loads example records into the fixture's first creation with CreateCreation, whose work goes on
 * as frames are stepped, limited by rebuild_blocks_per_frame. One test takes the neighbour graph
 * of a quick load as the reference for a load cut into about five portions. The other starts a
 * small load while a larger one is still running.
 */
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Game;

public class LongLoadTests
{
    /// <summary>Each block's neighbours, by id (a part without an id by its block's id and its own name).</summary>
    private static SortedSet<string> Graph(creation cr)
    {
        static string Key(Rivetor.Engine.GameObject g) =>
            g.GetComponent<Rivetor.Core.obj_id>()?.id ?? (g.transform.parent?.gameObject.GetComponent<Rivetor.Core.obj_id>()?.id + "/" + g.name);
        // Edges are directed, so a neighbour recorded on one side only still shows as a
        // difference, while the order in which blocks were created does not matter.
        var edges = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var o in cr.creation_objects)
            if (o.IsAlive && o.GetComponent<object_nebrhods>() is { } n)
                foreach (var other in n.nebrhoods)
                    edges.Add(Key(o) + " -> " + Key(other));
        return edges;
    }

    [Fact]
    public void A_large_record_is_rebuilt_over_several_frames_with_its_progress_and_the_same_neighbours_as_in_one()
    {
        using var f = new GameFixture();
        var cons = f.cons;
        var cr = f.first;
        var record = Examples.Record(cons, "car")!;
        int blocks = record.blocks!.Count;
        cons.cur_creation = cr;

        // Each load gets its own copy, which keeps the record unchanged for the second load and
        // the final comparison.
        cons.CreateCreation(cr, RecordValidation.Copy(record));
        f.Frame(3);
        var inOne = Graph(cr);
        Assert.Equal(blocks, cr.creation_data.blocks!.Count);
        Assert.NotEmpty(inOne);

        // For 50 blocks this gives 10 a frame, so two frames leave the load part-way; Max keeps
        // the limit at 1 or more for tiny records.
        int perFrame = Math.Max(1, blocks / 5);
        cons.rebuild_blocks_per_frame = perFrame;
        cons.CreateCreation(cr, RecordValidation.Copy(record));
        f.Frame(2);
        Assert.True(cr.rebuilding);
        Assert.InRange(cr.creation_data.blocks!.Count, 1, blocks - 1);
        Assert.Matches(@"^Loading… \d+%$", cons.saved_toast!.Showing);
        // Play waits until the creation is whole.
        cons.InitCreation();
        Assert.False(cr.inited);

        // The extra frames cover the remainder of the division: 52 blocks at 10 a frame need six
        // frames, and 52 / 10 + 3 gives eight.
        f.Frame(blocks / perFrame + 3);
        Assert.False(cr.rebuilding);
        Assert.Equal("Loading… 100%", cons.saved_toast.Showing);
        Assert.Equal(blocks, cr.creation_data.blocks!.Count);
        Assert.Equal(inOne, Graph(cr));
        Assert.Equal(record.custom_buttons!.Count, cr.creation_data.custom_buttons!.Count);
    }

    [Fact]
    public void A_load_started_during_a_long_one_replaces_it()
    {
        using var f = new GameFixture();
        var cons = f.cons;
        var cr = f.first;
        cons.cur_creation = cr;
        var car = Examples.Record(cons, "car")!;
        cons.rebuild_blocks_per_frame = Math.Max(1, car.blocks!.Count / 5);
        cons.CreateCreation(cr, car);
        f.Frame(2);
        Assert.True(cr.rebuilding);
        var small = Examples.Record(cons, "tower")!;
        cons.rebuild_blocks_per_frame = 2000;
        cons.CreateCreation(cr, small);
        f.Frame(40);
        Assert.False(cr.rebuilding);
        // Comparing the ids in order would expose car blocks left behind or added late by the
        // replaced load.
        Assert.Equal(small.blocks!.Select(b => b.id), cr.creation_data.blocks!.Select(b => b.id));
    }
}
