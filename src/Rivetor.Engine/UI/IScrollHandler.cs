/*
 * Passes scroll input to an element as pointer event data.
 */
namespace Rivetor.Engine.UI;

public interface IScrollHandler { void OnScroll(PointerEventData e); }
