namespace Rivetor.Engine.UI;

/// <summary>
/// Clicks the button on its object when a key goes down while the button is shown and can be used (Escape on a
/// dialog's cancel button, for one). A key press clicks one button only, however many carry the key.
/// </summary>
public sealed class KeyShortcut : Component
{
    public KeyCode key = KeyCode.Escape;

    protected override void Update()
    {
        if (!scene.Input.GetKeyDown(key) || GetComponent<Button>() is not { } button || !button.IsInteractable()) return;
        // Under an open dialog the keys belong to it.
        var ui = UiSystem.Of(scene);
        if (ui.modalOpen && ui.topModal is { } top && top.gameObject != gameObject && !transform.IsChildOf(top.transform)) return;
        var used = scene.GetOrAddService<UsedShortcuts>();
        if (used.frame != time.frameCount)
        {
            used.frame = time.frameCount;
            used.keys.Clear();
        }
        if (!used.keys.Add(key)) return;
        button.onClick.Invoke();
    }

    // The keys that have clicked a button in the current frame.
    private sealed class UsedShortcuts
    {
        public long frame = -1;
        public readonly HashSet<KeyCode> keys = new();
    }
}
