using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Paint;

namespace Rivetor.SceneSetup;

/// <summary>A drag across the palette picture keeps taking the colour under the pointer.</summary>
public sealed class pallete_drag : Component, IDragHandler, IInitializePotentialDragHandler
{
    [NotCopied] private constructor? _cons;

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        _cons ??= GetComponentInParent<constructor>();
        _cons?.PickColorAt(e.position);
    }
}
