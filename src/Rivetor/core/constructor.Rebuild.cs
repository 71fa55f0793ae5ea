using System.Collections;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Core;

// Rebuilding a creation from a record: editing a played creation, loading files and worlds, workshop downloads.
public sealed partial class constructor
{
    /// <summary>
    /// Empties <paramref name="cr"/> (a fresh root cube at once) and, at the end of the frame, when the old blocks are
    /// gone, rebuilds it from <paramref name="cs"/> in one step. <paramref name="cs"/> may be the creation's old record.
    /// </summary>
    public void CreateCreation(creation cr, ConstructionSave cs)
    {
        ClearCreation(cr);
        StartRoutine(Rebuild(cr, cs));
    }

    public void ClearCreation(creation c) => c.ClearCreation(true);

    private IEnumerator Rebuild(creation cr, ConstructionSave cs)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!cr.IsAlive) yield break;
        RebuildNow(cr, cs);
    }

    /// <summary>The rebuild step: blocks by catalogue name, then the controls, sensors, name and static flag.</summary>
    internal void RebuildNow(creation cr, ConstructionSave cs)
    {
        Dictionary<string, int>? unknown = null;
        foreach (var record in cs.blocks ?? [])
        {
            // Records from files are checked before they get here; an empty slot is still never the end of the rebuild.
            if (record == null) continue;
            // The catalogue entry of that exact name; a name no entry has places nothing (and is reported below).
            var entry = Array.Find(all_objs, o => string.Equals(o.name, record.name, StringComparison.Ordinal));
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
        foreach (var (name, count) in unknown ?? [])
            scene.Log.Warning($"Rebuilding '{cs.name}': the catalogue has no block named '{name}'; {count} such block(s) left out.");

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
