/*
 * Measures the managed memory a RecordHistory holds after MaxSteps commits, and how long one
 * commit takes. Run passes three kinds of edit to Measure, which builds a new record for each, so
 * the cases do not affect one another. Within a case each edit is followed by a commit, and only
 * the commit is timed.
 */
using System.Diagnostics;
using Rivetor.Core;
using Rivetor.Records;

namespace Rivetor.Bench;

/// <summary>
/// Not a benchmark: what a hundred undo steps of a 1,000-block creation hold in memory, and how long taking one step
/// takes, for three kinds of step — one block repainted, one block added, every block moved.
/// </summary>
public static class HistoryMemory
{
    public static void Run(int blocks, TextWriter output)
    {
        output.WriteLine($"history of {RecordHistory.MaxSteps} steps, {blocks:N0}-block creation:");
        // The remainder brings the steps round to the first block again when there are more steps
        // than blocks.
        Measure(output, "one block repainted a step", blocks, (r, step) => r.blocks![step % r.blocks.Count] = Recoloured(r.blocks[step % r.blocks.Count], step));
        // Numbering goes on from the starting blocks: with 1,000 of them, step 0 adds b000001000,
        // so no id repeats.
        Measure(output, "one block added a step", blocks, (r, step) => r.blocks!.Add(Block(blocks + step)));
        Measure(output, "every block moved a step", blocks, (r, step) =>
        {
            // This changes the existing TRS objects in place, while repainting puts a new block
            // into the list.
            foreach (var b in r.blocks!) b.trs!.yp += 1;
        });
    }

    private static void Measure(TextWriter output, string what, int blocks, Action<ConstructionSave, int> edit)
    {
        var record = new ConstructionSave { blocks = Enumerable.Range(0, blocks).Select(Block).ToList() };
        // The record already exists here, so the difference counts only what the history and the
        // edits add.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var history = new RecordHistory(record);
        var commits = new List<double>();
        for (int step = 0; step < RecordHistory.MaxSteps; step++)
        {
            edit(record, step);
            long t = Stopwatch.GetTimestamp();
            history.Commit(record);
            commits.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        commits.Sort();
        output.WriteLine($"  {what}: {held / (1024.0 * 1024.0):0.00} MiB held, a step taken in {commits[commits.Count / 2]:0.000} ms (median)");
        // Without these calls the collector could free both objects before the second reading of
        // the heap.
        GC.KeepAlive(history);
        GC.KeepAlive(record);
    }

    private static ConstructionBlock Block(int i) => new()
    {
        name = "cube",
        id = "b" + i.ToString("D9", System.Globalization.CultureInfo.InvariantCulture),
        user_id = "playerplayerplayer01",
        color = new ObjectColor { r = 0.8f, g = 0.8f, b = 0.8f },
        trs = new TRS { xp = i % 32, yp = 1, zp = i / 32, wa = 1, xs = 1, ys = 1, zs = 1 },
    };

    /// <summary>
    /// The copy shares its trs with the block it replaces; only the colour object is new.
    /// </summary>
    private static ConstructionBlock Recoloured(ConstructionBlock b, int step) => new()
    {
        name = b.name, id = b.id, user_id = b.user_id, trs = b.trs, speed = b.speed, velocity = b.velocity,
        color = new ObjectColor { r = (step % 100) / 100f, g = 0.2f, b = 0.4f },
    };
}
