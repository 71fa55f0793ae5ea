/*
 * Tells an element that the pointer pressed on it was released.
 */
namespace Rivetor.Engine.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
