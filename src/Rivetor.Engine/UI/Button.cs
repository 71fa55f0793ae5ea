namespace Rivetor.Engine.UI;

/// <summary>
/// A push button. A press raises <see cref="onPress"/>, the release of that press <see cref="onRelease"/> (wherever
/// the pointer is then), and a release over the button that did not turn into a drag <see cref="onClick"/> after it.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    [NotCopied] private int _ownPresses;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        _ownPresses++;
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (_ownPresses == 0) return;
        _ownPresses--;
        onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected override void OnDisable()
    {
        _ownPresses = 0;
        base.OnDisable();
    }
}
