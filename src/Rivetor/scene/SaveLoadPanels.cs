using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Persistence;

namespace Rivetor.SceneSetup;

/// <summary>
/// The save and load dialogs of edit mode: the save dialog with its name field and the name-exists question, and
/// the load dialog with its list of saves and the no-saves notice. Fills the elements found at the controller's
/// paths under the save/load group (making any that are missing) and gives the controller its list-entry template.
/// </summary>
public static class SaveLoadPanels
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(GameObject save_load_gui, constructor cons)
    {
        Fill(save_load_gui).RectTransform().Stretch();
        BuildSaveDialog(save_load_gui, new SaveDialog(PanelPaths.Files.Save, TextId.SaveCreation, TextId.SaveNameHint, TextId.SaveNameExists,
            cons.SaveNameInput, cons.SaveNameEndEdit, cons.SaveConstructionOk, cons.SaveResaveExistName, cons.SaveConstructionCansel));
        BuildSaveDialog(save_load_gui, new SaveDialog(PanelPaths.Files.SaveWorld, TextId.SaveWorldTitle, TextId.WorldNameHint, TextId.WorldNameExists,
            cons.SaveWorldInput, cons.SaveWorldEndEdit, cons.SaveWorldHelper, cons.SaveWorldAllreadySave, cons.SaveWorldClose));
        var load = BuildLoadDialog(save_load_gui, cons, new ListDialog(PanelPaths.Files.Load, TextId.LoadCreation, TextId.NoSaves,
            TextId.DeleteSaveQuestion, cons.CloseLoadConstruction, cons.LoadNoSavesOk));
        cons.delete_save_window = load;
        var worlds = BuildLoadDialog(save_load_gui, cons, new ListDialog(PanelPaths.Files.LoadWorld, TextId.LoadWorld, TextId.NoWorldSaves,
            TextId.DeleteWorldQuestion, cons.CloseLoadWorld, cons.CloseLoadWorld));
        cons.delete_world_window = worlds;
        cons.load_creation_button = BuildEntryTemplate(save_load_gui.scene, "load_creation_button", e => e.AddComponent<creation_load_button>());
        cons.load_world_button = BuildEntryTemplate(save_load_gui.scene, "load_world_button", e => e.AddComponent<load_world_button>());
        cons.saved_toast = BuildToast(save_load_gui.transform.parent?.gameObject ?? save_load_gui);
    }

    /// <summary>A name dialog: where it lives, its texts, and the operations of its field and buttons.</summary>
    private sealed record SaveDialog(string Path, TextId Title, TextId Hint, TextId Exists,
        Action<string> Input, Action<string> EndEdit, Action Ok, Action Overwrite, Action Cancel);

    /// <summary>A list dialog: where it lives, its texts, and its close and no-saves buttons.</summary>
    private sealed record ListDialog(string Path, TextId Title, TextId NoSaves, TextId DeleteQuestion, Action Close, Action NoSavesOk);

    // A dark pill at the top of the screen that confirms a save; it lies outside the dialogs, which close on saving.
    private static toast BuildToast(GameObject parent)
    {
        var pill = Ui.Panel(parent, "saved_toast", Color.FromHex("#1E7A4BEE"), 24, 12);
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(520, 52));
        var icon = Ui.Image(pill.gameObject, "ico", Ui.Icon(parent.scene, IconKind.Check), Color.White);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(26, 26));
        var label = Ui.Text(pill.gameObject, "Text", "", 22, TextAnchor.MiddleCenter, Color.White);
        label.shrinkToFit = true;
        label.wrap = false;
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(56, 4);
        label.rectTransform.offsetMax = new Vector2(-24, -4);
        var t = pill.gameObject.AddComponent<toast>();
        t.label = label;
        t.pill = pill;
        t.icon = icon;
        t.warning_icon = Ui.Icon(parent.scene, IconKind.Warning);
        pill.gameObject.SetActive(false);
        return t;
    }

    // ----- the save dialog -----

    private static void BuildSaveDialog(GameObject gui, SaveDialog d)
    {
        var root = Shade(Child(gui, d.Path));
        var window = Window(root, PanelPaths.Files.SaveWindow, new Vector2(600, 330));
        Title(window, d.Title);

        var back = Child(window, PanelPaths.Files.InputHolder).RectTransform();
        // Only a holder of the field here: a card drawn by a bare skeleton goes.
        if (back.GetComponent<Panel>() is { } card) card.scene.Destroy(card);
        back.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(-56, 64));
        back.anchorMin = new Vector2(0, 1);
        back.anchorMax = new Vector2(1, 1);
        var field = EnsureInput(back.gameObject, PanelPaths.Files.InputName, English(d.Hint));
        field.onValueChanged.AddListener(d.Input);
        field.onEndEdit.AddListener(d.EndEdit);

        Band(MessageLine(window).rectTransform, top: true, offset: 170, height: 56, inset: 28);

        var ok = Action(window, "ok", TextId.Save, "Save", IconKind.Save, UiTheme.Primary);
        ok.onClick.AddListener(d.Ok);
        BottomButton(ok, 1);
        CancelButton(window, d.Cancel);

        var exists = Window(root, PanelPaths.Files.AlreadyName, new Vector2(600, 320));
        var warning = Ui.Image(exists, "ico", Ui.Icon(gui.scene, IconKind.Warning), UiTheme.Accent);
        warning.raycastTarget = false;
        warning.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(52, 52));
        var savedName = Ui.Text(exists, "name", "", 28);
        savedName.shrinkToFit = true;
        savedName.wrap = false;
        Band(savedName.rectTransform, top: true, offset: 84, height: 40, inset: 32);
        var question = Ui.Text(exists, "Text", English(d.Exists), 24, TextAnchor.UpperCenter, UiTheme.TextMuted);
        Localise(question, d.Exists);
        question.rectTransform.offsetMin = new Vector2(32, 104);
        question.rectTransform.offsetMax = new Vector2(-32, -132);
        var overwrite = Action(exists, "overwrite", TextId.Overwrite, "Overwrite", IconKind.Check, UiTheme.Danger);
        overwrite.onClick.AddListener(d.Overwrite);
        BottomButton(overwrite, 1);
        CancelButton(exists, d.Cancel);

        window.SetActive(true);
        exists.SetActive(false);
        root.SetActive(false);
    }

    // ----- the load dialog -----

    // The question before a save is deleted, over the load list; by default it answers to the save list's calls.
    internal static GameObject BuildDeleteQuestion(GameObject loadRoot, constructor cons, TextId question, Action? cancel = null, Action? ok = null)
    {
        var kit = new Screens.Kit(loadRoot.scene, cons);
        var (root, card, buttons) = kit.Dialog(loadRoot, "delete_save_q", question, IconKind.Trash, UiTheme.Danger, 560, 300);
        var name = Ui.Text(card.gameObject, "name", "", 24, TextAnchor.MiddleCenter, UiTheme.TextDark);
        name.shrinkToFit = true;
        name.wrap = false;
        Band(name.rectTransform, top: false, offset: 102, height: 36, inset: 36);
        var message = card.transform.Find("Text")!.gameObject.GetComponent<Text>()!.rectTransform;
        message.offsetMin = new Vector2(message.offsetMin.X, 132);
        Screens.Kit.OnEscape(kit.QuietButton(buttons, "cancel", TextId.Cancel, IconKind.Close, cancel ?? cons.DeleteSaveCansel));
        kit.Button(buttons, "ok", TextId.Delete, IconKind.Trash, UiTheme.Danger, Color.White, ok ?? cons.DeleteSaveOk);
        foreach (var b in buttons.GetComponentsInChildren<Button>()) Screens.Kit.Width(b, 210);
        return root;
    }

    private static readonly Vector2 EntrySize = new(312, 248);
    private const float EntryGap = 14, ListPadding = 11;
    private static readonly float ListHeight = 2 * EntrySize.Y + EntryGap + 2 * ListPadding;

    /// <summary>A list dialog; returns its delete question.</summary>
    private static GameObject BuildLoadDialog(GameObject gui, constructor cons, ListDialog d)
    {
        var root = Shade(Child(gui, d.Path));
        // Two whole rows of entries fill the list, which scrolls by rows, so no row is ever cut at the edge.
        var window = Window(root, PanelPaths.Files.LoadList, new Vector2(1040, 20 + 88 + ListHeight));
        Title(window, d.Title);
        var close = Ui.IconButton(window, "close", IconKind.Close, UiTheme.SurfaceAlt, UiTheme.TextDark);
        close.GetComponent<Panel>()!.shadowSize = 0;
        close.gameObject.RectTransform().Place(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(56, 56));
        close.onClick.AddListener(d.Close);
        Screens.Kit.OnEscape(close);

        var list = EnsureList(window, PanelPaths.Files.SavesScroll);
        var lrt = list.rectTransform;
        lrt.Stretch();
        lrt.offsetMin = new Vector2(20, 20);
        lrt.offsetMax = new Vector2(-20, -88);
        var layout = list.content!.gameObject.GetComponent<LayoutGroup>()!;
        layout.cellSize = EntrySize;
        layout.spacing = new Vector2(EntryGap, EntryGap);
        layout.padding = Padding.All(ListPadding);
        list.wheelStep = EntrySize.Y + EntryGap;
        Ui.ScrollBar(list);

        // A message shares the title's row, between the title and the close button.
        MessageLine(window).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(70, -28), new Vector2(560, 44));

        var question = BuildDeleteQuestion(root, cons, d.DeleteQuestion);

        var none = Window(root, PanelPaths.Files.NoSaves, new Vector2(560, 260));
        var icon = Ui.Image(none, "ico", Ui.Icon(gui.scene, IconKind.Info), UiTheme.Primary);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(52, 52));
        var text = Ui.Text(none, "Text", English(d.NoSaves), 26);
        Localise(text, d.NoSaves);
        text.rectTransform.offsetMin = new Vector2(32, 104);
        text.rectTransform.offsetMax = new Vector2(-32, -90);
        var ok = Action(none, "ok", TextId.Ok, "OK", IconKind.Check, UiTheme.Primary);
        ok.onClick.AddListener(d.NoSavesOk);
        Screens.Kit.OnEscape(ok);
        ok.gameObject.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(220, 60));

        window.SetActive(true);
        none.SetActive(false);
        root.SetActive(false);
        return question;
    }

    /// <summary>One saved item in a list: its snapshot, its name, a load button and a delete button.</summary>
    private static GameObject BuildEntryTemplate(Scene scene, string name, Func<GameObject, save_list_entry> addEntry)
    {
        var entry = scene.CreateTemplate(name);
        entry.layer = LayerNames.UI;
        entry.RectTransform().sizeDelta = EntrySize;
        var card = entry.AddComponent<Panel>();
        card.color = UiTheme.Surface;
        card.cornerRadius = 16;
        card.shadowSize = 8;
        var button = addEntry(entry);

        var picture = Ui.Panel(entry, "frame", UiTheme.Track, 12);
        picture.raycastTarget = false;
        var frt = picture.rectTransform;
        frt.offsetMin = new Vector2(10, 92);
        frt.offsetMax = new Vector2(-10, -10);
        var ico = Ui.Image(entry, "ico", Ui.Icon(scene, IconKind.Cube), UiTheme.TextMuted);
        ico.raycastTarget = false;
        ico.preserveAspect = true;
        ico.rectTransform.offsetMin = new Vector2(14, 96);
        ico.rectTransform.offsetMax = new Vector2(-14, -14);

        var badge = Ui.Panel(entry, "message", UiTheme.Danger, 10);
        badge.raycastTarget = false;
        Band(badge.rectTransform, top: true, offset: 60, height: 44, inset: 20);
        var damaged = Ui.Text(badge.gameObject, "Text", English(TextId.DamagedSave), 22, TextAnchor.MiddleCenter, UiTheme.TextLight);
        damaged.shrinkToFit = true;
        badge.gameObject.SetActive(false);

        var label = Ui.Text(entry, "name", "", 24, TextAnchor.MiddleLeft);
        label.shrinkToFit = true;
        label.wrap = false;
        Band(label.rectTransform, top: false, offset: 50, height: 38, inset: 14);

        var load = Action(entry, "load", TextId.Load, "Load", IconKind.Load, UiTheme.Primary, fontSize: 22);
        load.gameObject.RectTransform().Place(Vector2.Zero, new Vector2(12, 10), new Vector2(206, 40));
        load.onClick.AddListener(button.Click);
        var delete = Ui.IconButton(entry, "delete", IconKind.Trash, UiTheme.Danger);
        delete.gameObject.RectTransform().Place(new Vector2(1, 0), new Vector2(-12, 4), new Vector2(52, 52));
        delete.transform.Find("ico")!.gameObject.RectTransform().Stretch(11);
        delete.onClick.AddListener(button.DeleteSave);
        return entry;
    }

    // ----- pieces -----

    /// <summary>The child <paramref name="name"/> of <paramref name="parent"/>, made as a filling element when missing.</summary>
    private static GameObject Child(GameObject parent, string name)
        => parent.transform.Find(name)?.gameObject ?? Ui.Element(parent, name);

    private static GameObject Fill(GameObject go)
    {
        go.layer = LayerNames.UI;
        return go;
    }

    /// <summary>A dialog's root: a shade over the whole screen that takes every tap.</summary>
    private static GameObject Shade(GameObject root)
    {
        root.RectTransform().Stretch();
        var img = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        img.sprite = null;
        img.color = UiTheme.Shade;
        if (root.GetComponent<Modal>() == null) root.AddComponent<Modal>();
        return root;
    }

    /// <summary>A centred card of the given size.</summary>
    private static GameObject Window(GameObject parent, string name, Vector2 size)
    {
        var go = Child(parent, name);
        go.RectTransform().Place(Centre, Vector2.Zero, size);
        if (go.GetComponent<Panel>() == null)
        {
            var card = go.AddComponent<Panel>();
            card.color = UiTheme.Surface;
            card.cornerRadius = 20;
            card.shadowSize = 18;
        }
        return go;
    }

    private static void Title(GameObject window, TextId id)
    {
        var t = Ui.Text(window, "title", English(id), 30, TextAnchor.UpperLeft);
        Localise(t, id);
        t.rectTransform.offsetMin = new Vector2(28, 0);
        t.rectTransform.offsetMax = new Vector2(-90, -26);
    }

    private static Text MessageLine(GameObject window)
    {
        var t = Ui.Text(window, PanelPaths.Files.Message, "", 22, TextAnchor.MiddleCenter, UiTheme.Danger);
        t.shrinkToFit = true;
        t.gameObject.SetActive(false);
        return t;
    }

    private static Button Action(GameObject parent, string name, TextId id, string english, IconKind icon, Color color,
        Color? foreground = null, float fontSize = 24)
    {
        var b = Ui.Button(parent, name, english, icon, color, foreground, fontSize);
        var label = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null) Localise(label, id);
        return b;
    }

    /// <summary>A strip across the parent's width, <paramref name="offset"/> in from its top or bottom edge.</summary>
    private static void Band(RectTransform rt, bool top, float offset, float height, float inset)
    {
        float edge = top ? 1 : 0;
        rt.anchorMin = new Vector2(0, edge);
        rt.anchorMax = new Vector2(1, edge);
        rt.pivot = new Vector2(0.5f, edge);
        rt.anchoredPosition = new Vector2(0, top ? -offset : offset);
        rt.sizeDelta = new Vector2(-2 * inset, height);
    }

    /// <summary>One of the two buttons along a dialog's bottom edge: 0 on the left, 1 on the right.</summary>
    private static void BottomButton(Button b, int slot)
    {
        var rt = b.gameObject.RectTransform();
        rt.Place(new Vector2(slot == 0 ? 0 : 1, 0), new Vector2(slot == 0 ? 28 : -28, 26), new Vector2(250, 62));
    }

    // The way out of a save window, bottom left, also pressed by Escape.
    private static void CancelButton(GameObject window, Action op)
    {
        var cancel = Action(window, "cancel", TextId.Cancel, "Cancel", IconKind.Close, UiTheme.SurfaceAlt, UiTheme.TextDark);
        cancel.onClick.AddListener(op);
        Screens.Kit.OnEscape(cancel);
        BottomButton(cancel, 0);
    }

    /// <summary>The input field at <paramref name="name"/>: the one there, or a new one in the house look.</summary>
    private static InputField EnsureInput(GameObject parent, string name, string placeholder)
    {
        var existing = parent.transform.Find(name)?.gameObject;
        if (existing?.GetComponent<InputField>() is { } found)
        {
            found.placeholder = placeholder;
            return found;
        }
        Discard(existing);
        var field = Ui.InputField(parent, name, placeholder, 26);
        field.transform.SetAsFirstSibling();
        return field;
    }

    /// <summary>The scrolled list at <paramref name="name"/> with its content "list": the one there, or a new grid.</summary>
    private static ScrollList EnsureList(GameObject parent, string name)
    {
        var existing = parent.transform.Find(name)?.gameObject;
        if (existing?.GetComponent<ScrollList>() is { content: not null } found && found.transform.Find("list") != null) return found;
        Discard(existing);
        return Ui.ScrollList(parent, name, LayoutKind.Grid);
    }

    // A bare placeholder gives way to the real widget; renamed at once, as it only goes at the end of the frame.
    private static void Discard(GameObject? placeholder)
    {
        if (placeholder == null) return;
        placeholder.name += " (replaced)";
        placeholder.SetActive(false);
        placeholder.scene.Destroy(placeholder);
    }

    private static void Localise(Text t, TextId id)
    {
        var tr = t.GetComponent<get_my_text>() ?? t.gameObject.AddComponent<get_my_text>();
        tr.my_id = id;
        tr.txt = t;
    }

    private static string English(TextId id) => Localisations.English().worlds[(int)id];
}
