/*
 * Hooks the button on its own object so that a click passes obj_index to the constructor's
 * SelectObj; without a constructor, pressing does nothing.
 */
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>A block entry of the catalogue.</summary>
public sealed class obj_select_button : Component
{
    public int obj_index;
    public constructor? cons;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Press);
    }

    public void Press() => cons?.SelectObj(obj_index);
}
