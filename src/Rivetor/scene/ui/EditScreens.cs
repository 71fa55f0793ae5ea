/*
 * Builds the object tree of edit mode and wires its buttons to the constructor in kit.cons. Build
 * makes the root, has one method fill in each mode's panel, and leaves the catalogue's entry
 * template on the constructor. Buttons whose action is not given here are switched off and handed
 * out through InterfaceParts, for other code to wire and show. The catalogue depends on the order
 * in which its children are added, because category numbers follow it.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>Edit mode: the building panel with the block catalogue and tools, the preview panel, delete mode and focus mode.</summary>
internal static class EditScreens
{
    /// <summary>Width of the catalogue card on the left; the tools keep to the space on its right.</summary>
    public const float CatalogueWidth = 348;
    /// <summary>Offset from the screen's middle of the free space between the catalogue and the right-hand column.</summary>
    private const float FreeCentre = 84;
    /// <summary>
    /// Used both for the file column and for the hint's right margin, so the two change together.
    /// </summary>
    private const float RightColumnWidth = 164;

    // Category i + 1: its list is named PanelPaths.Catalogue.Lists[i + 1].
    private static readonly (string name, TextId title, IconKind icon, Color color)[] Categories =
    [
        (PanelPaths.Catalogue.Lists[1], TextId.Cubes, IconKind.Cube, Palette.Orange),
        (PanelPaths.Catalogue.Lists[2], TextId.Mechanisms, IconKind.Gears, Palette.Purple),
        (PanelPaths.Catalogue.Lists[3], TextId.Wheels, IconKind.Wheel, Palette.Wheel),
        (PanelPaths.Catalogue.Lists[4], TextId.Flying, IconKind.Plane, Palette.Sky),
        (PanelPaths.Catalogue.Lists[5], TextId.Water, IconKind.Boat, Palette.Teal),
    ];

    public static GameObject Build(Kit kit, GameObject root, InterfaceParts parts)
    {
        var edit = Kit.Hidden(root, PanelPaths.Constructor);
        BuildBuilding(kit, edit, parts);
        BuildPreview(kit, edit);
        BuildDeleting(kit, edit);
        BuildFocus(kit, edit);
        // The template is kept on the constructor and is not a child of the edit root.
        kit.cons.catalogue_entry_template = CatalogueEntry(kit);
        return edit;
    }

    private static void BuildBuilding(Kit kit, GameObject edit, InterfaceParts parts)
    {
        var cons = kit.cons;
        var building = Ui.Element(edit, PanelPaths.Edit.Building);
        BuildCatalogue(kit, building);

        // The hint spans the space between the catalogue and the right-hand column, whatever the window's shape.
        var hint = kit.Hint(building, "hint", TextId.BuildHint, IconKind.Info, UiTheme.Accent, new Vector2(0.5f, 1), new Vector2(0, -20), 0).rectTransform;
        // Each side is the column's width with a margin of 16 on both sides of it: 380 on the left
        // and 196 on the right.
        float left = 16 + CatalogueWidth + 16, right = 16 + RightColumnWidth + 16;
        hint.anchorMin = new Vector2(0, 1);
        hint.anchorMax = new Vector2(1, 1);
        // The anchors span the parent's width, so the size here is a difference from it: in a
        // parent 1280 wide the hint is 1280 - 576 = 704 wide.
        hint.sizeDelta = new Vector2(-(left + right), hint.sizeDelta.Y);
        // Unequal margins move the middle by (380 - 196) / 2 = 92 to the right, so at 1280 the
        // hint runs from 380 to 1084.
        hint.anchoredPosition = new Vector2((left - right) / 2, -20);

        // Editing tools along the bottom; tools of later features wait hidden in their places.
        var tools = Kit.Bar(building, "tools", new Vector2(0.5f, 0), new Vector2(FreeCentre, 16), 100);
        var bar = tools.gameObject;
        kit.Tool(bar, "delete", TextId.Delete, IconKind.Trash, UiTheme.Danger, cons.GoToDeleteMode);
        kit.Tool(bar, "focus", TextId.Focus, IconKind.Focus, UiTheme.Primary, cons.OpenFocusGUI);
        // No click action is given here; the button reaches the code that supplies one through
        // parts.
        parts.controls_button = Later(kit.Tool(bar, "controls", TextId.Controls, IconKind.Gears, Palette.Purple, null));
        parts.paint_button = Later(kit.Tool(bar, "paint", TextId.Paint, IconKind.Brush, Palette.Orange, null));
        parts.correct_button = Later(kit.Tool(bar, "correct", TextId.Correct, IconKind.Move, Palette.Teal, null, 100));

        // Leaving, and the file tools of later features, in a column at the top right.
        var files = Ui.Element(building, "files");
        var frt = Kit.Place(files, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(RightColumnWidth, 0));
        var col = Ui.Arrange(files, LayoutKind.Vertical, 10, cell: 60, fitContent: true);
        col.stretchChildren = true;
        _ = frt;
        kit.Button(files, "exit", TextId.Exit, IconKind.Home, UiTheme.Surface, Palette.Ink, cons.ExitFromBuilding, 22);
        parts.save_button = Later(kit.Button(files, "save", TextId.Save, IconKind.Save, UiTheme.Surface, UiTheme.Primary, null, 22));
        parts.load_button = Later(kit.Button(files, "load", TextId.Load, IconKind.Load, UiTheme.Surface, UiTheme.Primary, null, 22));
        parts.upload_button = Later(kit.Button(files, "upload", TextId.Upload, IconKind.Upload, UiTheme.Surface, UiTheme.Primary, null, 22));
        parts.edit_workshop_button = Later(kit.Button(files, "workshop", TextId.Workshop, IconKind.Globe, UiTheme.Surface, UiTheme.Primary, null, 22));

        // Belongs to the building panel itself and not to the tools bar, so it keeps its own
        // corner and size whatever the bar holds.
        var play = kit.Button(building, "play", TextId.Play, IconKind.Play, UiTheme.Success, Color.White, null, 30);
        Kit.Place(play.gameObject, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(180, 84));
        parts.play_button = Later(play);
    }

    /// <summary>
    /// Switches the button off and returns it, so a call can wrap the button's creation inside an
    /// assignment. Whoever takes the button from parts has to activate it before it can be seen.
    /// </summary>
    private static Button Later(Button b)
    {
        b.gameObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Adds the children in the order of their numbers: chooser 0, lists 1 to 5, back button 6. An
    /// element put in between would shift the numbers after it, so new ones belong at the end. The
    /// panels list gathers the same seven for the animation.
    /// </summary>
    private static void BuildCatalogue(Kit kit, GameObject building)
    {
        var cons = kit.cons;
        var card = Ui.Card(building, PanelPaths.Catalogue.ObjsList);
        card.cornerRadius = 24;
        var rt = card.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        rt.anchoredPosition = new Vector2(16, 0);
        // Stretched from bottom to top, so -32 leaves 16 free above and below the card.
        rt.sizeDelta = new Vector2(CatalogueWidth, -32);
        var list = card.gameObject;

        // Child 0: the category chooser.
        var chooser = Ui.Element(list, PanelPaths.Catalogue.Lists[0]);
        var header = kit.Label(chooser, "title", TextId.ChooseBlock, 28, TextAnchor.MiddleLeft, Palette.Ink);
        Kit.Place(header.gameObject, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(CatalogueWidth - 48, 44));
        var buttons = Ui.Element(chooser, "buttons");
        buttons.RectTransform().offsetMin = new Vector2(14, 14);
        // The title ends 14 + 44 = 58 below the top, so the buttons start 12 under it.
        buttons.RectTransform().offsetMax = new Vector2(-14, -70);
        var col = Ui.Arrange(buttons, LayoutKind.Vertical, 12, cell: 110, fitContent: false);
        col.stretchChildren = true;
        // Number 0 is the chooser, so the first category gets 1.
        for (int i = 0; i < Categories.Length; i++) CategoryButton(kit, buttons, Categories[i], i + 1);

        // Children 1 to 5: the block lists.
        var panels = new List<RectTransform> { chooser.RectTransform() };
        foreach (var c in Categories)
        {
            var scroll = Ui.ScrollList(list, c.name, LayoutKind.Grid);
            scroll.gameObject.GetComponent<Panel>()!.color = UiTheme.SurfaceAlt;
            var srt = scroll.rectTransform;
            srt.offsetMin = new Vector2(12, 12);
            // The back button covers 12 to 62 from the top, so the list starts 10 below it.
            srt.offsetMax = new Vector2(-12, -72);
            var grid = scroll.content!.gameObject.GetComponent<LayoutGroup>()!;
            // Fits three columns exactly: 348 - 24 for the list's insets - 16 for padding = 308,
            // and 3 * 98 + 2 * 7 = 308. A change to the card's width, the insets, the spacing or
            // the padding has to keep this sum. The entry template has the same size.
            grid.cellSize = new Vector2(98, 118);
            grid.spacing = new Vector2(7, 8);
            grid.padding = Padding.All(8);
            // The lists and the back button start switched off, so the catalogue first shows the
            // chooser alone.
            scroll.gameObject.SetActive(false);
            panels.Add(srt);
        }

        // Child 6: back to the categories, with the open category's name.
        var back = Ui.Button(list, PanelPaths.Catalogue.Back, null, null, UiTheme.SurfaceAlt, Palette.Ink);
        back.GetComponent<Panel>()!.shadowSize = 0;
        back.GetComponent<Panel>()!.cornerRadius = 22;
        var brt = back.rectTransform;
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        brt.anchoredPosition = new Vector2(0, -12);
        brt.sizeDelta = new Vector2(-24, 50);
        var arrow = Ui.Panel(back.gameObject, "arrow", UiTheme.Primary, 1000, 0);
        arrow.raycastTarget = false;
        Kit.Place(arrow.gameObject, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(38, 38));
        var aico = Ui.Image(arrow.gameObject, "ico", Ui.Icon(kit.scene, IconKind.ArrowLeft), Color.White);
        aico.raycastTarget = false;
        aico.rectTransform.Stretch(8);
        var name = Ui.Text(back.gameObject, "Text", kit.English(TextId.ChooseBlock), 24, TextAnchor.MiddleLeft, Palette.Ink);
        name.shrinkToFit = true;
        // The arrow's disc ends at 6 + 38 = 44, which leaves a gap of 12 before the name.
        name.rectTransform.offsetMin = new Vector2(56, 0);
        name.rectTransform.offsetMax = new Vector2(-12, 0);
        name.gameObject.AddComponent<catalogue_title>();
        // Going back is opening category 0, so it takes the same path as opening a list.
        back.onClick.AddListener(() => cons.OpenCategory(0));
        back.gameObject.SetActive(false);
        panels.Add(brt);

        // The controller's animator: the open panel slides out and fades, the next one comes in at the turning point.
        var anim = kit.cons.gameObject.AddComponent<Animator>();
        // Unscaled time keeps the slide running at its own pace when the game's time is slowed or
        // stopped.
        anim.useUnscaledTime = true;
        var clip = anim.AddTrigger("open", 0.26f, 0.13f);
        // Each panel gets the movement, the inactive ones too, because any of them can be the one
        // leaving or coming in.
        foreach (var p in panels) clip.Move(p, new Vector2(-28, 0)).Fade(p, 0f);
        // OnCategory runs at the turn, when the leaving panel has faded to 0, so a change of
        // panels made there is not seen as a jump.
        clip.onTurn.AddListener(cons.OnCategory);
        kit.cons.anim = anim;
    }

    /// <summary>
    /// The button gets no click listener here; the number it stands for is carried by its
    /// category_button.
    /// </summary>
    private static void CategoryButton(Kit kit, GameObject parent, (string name, TextId title, IconKind icon, Color color) c, int index)
    {
        var panel = Ui.Panel(parent, c.name, c.color, 20, 8);
        panel.shadowOffset = new Vector2(0, -3);
        var go = panel.gameObject;
        go.AddComponent<Button>();
        go.AddComponent<category_button>().category_index = index;
        var disc = Ui.Panel(go, "disc", Color.White.WithAlpha(0.25f), 1000, 0);
        // The disc and the icons ignore the pointer, so a press on them reaches the button's panel
        // underneath.
        disc.raycastTarget = false;
        Kit.Place(disc.gameObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(68, 68));
        var ico = Ui.Image(disc.gameObject, "ico", Ui.Icon(kit.scene, c.icon), Color.White);
        ico.raycastTarget = false;
        ico.rectTransform.Stretch(12);
        var t = kit.Label(go, "Text", c.title, 26, TextAnchor.MiddleLeft, Color.White);
        // The disc ends at 16 + 68 = 84, so the title starts 16 after it.
        t.rectTransform.offsetMin = new Vector2(100, 0);
        t.rectTransform.offsetMax = new Vector2(-40, 0);
        var more = Ui.Image(go, "more", Ui.Icon(kit.scene, IconKind.ArrowRight), Color.White.WithAlpha(0.85f));
        more.raycastTarget = false;
        Kit.Place(more.gameObject, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(30, 30));
    }

    /// <summary>One block of the catalogue: its picture on a light tile with its name below.</summary>
    private static GameObject CatalogueEntry(Kit kit)
    {
        var t = kit.scene.CreateTemplate("catalogue_entry");
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = new Vector2(98, 118);
        var panel = t.AddComponent<Panel>();
        panel.color = Color.White;
        panel.cornerRadius = 16;
        panel.shadowSize = 6;
        panel.shadowOffset = new Vector2(0, -2);
        t.AddComponent<Button>();
        t.AddComponent<obj_select_button>();
        t.AddComponent<catalogue_entry_mark>();
        var tile = Ui.Panel(t, "tile", UiTheme.SurfaceAlt, 12, 0);
        tile.raycastTarget = false;
        // Leaves a tile of 84 by 69 in the 98 by 118 entry and keeps the lower 42 free for the
        // name. The picture below is inset 3 more on each side, to 78 by 63.
        tile.rectTransform.offsetMin = new Vector2(7, 42);
        tile.rectTransform.offsetMax = new Vector2(-7, -7);
        // Picture and name stay empty in the template, so each copy has to be given its own.
        var ico = Ui.Image(t, "ico", null, Color.White);
        ico.preserveAspect = true;
        ico.raycastTarget = false;
        ico.rectTransform.offsetMin = new Vector2(10, 45);
        ico.rectTransform.offsetMax = new Vector2(-10, -10);
        // Long names take two lines before they shrink.
        var name = Ui.Text(t, "name", "", 15, TextAnchor.MiddleCenter, Palette.Ink);
        name.shrinkToFit = true;
        // Shrinking goes from 15 down to 10 and no further.
        name.minFontSize = 10;
        Kit.BottomStrip(name, 38, 3, 8);
        return t;
    }

    private static void BuildPreview(Kit kit, GameObject edit)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(edit, PanelPaths.Edit.PreviewModifier);
        kit.Hint(panel, "hint", TextId.PreviewHint, IconKind.Info, UiTheme.Accent, new Vector2(0.5f, 1), new Vector2(0, -20), 760);

        // TurnKeys.Bar calls this for each turn button with an axis and an angle, and their
        // product is what the button stores: axis (0, 1, 0) with 90 becomes (0, 90, 0).
        var bar = TurnKeys.Bar(kit, panel, (b, axis, angle) => b.gameObject.AddComponent<rotate_preview_button>().angles = axis * angle);
        // OnEscape and Width pass the button on, so the calls nest; Escape then cancels just as a
        // press does.
        Kit.Width(Kit.OnEscape(kit.Button(bar, "cansel", TextId.Cancel, IconKind.Close, Palette.DangerSoft, UiTheme.Danger, cons.CanselCreateObject)), 160).GetComponent<Panel>()!.shadowSize = 0;
        var place = kit.Button(bar, "ok", TextId.Place, IconKind.Check, UiTheme.Success, Color.White, cons.CreateObjectHelper, 26);
        Kit.Width(place, 180);
        TurnKeys.Attach(place, KeyCode.Return, "Enter", cons.is_pc_input);
    }

    private static void BuildDeleting(Kit kit, GameObject edit)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(edit, PanelPaths.Edit.Deleting);
        kit.Hint(panel, "hint", TextId.DeleteHint, IconKind.Trash, Color.FromHex("#FF8A8A"), new Vector2(0.5f, 1), new Vector2(0, -20), 520);
        var bar = Kit.Bar(panel, "actions", new Vector2(0.5f, 0), new Vector2(0, 16), 84).gameObject;
        // Clears nothing by itself at this point: it calls DeleteAll, while DeleteAllOk hangs on
        // the dialog's own button below.
        Kit.Width(kit.Button(bar, "delete_all", TextId.DeleteAll, IconKind.Trash, Palette.DangerSoft, UiTheme.Danger, cons.DeleteAll), 210).GetComponent<Panel>()!.shadowSize = 0;
        Kit.Width(kit.Button(bar, "done", TextId.Done, IconKind.Check, UiTheme.Success, Color.White, cons.CloseDeleteMode), 180);

        // The dialog is a child of the edit root and not of the deleting panel, so switching that
        // panel off does not hide it.
        var (_, _, buttons) = kit.Dialog(edit, PanelPaths.Edit.DeleteAll, TextId.DeleteAllQuestion, IconKind.Warning, UiTheme.Danger);
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "cansel", TextId.Cancel, null, cons.DeleteAllCansel)), 180);
        Kit.Width(kit.Button(buttons, "ok", TextId.DeleteAll, IconKind.Trash, UiTheme.Danger, Color.White, cons.DeleteAllOk), 210);
    }

    private static void BuildFocus(Kit kit, GameObject edit)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(edit, PanelPaths.Edit.Focus);
        kit.Hint(panel, "hint", TextId.FocusHint, IconKind.Focus, UiTheme.Accent, new Vector2(0.5f, 1), new Vector2(0, -20), 520);
        // Same anchor, offset and height as the bar of delete mode, so the Done buttons of both
        // modes sit at the same level.
        var bar = Kit.Bar(panel, "actions", new Vector2(0.5f, 0), new Vector2(0, 16), 84).gameObject;
        Kit.Width(kit.QuietButton(bar, "reset", TextId.ResetFocus, IconKind.Refresh, cons.ResetFocus), 180);
        Kit.Width(kit.Button(bar, "done", TextId.Done, IconKind.Check, UiTheme.Success, Color.White, cons.CloseFocusGUI), 180);
    }
}
