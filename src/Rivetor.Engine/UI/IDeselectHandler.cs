/*
 * Notifies an element that it has lost the keyboard focus.
 */
namespace Rivetor.Engine.UI;

public interface IDeselectHandler { void OnDeselect(); }
