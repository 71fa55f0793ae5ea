using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Controls;

/// <summary>
/// On the control being placed in the position step: dragging it carries it along under the finger or the mouse,
/// as a tap elsewhere puts it there.
/// </summary>
public sealed class control_drag : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public constructor? cons;

    private bool Placing => cons != null && cons.state == EditorState.CreateButtonPos && cons.temp_button?.gameObject == gameObject;

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Placing) cons!.MoveTempButton(e.position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (Placing) cons!.ChoseButtonPos(new System.Numerics.Vector3(e.position, 0));
    }
}
