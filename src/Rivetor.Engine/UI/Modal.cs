namespace Rivetor.Engine.UI;

/// <summary>
/// Marks an element that, while shown, takes the whole of the player's attention (a dialog over a shade): the world
/// then hears none of the keyboard (see <see cref="UiSystem.modalOpen"/>), as it hears none of the taps the shade
/// takes, and key shortcuts reach only the buttons of the dialog on top.
/// </summary>
public sealed class Modal : Component
{
    protected override void OnEnable() => UiSystem.Of(scene).AddModal(this);
    protected override void OnDisable() => UiSystem.Of(scene).RemoveModal(this);
}
