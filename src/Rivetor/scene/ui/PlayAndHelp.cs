/*
 * Builds three separate hidden panels: the play-mode overlay, the rating dialog and the help card.
 * Each method creates its elements, sets their insets by hand so that they clear one another, and
 * wires clicks to the controller or to the helper. What other code needs later is handed over
 * through fields: the lock icons on the controller, the leave button on the interface parts, and
 * the page buttons and dots on the help pager.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>The play-mode panel, the rate prompt and the help card.</summary>
internal static class PlayAndHelp
{
    public static void BuildPlay(Kit kit, GameObject root, InterfaceParts parts)
    {
        var cons = kit.cons;
        var play = Kit.Hidden(root, PanelPaths.PlayControls);
        // Play-time control buttons are laid out over the whole screen, under the panel's own buttons.
        Ui.Element(play, PanelPaths.Play.ControlsRoot);

        var follow = Ui.Card(play, PanelPaths.Play.CamFollow);
        follow.cornerRadius = 24;
        Kit.Place(follow.gameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(176, 64));
        // The button sits on the card itself, so the whole card can be pressed, not just the icon.
        var b = follow.gameObject.AddComponent<Button>();
        b.onClick.AddListener(cons.CamLockButton);
        var ico = Ui.Element(follow.gameObject, "ico").AddComponent<IconImage>();
        // Starts as the open lock; the controller receives both lock images below.
        ico.icon = IconKind.Unlock;
        ico.color = UiTheme.Primary;
        Kit.Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(32, 32));
        var label = kit.Label(follow.gameObject, "Text", TextId.CameraFollow, 22, TextAnchor.MiddleLeft, Palette.Ink);
        // The icon covers 16 to 48 from the left edge, so starting at 60 leaves a gap of 12.
        label.rectTransform.offsetMin = new Vector2(60, 0);
        label.rectTransform.offsetMax = new Vector2(-14, 0);
        cons.cam_lock_texture = Ui.Icon(kit.scene, IconKind.Lock);
        cons.cam_unlock_texture = Ui.Icon(kit.scene, IconKind.Unlock);

        // Made without a click action and hidden; whoever takes leave_button from the parts has to
        // wire it and show it.
        var back = kit.Button(play, "back", TextId.Back, IconKind.ArrowLeft, UiTheme.Surface, Palette.Ink, null, 22);
        Kit.Place(back.gameObject, new Vector2(0, 1), new Vector2(16, -16), new Vector2(160, 64));
        back.gameObject.SetActive(false);
        parts.leave_button = back;
    }

    public static void BuildRate(Kit kit, GameObject root)
    {
        var cons = kit.cons;
        // With no badge the colour argument goes unused, and the dialog leaves only 28 above its
        // message, too little for the stars added here.
        var (_, card, buttons) = kit.Dialog(root, PanelPaths.RateGame, TextId.RateQuestion, null, default, 640, 290);
        var stars = Kit.Row(card.gameObject, "stars", 8, 44);
        Kit.Place(stars, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(0, 44));
        // The stars are decoration: they ignore taps, and rating goes through the "rate" button.
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, "star" + i, Ui.Icon(kit.scene, IconKind.Star), UiTheme.Accent);
            s.raycastTarget = false;
            Kit.Width(s, 44);
        }
        // Found by the name Dialog gives its message, so renaming it there breaks this line. The
        // stars end 74 below the card's top (30 + 44), and an inset of 90 keeps the message 16
        // clear of them.
        var text = card.transform.Find("Text")!.gameObject.RectTransform();
        text.offsetMax = new Vector2(-36, -90);
        Kit.Width(kit.QuietButton(buttons, "cansel", TextId.NoThanks, null, cons.RateCancel), 170);
        // Escape means "later" here, not the refusal that the "cansel" button sends.
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "later", TextId.Later, null, cons.RateLater)), 150);
        Kit.Width(kit.Button(buttons, "rate", TextId.Rate, IconKind.Star, UiTheme.Accent, Color.White, cons.RateGame), 170);
    }

    /// <summary>The help card under the helper's object: "pers" with "dial/Text", "dial/next" and the close buttons.</summary>
    public static void BuildHelp(Kit kit, GameObject owner, helper help)
    {
        var pers = Kit.Hidden(owner, PanelPaths.Help.Pers);
        Ui.Shade(pers, "shade");
        var dial = Ui.Card(pers, PanelPaths.Help.Dialog);
        dial.color = Color.White;
        dial.cornerRadius = 28;
        dial.shadowSize = 30;
        // Shifted 60 right of centre to make room for the mascot, which reaches 150 past the
        // card's left edge. Together they span from -500 to 470 around the middle.
        Kit.Place(dial.gameObject, new Vector2(0.5f, 0), new Vector2(60, 36), new Vector2(820, 236));
        dial.gameObject.AddComponent<pop_in>();

        // Rivet stands on the card's left edge and looks over it.
        var bot = Ui.Element(dial.gameObject, "mascot").AddComponent<mascot_graphic>();
        Kit.Place(bot.gameObject, new Vector2(0, 0), new Vector2(-150, 6), new Vector2(190, 190));

        // Plain text without a fixed label id, because its contents change; it starts empty.
        var text = Ui.Text(dial.gameObject, PanelPaths.Help.TextName, "", 25, TextAnchor.UpperLeft, Palette.Ink);
        text.shrinkToFit = true;
        text.minFontSize = 16;
        // The left inset of 48 clears the 40 of the mascot that overlaps the card (190 - 150). The
        // bottom inset of 92 clears the buttons, which end at 82 (24 + 58), and the right inset of
        // 70 clears the skip button, which reaches 60 in.
        text.rectTransform.offsetMin = new Vector2(48, 92);
        text.rectTransform.offsetMax = new Vector2(-70, -30);

        var dots = Ui.Element(dial.gameObject, "dots").AddComponent<page_dots>();
        Kit.Place(dots.gameObject, new Vector2(0, 0), new Vector2(48, 44), new Vector2(160, 10));

        var next = kit.Button(dial.gameObject, PanelPaths.Help.NextName, TextId.Next, IconKind.ArrowRight, UiTheme.Primary, Color.White, help.NextDialog);
        Kit.Place(next.gameObject, new Vector2(1, 0), new Vector2(-26, 24), new Vector2(180, 58));
        var done = kit.Button(dial.gameObject, "close", TextId.Close, IconKind.Check, UiTheme.Success, Color.White, help.CloseDialog);
        // Exactly the same place as "next", so the two cover each other if both are shown; the
        // pager below receives both.
        Kit.Place(done.gameObject, new Vector2(1, 0), new Vector2(-26, 24), new Vector2(180, 58));
        // Closes the help from any page through the same call as "close", and is the button that
        // Escape presses.
        var skip = Kit.OnEscape(kit.RoundButton(dial.gameObject, "skip", IconKind.Close, UiTheme.SurfaceAlt, Palette.Slate, help.CloseDialog));
        skip.GetComponent<Panel>()!.shadowSize = 0;
        Kit.Place(skip.gameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(44, 44));

        // Added last because it needs the two buttons and the dots to exist.
        var pager = dial.gameObject.AddComponent<help_pager>();
        pager.next = next.gameObject;
        pager.done = done.gameObject;
        pager.dots = dots;
    }
}
