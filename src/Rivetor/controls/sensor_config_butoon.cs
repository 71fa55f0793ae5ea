using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Controls;

/// <summary>The marker that floats over a sensor block in the edit screen; a tap on it picks the sensor's record.</summary>
public sealed class sensor_config_butoon : Component
{
    public constructor? cons;
    public custom_button? cb;
    public bool inited;

    public void Init(custom_button c)
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        cb = c;
        inited = true;
    }

    public void Click()
    {
        if (inited && cb != null) cons?.SelectButtonForEdit(cb);
    }
}
