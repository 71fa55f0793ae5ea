namespace Rivetor.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/> with the new state.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising the event (for showing a stored value).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (notify) onValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
