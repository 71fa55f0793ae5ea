using Rivetor.Engine;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>
    /// Leaving play lets go of every control: each target of each control of the creation hears "Stop", so nothing
    /// held, switched on or slid at the moment drives the creation on by itself behind the menu. Switches keep their
    /// recorded state (they show lit again in play).
    /// </summary>
    private void ReleaseAllControls()
    {
        if (cur_creation == null) return;
        foreach (var record in cur_creation.creation_data.custom_buttons ?? [])
            foreach (var t in record.targets ?? [])
                if (t.obj is GameObject { IsAlive: true } block) block.SendMessage("Stop", null);
    }
}
