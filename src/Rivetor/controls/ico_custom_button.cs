using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Controls;

/// <summary>One entry of an icon picker in the control setup.</summary>
public sealed class ico_custom_button : Component
{
    public constructor? cons;
    public int ico_index;
    /// <summary>"create" or "edit": the setup flow the picker serves.</summary>
    public string state = "create";

    protected override void Start() => cons = scene.FindObjectOfType<constructor>(includeInactive: true);

    public void Click()
    {
        cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        cons?.ChooseControlIcon(state, ico_index);
    }
}
