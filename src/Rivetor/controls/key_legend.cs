using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Controls;

/// <summary>
/// The key bar of keyboard mode in play: the buttons have no look there, so a card at the bottom names the keys that
/// drive the creation, one chip a key; a switch's chip shows whether it is on, lit green while it is, and a button's
/// chip is lit blue while its key is held.
/// </summary>
public sealed class key_legend : Component
{
    public static readonly Color OnColor = Color.FromHex("#2DBE6C");
    public static readonly Color OffColor = UiTheme.SurfaceAlt;
    public static readonly Color HeldColor = UiTheme.Primary;

    private readonly List<(CustomButtonData data, Panel chip, Text text, string key)> _chips = new();
    [NotCopied] private string _on = "on", _off = "off";

    /// <summary>Builds the bar under <paramref name="parent"/> for the controls of a creation; null when no key drives it.</summary>
    public static key_legend? Build(GameObject parent, IEnumerable<CustomButtonData> controls, localizator? loc)
    {
        var keyed = controls.Where(b => !b.is_sensor && !b.is_slider && b.keyboard_button != KeyCode.None)
            .GroupBy(b => b.keyboard_button).Select(g => g.First()).ToList();
        if (keyed.Count == 0) return null;
        var card = Ui.Panel(parent, "keys", UiTheme.Surface.WithAlpha(0.9f), 16, 8);
        card.raycastTarget = false;
        card.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(0, 54));
        var row = Ui.Arrange(card.gameObject, LayoutKind.Horizontal, 8, fitContent: true);
        row.padding = Padding.All(7);
        row.stretchChildren = true;
        var legend = card.gameObject.AddComponent<key_legend>();
        legend._on = loc?.Text(TextId.SwitchOn) ?? legend._on;
        legend._off = loc?.Text(TextId.SwitchOff) ?? legend._off;
        var title = Ui.Text(card.gameObject, "title", (loc?.Text(TextId.Controls) ?? "Controls") + ":", 22, TextAnchor.MiddleCenter, UiTheme.TextDark);
        Kit(title.gameObject, 130);
        foreach (var data in keyed)
        {
            var chip = Ui.Panel(card.gameObject, "key", OffColor, 10, 0);
            chip.raycastTarget = false;
            string key = KeyNames.DisplayName(data.keyboard_button);
            Kit(chip.gameObject, data.is_swith ? 90 + 12 * key.Length : 40 + 12 * key.Length);
            var text = Ui.Text(chip.gameObject, "Text", key, 22, TextAnchor.MiddleCenter, UiTheme.TextDark);
            text.shrinkToFit = true;
            text.rectTransform.Stretch(4);
            legend._chips.Add((data, chip, text, key));
        }
        legend.Refresh();
        return legend;
    }

    private static void Kit(GameObject go, float width) => go.RectTransform().sizeDelta = new Vector2(width, 40);

    protected override void Update() => Refresh();

    /// <summary>Each switch's chip says on or off and is green while on; a button's chip is blue while its key is held.</summary>
    public void Refresh()
    {
        foreach (var (data, chip, text, key) in _chips)
        {
            if (!data.is_swith)
            {
                bool held = input.GetKey(data.keyboard_button);
                chip.color = held ? HeldColor : OffColor;
                text.color = held ? Color.White : UiTheme.TextDark;
                continue;
            }
            chip.color = data.is_on ? OnColor : OffColor;
            text.color = data.is_on ? Color.White : UiTheme.TextDark;
            text.text = key + "  " + (data.is_on ? _on : _off);
        }
    }
}
