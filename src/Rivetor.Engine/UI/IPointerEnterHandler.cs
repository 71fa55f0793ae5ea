/*
 * Lets an element react to the pointer entering it, given the event's data.
 */
namespace Rivetor.Engine.UI;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
