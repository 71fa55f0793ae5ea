/*
 * Builds the screens for changing and removing controls and for tuning motors, each from a Build
 * method that runs once when the control editor is made. They find or create elements under the
 * given panel, lay them out, wire their buttons to methods of the constructor, and leave
 * everything inactive. From then on the constructor decides what is shown; no state is kept here
 * except the speed label template, which is stored on the constructor. The helpers at the end also
 * serve the wizard's screens in the other half of the class, so changing their measures changes
 * both.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Paths = Rivetor.Core.PanelPaths.Setup;

namespace Rivetor.SceneSetup;

// The screens that change existing controls: the pick screen and the editor menu with its steps, the remove screen,
// and the motor screen with its settings window.
public static partial class ControlSetupPanels
{
    /// <summary>
    /// Sets both the grid's cell size and the tray's starting size in PickScreen, so the two stay
    /// in step.
    /// </summary>
    private const float KeyCell = 110;
    private static readonly Color RemoveTray = Color.FromHex("#8E2F2FE6");

    // ----- changing a control -----

    private static void BuildEdit(GameObject panel, constructor cons)
    {
        panel.RectTransform().Stretch();

        var pick = Ensure(panel, Paths.EditChoseButton);
        PickScreen(pick, TextId.PickControlHint, TextId.Back, IconKind.ArrowLeft, UiTheme.Primary, Screens.Palette.HintBack, cons.CanselSelectButtonForEdit);

        // The menu is missing from the list of steps hidden at the end because BuildEditMenu hides
        // it itself.
        BuildEditMenu(Ensure(panel, Paths.EditChoseEditor), cons);

        // The position panel lies exactly like the wizard's and the play-mode control area: all fill the screen.
        var position = Ensure(panel, Paths.EditPosition);
        position.RectTransform().Stretch();
        DoneBar(Ensure(position, PanelPaths.Setup.Bar), TextId.MoveControlHint, cons.CloseEditorButtonPos);
        var objects = Ensure(panel, Paths.EditObjects);
        objects.RectTransform().Stretch();
        DoneBar(Ensure(objects, PanelPaths.Setup.Bar), TextId.PickBlocksHint, cons.CloseEditButtonsObjects);
        var dirs = Ensure(panel, Paths.EditDirections);
        dirs.RectTransform().Stretch();
        DoneBar(Ensure(dirs, PanelPaths.Setup.Bar), TextId.FlipDirectionsHint, cons.CloseButtonDirections);

        // IconPicker returns the card and not the list inside it, so the back button stays out of
        // the icon grid.
        var icons = IconPicker(Ensure(panel, Paths.EditIcon), Paths.IconsList);
        FooterButton(icons, "back", TextId.Back, IconKind.ArrowLeft, UiTheme.Primary, cons.EditButtonIconClose);

        // The card is 50 taller than the wizard's key card (250), which makes room for the message
        // line between the hint and the cancel button.
        var key = KeyCard(Ensure(panel, Paths.EditKey), TextId.PressNewKeyHint, 300);
        var message = Ui.Text(key, Paths.KeyMessage, "", 19, TextAnchor.MiddleCenter, UiTheme.Danger);
        message.shrinkToFit = true;
        // Fills the band from 90 to 120 above the card's bottom: the footer button ends at 74 and
        // the hint starts at 300 - 164 = 136.
        message.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(512, 30));
        message.gameObject.SetActive(false);
        FooterButton(key, "cancel", TextId.Cancel, IconKind.Close, UiTheme.Danger, cons.CloseButtonKey);

        // The steps are hidden one by one as well as the panel, so that activating the panel alone
        // shows no step; the one wanted has to be activated too.
        foreach (var p in new[] { pick, position, objects, dirs, icons, key }) p.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// The menu of what can be changed on the picked control: a card along the left edge that fits its entries, the
    /// controller showing only those that apply to the control.
    /// </summary>
    private static void BuildEditMenu(GameObject menu, constructor cons)
    {
        var card = Card(menu).RectTransform();
        // The height of 0 is only a start: the vertical layout below fits the card to its entries,
        // unlike the layouts made with fitContent: false.
        card.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(300, 0));
        var column = Ui.Arrange(menu, LayoutKind.Vertical, 10);
        column.padding = new Padding(16, 16, 18, 18);
        var title = Ui.Text(menu, "title", English(TextId.ChangeControlTitle), 28, TextAnchor.MiddleLeft);
        Localise(title, TextId.ChangeControlTitle);
        title.rectTransform.sizeDelta = new Vector2(0, 36);
        // Has no Localise call, unlike the title, because it has no fixed text: it starts empty
        // and is filled at run time.
        var subtitle = Ui.Text(menu, Paths.MenuTitle, "", 20, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        subtitle.shrinkToFit = true;
        subtitle.rectTransform.sizeDelta = new Vector2(0, 30);
        MenuEntry(menu, Paths.MenuPosition, TextId.Position, IconKind.Move, cons.EditorEditButtonPos);
        MenuEntry(menu, "objects", TextId.DrivenBlocks, IconKind.Cube, cons.EditButtonObjects);
        MenuEntry(menu, "directions", TextId.Directions, IconKind.RotateRight, cons.EditButtonDirections);
        MenuEntry(menu, Paths.MenuIcon, TextId.Icon, IconKind.Star, cons.EditButtonIco);
        MenuEntry(menu, Paths.MenuKey, TextId.ChangeKey, IconKind.Keyboard, cons.EditButtonKey);
        var gap = Ui.Element(menu, "gap");
        gap.RectTransform().sizeDelta = new Vector2(0, 6);
        var done = Ui.Button(menu, "done", English(TextId.Done), IconKind.Check, UiTheme.Success, fontSize: 22);
        Localise(done, TextId.Done);
        done.rectTransform.sizeDelta = new Vector2(0, 58);
        done.onClick.AddListener(cons.ExitFromButtonEditor);
        menu.SetActive(false);
    }

    private static void MenuEntry(GameObject menu, string name, TextId label, IconKind icon, Action click)
    {
        var b = Ui.Button(menu, name, English(label), icon, fontSize: 22);
        Localise(b, label);
        // Only the height counts here; the width comes from the menu's column.
        b.rectTransform.sizeDelta = new Vector2(0, 54);
        b.onClick.AddListener(click);
    }

    // ----- removing controls -----

    private static void BuildRemove(GameObject panel, constructor cons)
    {
        // The keys to remove lie on a red tray.
        PickScreen(panel, TextId.RemoveControlHint, TextId.Done, IconKind.Check, UiTheme.Success, RemoveTray, cons.CloseRemoveButtons);
        // The pick screen is the panel itself here, not a child as in BuildEdit, so hiding this
        // one object is enough.
        panel.SetActive(false);
    }

    /// <summary>
    /// A screen on which the controls lie where they are in play (touch mode), or in a row of keys along the bottom
    /// (keyboard mode, "keys_list/list"), with a hint bar along the top and a note for a creation without controls.
    /// </summary>
    private static void PickScreen(GameObject screen, TextId hint, TextId leave, IconKind icon, Color color, Color tray, Action close)
    {
        screen.RectTransform().Stretch();
        var bar = Card(Ensure(screen, PanelPaths.Setup.Bar));
        // Lies along the top because the keys take the bottom edge of the screen.
        PlaceBar(bar, hint, top: true, buttons: 1);
        BarButton(bar, "close", leave, icon, color, 0, close);

        // Made and stretched before the list: EnsurePath then finds this element by name and adds
        // only what is missing below it, and the list can be anchored to the bottom of the whole
        // screen.
        var keys = Ensure(screen, "keys_list");
        keys.RectTransform().Stretch();
        // A tray under the white keycaps, as wide as the keys it holds (nine to a row).
        var list = EnsurePath(screen, Paths.KeysList);
        // A panel already on the element is reused, so the tray never gets a second one.
        var back = list.GetComponent<Panel>() ?? list.AddComponent<Panel>();
        back.color = tray;
        back.cornerRadius = 28;
        // The size for a single key: a cell of 110 plus 16 of padding on both sides, 142 in all.
        // The grid widens it as keys are added.
        list.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(KeyCell + 32, KeyCell + 32));
        var grid = Ui.Arrange(list, LayoutKind.Grid, 14, KeyCell);
        grid.padding = Padding.All(16);
        // A full row of nine is 9 × 110 + 8 × 14 + 32 = 1134 wide.
        grid.fitColumns = 9;

        var empty = Ui.Panel(screen, Paths.EmptyNote, Screens.Palette.HintBack, 24, 0);
        // Lets taps pass through the note to what lies behind it.
        empty.raycastTarget = false;
        empty.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 70));
        var note = Ui.Text(empty.gameObject, "Text", English(TextId.NoControlsYet), 24, TextAnchor.MiddleCenter, UiTheme.TextLight);
        Localise(note, TextId.NoControlsYet);
        note.shrinkToFit = true;
        note.rectTransform.Stretch(12);
        empty.gameObject.SetActive(false);
    }

    // ----- the motor screen -----

    private static void BuildMotors(GameObject panel, constructor cons)
    {
        var scene = panel.scene;
        // A template that is already set is kept, so it can be supplied beforehand.
        cons.control_setup_motor_indicator ??= SpeedLabelTemplate(scene);
        panel.RectTransform().Stretch();

        var pick = Ensure(panel, Paths.MotorsSelect);
        pick.RectTransform().Stretch();
        var labels = Ensure(pick, Paths.MotorsIndicators);
        labels.RectTransform().Stretch();
        // Checked first so that a list which already has the component does not get a second one.
        if (labels.GetComponent<label_declutter>() == null) labels.AddComponent<label_declutter>();
        DoneBar(Ensure(pick, PanelPaths.Setup.Bar), TextId.MotorsHint, cons.CloseConfigureMotors);

        var correct = Ensure(panel, Paths.MotorsWindow);
        correct.RectTransform().Stretch();
        var window = Card(Ensure(correct, "window"));
        window.RectTransform().Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(520, 420));
        var title = Existing<Text>(window, "title") ?? Ui.Text(window, "title", "", 28, TextAnchor.UpperLeft);
        // The look is set again after the lookup because a title found in the window may come with
        // its own; a new one gets the same values twice.
        title.fontSize = 28;
        title.alignment = TextAnchor.UpperLeft;
        title.rectTransform.Stretch();
        title.rectTransform.offsetMin = new Vector2(24, 0);
        title.rectTransform.offsetMax = new Vector2(-24, -20);
        // The rows are stacked by their top edges. This one spans 318 down to 208, the next 196
        // down to 86, and the buttons end at 20 + 58 = 78, so nothing overlaps. Changing a row's
        // height means moving these numbers too.
        ValueRow(window, "speed", TextId.Speed, 318, cons.ControlSetSpeedSlider, cons.ControlSetSpeedText);
        ValueRow(window, "velocity", TextId.TurnSpeed, 196, cons.ControlsSetVelocitySlider, cons.ControlSetVelocityText);

        var buttons = Ui.Element(window, "buttons").RectTransform();
        buttons.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(472, 58));
        // Three buttons of 149 with two gaps of 12 take 471 of the row's 472, so a fourth button
        // or a longer gap needs new widths.
        Ui.Arrange(buttons.gameObject, LayoutKind.Horizontal, 12, 149, fitContent: false);
        RowButton(buttons.gameObject, "reset", TextId.Defaults, IconKind.Refresh, UiTheme.SurfaceAlt, UiTheme.Primary, cons.ResetMotorValues);
        RowButton(buttons.gameObject, "cancel", TextId.Cancel, IconKind.Close, UiTheme.Danger, UiTheme.TextLight, cons.CancelConfigMotor);
        RowButton(buttons.gameObject, "apply", TextId.Apply, IconKind.Check, UiTheme.Success, UiTheme.TextLight, cons.ApplyConfigMotor);

        pick.SetActive(false);
        correct.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// One setting of the window: its name, a slider from 0 (its top shown under its right end) and a text field.
    /// <paramref name="top"/> is the row's top edge above the window's bottom.
    /// </summary>
    private static void ValueRow(GameObject window, string name, TextId label, float top, Action<float> slid, Action<string> typed)
    {
        var row = Ensure(window, name).RectTransform();
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0, 0);
        // The pivot is the bottom left corner, so the top edge given by the caller is turned into
        // the bottom edge by taking off the row's height.
        row.anchoredPosition = new Vector2(24, top - 110);
        row.sizeDelta = new Vector2(472, 110);

        var text = Ui.Text(row.gameObject, "label", English(label), 21, TextAnchor.MiddleLeft, UiTheme.TextDark);
        Localise(text, label);
        text.shrinkToFit = true;
        text.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(472, 30));

        // The upper limit is not settled here: a new slider starts with 1 and one found in the row
        // keeps its own. Only the lower limit is forced to 0.
        var slider = Existing<Slider>(row.gameObject, "slider_" + name) ?? Ui.Slider(row.gameObject, "slider_" + name, 0, 1, 0);
        slider.minValue = 0;
        slider.handleSize = 40;
        slider.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -38), new Vector2(330, 48));
        // Added after the range is set, so that setting up the slider cannot call the handler. A
        // slider found in the row gains a listener on each build, hence one build per panel.
        slider.onValueChanged.AddListener(slid);
        var zero = Ui.Text(slider.gameObject, "min", "0", 16, TextAnchor.UpperLeft, UiTheme.TextMuted);
        zero.raycastTarget = false;
        // Hangs below the slider: the slider ends 38 + 48 = 86 under the row's top and this label
        // at 106, just inside the row's 110.
        zero.rectTransform.Place(new Vector2(0, 0), new Vector2(0, -20), new Vector2(120, 20));
        var max = Existing<Text>(slider.gameObject, Paths.SliderMax) ?? Ui.Text(slider.gameObject, Paths.SliderMax, "", 16);
        max.fontSize = 16;
        max.color = UiTheme.TextMuted;
        max.alignment = TextAnchor.UpperRight;
        max.raycastTarget = false;
        max.rectTransform.Place(new Vector2(1, 0), new Vector2(0, -20), new Vector2(120, 20));

        var field = Existing<InputField>(row.gameObject, "input_" + name) ?? Ui.InputField(row.gameObject, "input_" + name);
        // Shares the line with the slider: 330 + 124 leaves a gap of 18 in the row's 472.
        field.rectTransform.Place(new Vector2(1, 1), new Vector2(0, -38), new Vector2(124, 48));
        // The typed text is handed over when editing ends, not at each keystroke, so half-typed
        // numbers are not applied.
        field.onEndEdit.AddListener(typed);
    }

    private static void RowButton(GameObject row, string name, TextId label, IconKind icon, Color color, Color foreground, Action click)
    {
        // No size is set, as the row's horizontal layout gives each button its width.
        var b = Ui.Button(row, name, English(label), icon, color, foreground, 20);
        Localise(b, label);
        b.onClick.AddListener(click);
    }

    /// <summary>A speed label that floats just above its block: a dark pill with a gauge mark and the number ("count").</summary>
    private static GameObject SpeedLabelTemplate(Scene scene)
    {
        var (t, pill) = PanelTemplate(scene, "motor_indicator", new Vector2(92, 36), Screens.Palette.HintBack, 18);
        // Raycasts are off for the pill, its icon and its number alike, so that a tap on the label
        // reaches the block behind it.
        pill.raycastTarget = false;
        var rt = t.RectTransform();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the bottom centre the label stands on its point instead of covering
        // it.
        rt.pivot = new Vector2(0.5f, 0);
        t.AddComponent<input_shower>();
        var ico = Ui.Image(t, "ico", Ui.Icon(scene, IconKind.Gears), UiTheme.Accent);
        ico.raycastTarget = false;
        ico.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(22, 22));
        var count = Ui.Text(t, Paths.LabelCount, "", 19, TextAnchor.MiddleCenter, UiTheme.TextLight);
        count.raycastTarget = false;
        count.shrinkToFit = true;
        // Starts right of the icon, which ends at 8 + 22 = 30. That leaves 92 - 32 - 8 = 52 for
        // the number, which shrinks to fit.
        count.rectTransform.offsetMin = new Vector2(32, 2);
        count.rectTransform.offsetMax = new Vector2(-8, -2);
        return t;
    }

    // ----- pieces shared with the wizard's screens -----

    private static T? Existing<T>(GameObject parent, string name) where T : Component
        => parent.transform.Find(name)?.gameObject.GetComponent<T>();

    /// <summary>A step's bar along the bottom: its hint and a done button.</summary>
    private static void DoneBar(GameObject bar, TextId hint, Action done)
    {
        Card(bar);
        // The button count reserves the hint's right margin and must match the buttons added: one
        // gives 24 + 176 = 200, while the button in slot 0 reaches 16 + 164 = 180 from the edge.
        PlaceBar(bar, hint, top: false, buttons: 1);
        BarButton(bar, "done", TextId.Done, IconKind.Check, UiTheme.Success, 0, done);
    }

    /// <summary>A card in the middle of the screen with a title and a grid of icons under <paramref name="listPath"/>.</summary>
    private static GameObject IconPicker(GameObject card, string listPath)
    {
        Card(card);
        card.RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 540));
        var title = Ui.Text(card, "title", English(TextId.ChooseIcon), 26, TextAnchor.UpperCenter);
        Localise(title, TextId.ChooseIcon);
        title.rectTransform.offsetMax = new Vector2(0, -18);
        var list = EnsurePath(card, listPath).RectTransform();
        list.Stretch();
        // The margins keep the grid clear of the footer button, whose top is at 74, and of the
        // title above.
        list.offsetMin = new Vector2(20, 90);
        list.offsetMax = new Vector2(-20, -64);
        var grid = Ui.Arrange(list.gameObject, LayoutKind.Grid, 10, 84, fitContent: false);
        // Five cells of 84 with gaps of 10 take 460 of the 520 available, and centring splits the
        // rest. The height of 540 - 90 - 64 = 386 holds four full rows (366).
        grid.columns = 5;
        grid.centerGrid = true;
        return card;
    }

    /// <summary>A card near the top that asks for a key: the keyboard picture and a hint.</summary>
    private static GameObject KeyCard(GameObject card, TextId hint, float height)
    {
        Card(card);
        card.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(560, height));
        var ico = Ui.Image(card, "ico", Ui.Icon(card.scene, IconKind.Keyboard), UiTheme.Primary);
        ico.raycastTarget = false;
        ico.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(72, 72));
        var text = Ui.Text(card, "Text", English(hint), 22);
        Localise(text, hint);
        // Measured from the card's height so that the hint stays 68 tall under the picture,
        // whatever the height: 300 gives a lower edge at 136, 250 gives one at 86.
        text.rectTransform.offsetMin = new Vector2(24, height - 164);
        text.rectTransform.offsetMax = new Vector2(-24, -96);
        return card;
    }

    /// <summary>A button centred along the bottom of a card.</summary>
    private static void FooterButton(GameObject card, string name, TextId label, IconKind icon, Color color, Action click)
    {
        var b = Ui.Button(card, name, English(label), icon, color, fontSize: 22);
        Localise(b, label);
        // The top edge is at 16 + 58 = 74; the icon list and the key message both start at 90 to
        // stay above it, so a taller button means moving them.
        b.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(220, 58));
        b.onClick.AddListener(click);
    }
}
