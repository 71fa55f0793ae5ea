/*
 * Builds two hidden panels at scene set-up: the replay screen with its control bar, and the list
 * of saved replays. Both Build methods take the constructor from the kit, wire the buttons to its
 * handlers and store the objects they create in its fields. The replay screen also fills a
 * replay_bar component with the parts of the bar. Nothing here shows a panel or fills the list.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>The replay screen: the replayed creation's controls (shown, not live) and the bar that steers the replay.</summary>
internal static class ReplayScreens
{
    public static void Build(Kit kit, GameObject root)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(root, PanelPaths.Replay);
        // Laid out as the play-mode area, so each control sits where the player put it; it takes no taps.
        var controls = Ui.Element(panel, PanelPaths.Play.ControlsRoot);
        // One group on the root covers all the controls placed under it, so none needs its own
        // raycast switch.
        var group = controls.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        cons.replay_panel = panel;
        cons.replay_controls_root = controls;

        var bar = Kit.Bar(panel, "bar", new Vector2(0.5f, 1), new Vector2(0, -16), 72, 8, 8);
        // The component sits on the panel rather than on the bar, and its fields are filled as the
        // parts are made below.
        var rb = panel.AddComponent<replay_bar>();
        rb.cons = cons;
        Kit.Width(kit.Button(bar.gameObject, "back", TextId.Back, IconKind.ArrowLeft, UiTheme.Surface, Palette.Ink, cons.LeaveReplay, 22), 140);
        Kit.Width(kit.Button(bar.gameObject, "restart", TextId.Restart, IconKind.Refresh, UiTheme.Surface, UiTheme.Primary, cons.ReplayRestart, 22), 160);
        var pause = Kit.Width(kit.RoundButton(bar.gameObject, "pause", IconKind.Pause, UiTheme.Primary, Color.White, cons.ReplayPause), 56);
        // The icon is found by the child name "ico"; without such a child pause_icon is simply
        // null, so a rename there goes unnoticed here.
        rb.pause_icon = pause.transform.Find("ico")?.gameObject.GetComponent<Image>();
        rb.speeds = [Speed(kit, bar.gameObject, "half", "½×", 0.5f), Speed(kit, bar.gameObject, "normal", "1×", 1f), Speed(kit, bar.gameObject, "double", "2×", 2f)];
        var time = Ui.Text(bar.gameObject, "time", "0:00 / 0:00", 22, TextAnchor.MiddleCenter, Palette.Ink);
        time.raycastTarget = false;
        Kit.Width(time, 130);
        rb.time_label = time;
        rb.follow = Kit.Width(kit.Button(bar.gameObject, "follow", TextId.CameraFollow, IconKind.Camera, UiTheme.Surface, UiTheme.Primary, cons.CamLockButton, 22), 170);
        Kit.Width(kit.Button(bar.gameObject, "save", TextId.SaveReplay, IconKind.Save, UiTheme.Success, Color.White, () => cons.SaveReplay(), 22), 210);

        var notice = Ui.Panel(panel, "notice", Palette.HintBack, 14, 0);
        notice.raycastTarget = false;
        Kit.Place(notice.gameObject, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(620, 40));
        var text = Ui.Text(notice.gameObject, "Text", "", 20, TextAnchor.MiddleCenter, Color.White);
        text.raycastTarget = false;
        text.rectTransform.Stretch(6);
        rb.notice = notice.gameObject;
        rb.notice_text = text;
        // Hidden only after both references are stored, so the empty box does not appear together
        // with the panel.
        notice.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one speed button and pairs it with its factor. The click handler captures the same
    /// value that is returned, so what a click sets and what the bar holds for that button cannot
    /// differ.
    /// </summary>
    private static (Button, float) Speed(Kit kit, GameObject bar, string name, string label, float speed)
    {
        var b = Ui.Button(bar, name, label, null, UiTheme.Surface, UiTheme.Primary, 22);
        b.onClick.AddListener(() => kit.cons.ReplaySpeed(speed));
        Kit.Width(b, 64);
        return (b, speed);
    }
}

/// <summary>The list of saved replays, opened from the creation menu.</summary>
internal static class ReplayListScreen
{
    public static void Build(Kit kit, GameObject root)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(root, PanelPaths.ReplayList);
        // Added before the card, so it is drawn behind it.
        Ui.Shade(panel, "shade");
        var card = Ui.Card(panel, "card");
        card.cornerRadius = 28;
        card.shadowSize = 30;
        Kit.Place(card.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 600));
        var title = kit.Label(card.gameObject, "title", TextId.Replays, 32, TextAnchor.MiddleLeft, Palette.Ink);
        Kit.Place(title.gameObject, new Vector2(0, 1), new Vector2(36, -22), new Vector2(500, 56));
        var close = Kit.OnEscape(kit.RoundButton(card.gameObject, "close", IconKind.Close, UiTheme.Surface, Palette.Ink, cons.CloseReplayList));
        Kit.Place(close.gameObject, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(52, 52));
        var list = Ui.ScrollList(card.gameObject, "list", LayoutKind.Vertical);
        var lrt = list.gameObject.RectTransform();
        lrt.Stretch();
        // Set after Stretch, as the offsets count from the stretched edges: 28 units free at the
        // left, right and bottom, and 96 at the top for the title and close button. In the 860 by
        // 600 card this leaves a list of 804 by 476.
        lrt.offsetMin = new Vector2(28, 28);
        lrt.offsetMax = new Vector2(-28, -96);
        Ui.ScrollBar(list);
        // A child of the card and not of the list's content, so clearing the rows leaves it in
        // place.
        var empty = kit.Label(card.gameObject, "empty", TextId.NoReplays, 24, TextAnchor.MiddleCenter, Palette.Slate, wrap: true);
        Kit.Place(empty.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(640, 160));
        cons.replay_list_panel = panel;
        cons.replay_list_content = list.content?.gameObject;
        cons.replay_list_empty = empty.gameObject;
        // Deleting a replay asks first, with the dialog that asks before a save is deleted.
        cons.delete_replay_window = SaveLoadPanels.BuildDeleteQuestion(panel, cons, TextId.DeleteReplayQuestion, cons.DeleteReplayCancel, cons.DeleteReplayOk);
    }
}
