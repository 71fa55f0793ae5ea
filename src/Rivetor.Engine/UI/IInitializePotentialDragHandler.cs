namespace Rivetor.Engine.UI;

/// <summary>Called at the press on the element that would take a drag, so it can turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
