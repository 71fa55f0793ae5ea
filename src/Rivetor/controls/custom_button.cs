using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Controls;

/// <summary>
/// One control: an on-screen button, switch or slider in play mode, or the control of a sensor block.
/// It holds the creation's own record of the control.
/// </summary>
public sealed partial class custom_button : Component
{
    public CustomButtonData button_data = new();
    public constructor? cons;
    /// <summary>"wait", "move", "edit" or "delete".</summary>
    public string button_state = "wait";
}
