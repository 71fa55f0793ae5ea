/*
 * Chooses which of two shapes ToggleGraphic.Populate draws.
 */
namespace Rivetor.Engine.UI;

public enum ToggleStyle { Switch, Checkbox }
