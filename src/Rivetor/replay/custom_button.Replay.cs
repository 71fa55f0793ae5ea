using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Controls;

// What a live control sends is noted by the drive recorder, when one records its creation.
public sealed partial class custom_button
{
    /// <summary>Before a command: the control goes to <paramref name="level"/>, each target to its direction × <paramref name="factor"/>.</summary>
    private void NoteInput(float level, float factor)
    {
        if (button_state != "move" || button_data.is_sensor || cons == null) return;
        var rec = cons.drive_recorder;
        if (!rec.Find(button_data, out int index, out float last)) return;
        // A repeat (a key held) is noted only when something else changed one of its targets meanwhile.
        if (last == level && !ChangesTargets(factor)) return;
        rec.Note(index, level);
    }

    private bool ChangesTargets(float factor)
    {
        foreach (var t in Targets())
            if (t.obj is GameObject { IsAlive: true } go && go.GetComponent<object_control>() is { } motor && motor.direction != t.direction * factor)
                return true;
        return false;
    }
}
