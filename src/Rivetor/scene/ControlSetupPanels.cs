using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup;

/// <summary>
/// The content of the control editor ("controls" under the edit-mode panel): the main window, the key overview,
/// the panels of the wizard that makes a control, and the templates they fill in. Panels already made at the
/// expected paths are filled; missing ones are made.
/// </summary>
public static partial class ControlSetupPanels
{
    private static readonly Vector2 BarSize = new(940, 100);
    private const float BarButtonStep = 176;

    /// <summary>The English text, shown until the language in use fills it in.</summary>
    private static readonly string[] EnglishTexts = Localisations.English().worlds;

    public static void Build(GameObject control_setup_root, constructor cons)
    {
        var scene = control_setup_root.scene;
        // The wizard shows and makes the same controls as play mode, with the same icons.
        if (cons.control_button_template == null || cons.control_slider_template == null) ControlTemplates.Install(scene, cons);
        cons.ico_entry_template ??= IconEntryTemplate(scene);
        cons.controls_shower_list ??= LabelGroupTemplate(scene);
        cons.controls_shower_label ??= KeyLabelTemplate(scene);

        BuildMain(Ensure(control_setup_root, PanelPaths.Setup.Main), cons);
        BuildShowControls(Ensure(control_setup_root, PanelPaths.Setup.ShowControls), cons);
        BuildCreate(Ensure(control_setup_root, PanelPaths.Setup.CreateButton), cons);
        BuildEdit(Ensure(control_setup_root, PanelPaths.Setup.EditButton), cons);
        BuildRemove(Ensure(control_setup_root, PanelPaths.Setup.RemoveButton), cons);
        BuildMotors(Ensure(control_setup_root, PanelPaths.Setup.Motors), cons);
    }

    // ----- the main window -----

    private static void BuildMain(GameObject main, constructor cons)
    {
        // The window is a card along the left edge, with two more buttons under it.
        main.SetActive(true);
        Card(main).RectTransform().Place(new Vector2(0, 0.5f), new Vector2(16, 64), new Vector2(300, 560));
        var title = Ui.Text(main, "title", English(TextId.Controls), 28, TextAnchor.UpperLeft);
        Localise(title, TextId.Controls);
        title.rectTransform.offsetMin = new Vector2(20, 0);
        title.rectTransform.offsetMax = new Vector2(-20, -18);

        var column = Ui.Element(main, "entries").RectTransform();
        column.offsetMin = new Vector2(16, 84);
        column.offsetMax = new Vector2(-16, -66);
        Ui.Arrange(column.gameObject, LayoutKind.Vertical, 8, fitContent: false);
        SectionHint(column.gameObject, "add", TextId.AddControl);
        Entry(column.gameObject, "button", TextId.PushButton, IconKind.Stop, cons.GoToButtonCreation);
        Entry(column.gameObject, "switch", TextId.Switch, IconKind.Refresh, cons.GoToSwitchCreation);
        Entry(column.gameObject, "slider_horizontal", TextId.HorizontalSlider, IconKind.ArrowRight, cons.GoToHorizontalSliderCreation);
        Entry(column.gameObject, "slider_vertical", TextId.VerticalSlider, IconKind.ArrowUp, cons.GoToVerticalSliderCreation);
        // The controls made so far: change one, remove some, or tune the motors they drive.
        SectionHint(column.gameObject, "yours", TextId.YourControls);
        // Sized as the column will size it, so that its tiles are laid out right from the first pass.
        var tools = Ui.Element(column.gameObject, "change");
        tools.RectTransform().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(268, 80));
        Ui.Arrange(tools, LayoutKind.Horizontal, 8, 84, fitContent: false);
        var kit = new Screens.Kit(main.scene, cons);
        kit.Tool(tools, "edit", TextId.ChangeControl, IconKind.Pencil, Screens.Palette.Purple, cons.EditCustomButton);
        kit.Tool(tools, "remove", TextId.Remove, IconKind.Trash, UiTheme.Danger, cons.GoToRemoveButton);
        kit.Tool(tools, "motors", TextId.Motors, IconKind.Gears, Screens.Palette.Orange, cons.ConfigureMotors);

