/*
 * Checks which button a key press clicks when several carry the same shortcut: one press gives one
 * click, on the earliest made button that is active and interactable. Names collected by the
 * listeners show who was clicked.
 */
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class KeyShortcutTests
{
    [Fact]
    public void A_key_press_clicks_one_usable_button_that_carries_it()
    {
        using var kit = new UiTestKit();
        var clicks = new List<string>();
        Button Make(string name)
        {
            var b = Ui.Button(kit.root, name, name, null, Color.White, Color.Black);
            b.onClick.AddListener(() => clicks.Add(name));
            // No key is set, yet Escape clicks the button below, so that is the key a new shortcut
            // carries.
            b.gameObject.AddComponent<KeyShortcut>();
            return b;
        }
        var hidden = Make("hidden");
        hidden.gameObject.SetActive(false);
        var off = Make("off");
        off.interactable = false;
        var first = Make("first");
        var second = Make("second");
        kit.Frame();

        kit.input.PressKey(KeyCode.Escape);
        kit.Frame();
        Assert.Equal(["first"], clicks);
        // Held down, it clicks nothing more; another key does nothing.
        kit.Frame();
        kit.input.PressKey(KeyCode.Return);
        kit.Frame();
        Assert.Equal(["first"], clicks);

        kit.input.ReleaseKey(KeyCode.Escape);
        kit.Frame();
        // With "first" inactive, the next press falls to "second".
        first.gameObject.SetActive(false);
        kit.input.PressKey(KeyCode.Escape);
        kit.Frame();
        Assert.Equal(["first", "second"], clicks);
    }
}
