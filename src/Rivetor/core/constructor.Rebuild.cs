using System.Collections;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// Rebuilding a creation from a record: editing a played creation, loading files and worlds, workshop downloads.
public sealed partial class constructor
{
    /// <summary>Records of more blocks than this are rebuilt over several frames, this many a frame, with the progress shown (scene setting).</summary>
    public int rebuild_blocks_per_frame = 500;

    /// <summary>
    /// Empties <paramref name="cr"/> (a fresh root cube at once) and, at the end of the frame, when the old blocks are
    /// gone, rebuilds it from <paramref name="cs"/> in one step — or, for a record of more than
    /// <see cref="rebuild_blocks_per_frame"/> blocks, over several frames, saying how far it is. <paramref name="cs"/> may
    /// be the creation's old record. With <paramref name="seat"/> the rebuilt creation is set down on the ground under
    /// it (a loaded creation, which would otherwise hover where the last one stood or sink into the ground).
    /// </summary>
    public void CreateCreation(creation cr, ConstructionSave cs, bool seat = false)
    {
        ClearCreation(cr);
        cr.rebuild_generation++;
        cr.rebuilding = false;
        StartRoutine(Rebuild(cr, cs, cr.rebuild_generation, seat));
    }

    public void ClearCreation(creation c) => c.ClearCreation(true);

    private IEnumerator Rebuild(creation cr, ConstructionSave cs, int generation, bool seat)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!cr.IsAlive || cr.rebuild_generation != generation) yield break;
        var blocks = cs.blocks ?? [];
        if (blocks.Count <= rebuild_blocks_per_frame)
        {
            RebuildNow(cr, cs);
            if (seat) SeatOnGround(cr);
            cr.rebuilt_generation = generation;
            yield break;
        }
        // Spread over frames: the blocks of every batch hold their neighbour scans until the last batch is made,
        // so that every block sees every other, as in a rebuild of one frame; then the scans run, as many a frame.
        cr.rebuilding = true;
        if (seat) SeatFromRecord(cr, blocks);
        Dictionary<string, int>? unknown = null;
        int steps = 2 * blocks.Count, done = 0;
        for (int start = 0; start < blocks.Count; start += rebuild_blocks_per_frame)
        {
            if (start > 0)
            {
                yield return WaitForEndOfFrame.Instance;
                if (!cr.IsAlive || cr.rebuild_generation != generation) yield break;
            }
            int end = Math.Min(blocks.Count, start + rebuild_blocks_per_frame);
            RebuildBlocks(cr, blocks, start, end, ref unknown);
            done = end;
            ShowLoadProgress(done, steps);
        }
        ReportUnknown(cs, unknown);
        RebuildControls(cr, cs);
        if (seat) SeatOnGround(cr);
        // The last batch reaches the physics scene with the next step; the scans begin in that frame.
        var scanners = cr.creation_objects.Select(o => o.IsAlive ? o.GetComponent<object_nebrhods>() : null).OfType<object_nebrhods>().ToList();
        for (int start = 0; start < scanners.Count; start += rebuild_blocks_per_frame)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!cr.IsAlive || cr.rebuild_generation != generation) yield break;
            foreach (var n in scanners.Skip(start).Take(rebuild_blocks_per_frame))
                if (n.IsAlive) n.ScanOnce();
            ShowLoadProgress(done + (int)((long)blocks.Count * Math.Min(scanners.Count, start + rebuild_blocks_per_frame) / Math.Max(1, scanners.Count)), steps);
        }
        cr.rebuilding = false;
        cr.rebuilt_generation = generation;
    }

    private void ShowLoadProgress(int done, int steps) =>
        saved_toast?.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, FileText(TextId.LoadingProgress), 100L * done / steps));

    /// <summary>The rebuild step: blocks by catalogue name, then the controls, sensors, name and static flag.</summary>
    internal void RebuildNow(creation cr, ConstructionSave cs)
    {
        Dictionary<string, int>? unknown = null;
        var blocks = cs.blocks ?? [];
        RebuildBlocks(cr, blocks, 0, blocks.Count, ref unknown);
        ReportUnknown(cs, unknown);
        RebuildControls(cr, cs);
    }

    private void RebuildBlocks(creation cr, List<ConstructionBlock> blocks, int from, int to, ref Dictionary<string, int>? unknown)
    {
        for (int i = from; i < to; i++)
        {
            var record = blocks[i];
            // Records from files are checked before they get here; an empty slot is still never the end of the rebuild.
            if (record == null) continue;
            // The catalogue entry of that exact name; a name no entry has places nothing (and is reported below).
            var entry = TemplateNamed(record.name);
            if (entry == null)
            {
                unknown ??= new Dictionary<string, int>(StringComparer.Ordinal);
                var key = record.name ?? "";
                unknown[key] = unknown.GetValueOrDefault(key) + 1;
                continue;
            }
            cur_obj = entry;
            CreateObject(cr, entry, record);
        }
    }

    private const int MaxUnknownNamesLogged = 20;

    private void ReportUnknown(ConstructionSave cs, Dictionary<string, int>? unknown)
    {
        if (unknown == null) return;
        // A file full of made-up names says so in a few lines, not one per name.
        foreach (var (name, count) in unknown.Take(MaxUnknownNamesLogged))
            scene.Log.Warning($"Rebuilding '{cs.name}': the catalogue has no block named '{name}'; {count} such block(s) left out.");
        if (unknown.Count > MaxUnknownNamesLogged)
            scene.Log.Warning($"Rebuilding '{cs.name}': {unknown.Count - MaxUnknownNamesLogged} more block names the catalogue does not have.");
    }

    /// <summary>The rest of a rebuild once the blocks are made: the controls, sensors, name and static flag.</summary>
    private void RebuildControls(creation cr, ConstructionSave cs)
    {
        var buttons = cs.custom_buttons ?? new List<CustomButtonData>();
        cr.creation_data.custom_buttons = buttons;
        foreach (var b in buttons) b.is_on = false;

        // Sensor blocks of this creation take their records over (the last record naming a sensor wins).
        foreach (var b in buttons)
            if (cr.FindBlock(b.sensor_obj_id)?.GetComponent<custom_button>() is { IsSensorBlock: true } sensor)
                sensor.button_data = b;

        cr.creation_data.name = cs.name;
        cr.creation_data.is_static = cs.is_static;
    }
}