        var close = Ui.Button(main, "close", English(TextId.Done), IconKind.Check, UiTheme.Success, fontSize: 22);
        Localise(close, TextId.Done);
        close.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(268, 58));
        close.onClick.AddListener(cons.CloseCustomControlsSetup);

        // Held down, the direction markers of every driven block show.
        var dirs = Ui.Button(main, "directions", English(TextId.HoldDirections), IconKind.Focus, UiTheme.Surface, UiTheme.Primary, 20);
        Localise(dirs, TextId.HoldDirections);
        Below(dirs.gameObject, 0);
        dirs.onPress.AddListener(() => cons.ShowButtonsIndicators(true));
        dirs.onRelease.AddListener(() => cons.ShowButtonsIndicators(false));

        // The key overview; the controller shows its button in keyboard mode only.
        var show = Ensure(main, PanelPaths.Setup.ShowControlsButton);
        Below(show, 1);
        var showButton = Ui.Button(show, "button", English(TextId.ShowKeys), IconKind.Keyboard, UiTheme.Surface, UiTheme.Primary, 22);
        Localise(showButton, TextId.ShowKeys);
        showButton.onClick.AddListener(cons.ShowControls);
    }

    /// <summary>Puts an element in row <paramref name="row"/> under the main window, as wide as the window.</summary>
    private static void Below(GameObject go, int row)
    {
        var rt = go.RectTransform();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(300, 58);
        rt.anchoredPosition = new Vector2(0, -10 - row * 68);
    }

    private static void Entry(GameObject column, string name, TextId label, IconKind icon, Action click)
    {
        var b = Ui.Button(column, name, English(label), icon, fontSize: 22);
        Localise(b, label);
        b.rectTransform.sizeDelta = new Vector2(0, 52);
        b.onClick.AddListener(click);
    }

    private static void SectionHint(GameObject column, string name, TextId label)
    {
        var hint = Ui.Text(column, name, English(label), 20, TextAnchor.LowerLeft, UiTheme.TextMuted);
        Localise(hint, label);
        hint.rectTransform.sizeDelta = new Vector2(0, 30);
    }

    // ----- the key overview -----

    private static void BuildShowControls(GameObject panel, constructor cons)
    {
        panel.RectTransform().Stretch();
        // The labels float over their blocks; the list itself takes no taps.
        var list = Ensure(panel, PanelPaths.Setup.ShowControlsList);
        list.RectTransform().Stretch();
        if (list.GetComponent<Controls.label_declutter>() == null) list.AddComponent<Controls.label_declutter>();
        var bar = Card(Ensure(panel, PanelPaths.Setup.Bar));
        PlaceBar(bar, TextId.KeysOverviewHint, top: true, buttons: 1);
        BarButton(bar, "close", TextId.Done, IconKind.Check, UiTheme.Success, 0, cons.CloseShowControls);
        panel.SetActive(false);
    }

    /// <summary>
    /// A row of key labels that keeps itself just above a block's point, centred on it. The labels are small keycaps
    /// side by side, so that the keys of neighbouring blocks (the four wheels of a car, each driven by four keys)
    /// stay apart rather than piling up in tall columns.
    /// </summary>
    private static GameObject LabelGroupTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("controls_shower_list");
        t.layer = LayerNames.UI;
        var rt = t.RectTransform();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, 28);
        t.AddComponent<input_shower>();
        var row = Ui.Arrange(t, LayoutKind.Horizontal, 3, KeyCapWidth);
        row.padding = new Padding(0, 0, 0, 0);
        return t;
    }

    private const float KeyCapWidth = 40;

    /// <summary>One key label: the key's name (child "name") on a small orange keycap.</summary>
    private static GameObject KeyLabelTemplate(Scene scene)
    {
        var (t, tag) = PanelTemplate(scene, "key_label", new Vector2(KeyCapWidth, 28), UiTheme.Accent, 7);
        tag.shadowSize = 4;
        tag.raycastTarget = false;
        var name = Ui.Text(t, "name", "", 17, TextAnchor.MiddleCenter, UiTheme.TextLight);
        name.shrinkToFit = true;
        name.rectTransform.Stretch(4);
        return t;
    }

    // ----- the wizard -----

    private static void BuildCreate(GameObject panel, constructor cons)
    {
        panel.RectTransform().Stretch();

        // The position panel must lie exactly like the play-mode control area: both fill the screen.
        var position = Ensure(panel, PanelPaths.Setup.CreatePosition);
        position.RectTransform().Stretch();
        WizardBar(Ensure(position, PanelPaths.Setup.Bar), TextId.PlaceControlHint, cons.CustomControlCreateButtonPosEnd, cons);

        var key = KeyCard(Ensure(panel, PanelPaths.Setup.CreatePcInput), TextId.PressKeyHint, 250);
        CancelButton(key, cons);

        var objects = WizardBar(Ensure(panel, PanelPaths.Setup.CreateObjects), TextId.PickBlocksHint, cons.CustomControlCreateButtonObjsEnd, cons, buttons: 3);
        BarButton(objects, "all", TextId.PickAll, IconKind.Check, UiTheme.Success, 2, cons.CreateButtonSelectAll);
        var dirs = WizardBar(Ensure(panel, PanelPaths.Setup.CreateDirections), TextId.FlipDirectionsHint, cons.CustomControlCreateButtonObjsDirsEnd, cons);

        // The entries go straight under the list, in a grid.
        var icons = IconPicker(Ensure(panel, PanelPaths.Setup.CreateIcon), PanelPaths.Setup.IconsList);
        CancelButton(icons, cons);

        foreach (var p in new[] { position, key, objects, dirs, icons }) p.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>A wizard step's bar along the bottom: its hint, next and cancel.</summary>
    private static GameObject WizardBar(GameObject bar, TextId hint, Action next, constructor cons, int buttons = 2)
    {
        Card(bar);
        PlaceBar(bar, hint, top: false, buttons);
        BarButton(bar, "next", TextId.Next, IconKind.ArrowRight, UiTheme.Primary, 1, next);
        BarButton(bar, "cancel", TextId.Cancel, IconKind.Close, UiTheme.Danger, 0, cons.CloseButtonCreation);
        return bar;
    }

    private static void CancelButton(GameObject card, constructor cons)
        => FooterButton(card, "cancel", TextId.Cancel, IconKind.Close, UiTheme.Danger, cons.CloseButtonCreation);

    /// <summary>An entry of an icon picker: a rounded button with the picture in its child "ico".</summary>
    private static GameObject IconEntryTemplate(Scene scene)
    {
        var (t, _) = PanelTemplate(scene, "ico_entry", new Vector2(84, 84), UiTheme.Primary, 20);
        var choice = t.AddComponent<ico_custom_button>();
        t.AddComponent<Button>().onClick.AddListener(choice.Click);
        var ico = Ui.Image(t, "ico", null, UiTheme.TextLight);
        ico.raycastTarget = false;
        ico.preserveAspect = true;
        ico.rectTransform.Stretch(12);
        return t;
    }

    // ----- pieces -----

    /// <summary>An interface template of a fixed size drawn as a rounded panel.</summary>
    private static (GameObject template, Panel face) PanelTemplate(Scene scene, string name, Vector2 size, Color color, float radius)
    {
        var t = scene.CreateTemplate(name);
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = size;
        var face = t.AddComponent<Panel>();
        face.color = color;
        face.cornerRadius = radius;
        return (t, face);
    }

    /// <summary>Makes an element a hint bar along the bottom (or top) of the screen, with room for two buttons on its right.</summary>
    private static void PlaceBar(GameObject bar, TextId hint, bool top, int buttons = 2)
    {
        var a = top ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        bar.RectTransform().Place(a, new Vector2(0, top ? -16 : 16), BarSize);
        var text = Ui.Text(bar, "Text", English(hint), 22, TextAnchor.MiddleLeft);
        Localise(text, hint);
        text.shrinkToFit = true;
        text.rectTransform.offsetMin = new Vector2(24, 8);
        text.rectTransform.offsetMax = new Vector2(-24 - buttons * BarButtonStep, -8);
    }

    /// <summary>A button on the right of a bar; slot 0 is the rightmost.</summary>
    private static void BarButton(GameObject bar, string name, TextId label, IconKind icon, Color color, int slot, Action click)
    {
        var b = Ui.Button(bar, name, English(label), icon, color, fontSize: 22);
        Localise(b, label);
        b.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16 - slot * BarButtonStep, 0), new Vector2(164, 64));
        b.onClick.AddListener(click);
    }

    /// <summary>Gives an element the look of the house card (a white panel with a soft shadow).</summary>
    private static GameObject Card(GameObject go)
    {
        var p = go.GetComponent<Panel>() ?? go.AddComponent<Panel>();
        p.color = UiTheme.Surface;
        p.cornerRadius = 20;
        p.shadowSize = 18;
        return go;
    }

    private static string English(TextId id) => EnglishTexts[(int)id];

    private static void Localise(Button b, TextId id)
    {
        var t = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (t != null) Localise(t, id);
    }

    private static void Localise(Text t, TextId id) => t.gameObject.AddComponent<get_my_text>().my_id = id;

    /// <summary>The child of that name, made as an element filling its parent when missing.</summary>
    private static GameObject Ensure(GameObject parent, string name)
        => parent.transform.Find(name)?.gameObject ?? Ui.Element(parent, name);

    private static GameObject EnsurePath(GameObject parent, string path)
    {
        var go = parent;
        foreach (var part in path.Split('/')) go = Ensure(go, part);
        return go;
    }
}
