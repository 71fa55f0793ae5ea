using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Controls;

// What a live control sends is noted by the drive recorder, when one records its creation.
public sealed partial class custom_button
{
    /// <summary>Before a command: the control goes to <paramref name="level"/>, each target to its direction × <paramref name="factor"/>.</summary>
    private void NoteInput(float level, float factor)
    {
        if (button_state != "move" || button_data.is_sensor || cons?.drive_recorder.Recording == null) return;
        bool changes = false;
        foreach (var t in Targets())
        {
            if (t.obj is not GameObject { IsAlive: true } go || go.GetComponent<object_control>() is not { } motor) continue;
            if (motor.direction != t.direction * factor)
            {
                changes = true;
                break;
            }
        }
        cons.drive_recorder.Note(button_data, level, changes);
    }
}
