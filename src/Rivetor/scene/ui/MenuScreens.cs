using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>The creation menu, its floating creation cards, the new-creation dialog, the edit-or-drive choice and the removal question.</summary>
internal static class MenuScreens
{
    public static void Build(Kit kit, GameObject root, InterfaceParts parts)
    {
        BuildMenu(kit, root, parts);
        BuildNewCreation(kit, root);
        BuildEditOrDrive(kit, root, parts);
        BuildRemoveQuestion(kit, root);
        kit.cons.creation_button_template = CreationCard(kit);
    }

    private static void BuildMenu(Kit kit, GameObject root, InterfaceParts parts)
    {
        var cons = kit.cons;
        var menu = Ui.Element(root, PanelPaths.Creations);

        var bar = Kit.Row(menu, "bar", 12, 64);
        Kit.Place(bar, new Vector2(0, 1), new Vector2(16, -16), new Vector2(0, 64));

        // The game's name is a title, not a button: the mascot and the name straight on the sky, edged in white to
        // stand out from it, where the buttons beside it are white cards.
        var title = Ui.Element(bar, "title").RectTransform();
        Kit.Width(title, 206);
        var face = Ui.Element(title.gameObject, "mascot").AddComponent<mascot_graphic>();
        Kit.Place(face.gameObject, new Vector2(0, 0.5f), new Vector2(4, 2), new Vector2(58, 58));
        foreach (var (layer, colour, shift) in new[] { ("edge", Color.White.WithAlpha(0.85f), new Vector2(2, -2)), ("Text", UiTheme.PrimaryDark, Vector2.Zero) })
        {
            var name = kit.Label(title.gameObject, layer, TextId.GameTitle, 36, TextAnchor.MiddleLeft, colour);
            name.rectTransform.offsetMin = new Vector2(70, 0) + shift;
            name.rectTransform.offsetMax = new Vector2(0, 0) + shift;
        }

        Kit.Width(kit.Button(bar, "new_creation", TextId.NewCreation, IconKind.Plus, UiTheme.Success, Color.White, cons.CreateNewCreationOpen), 248);
        parts.save_world_button = MenuButton(kit, bar, "save_world", TextId.SaveWorld, IconKind.Save);
        parts.load_world_button = MenuButton(kit, bar, "load_world", TextId.LoadWorld, IconKind.Load);
        parts.workshop_button = MenuButton(kit, bar, "workshop", TextId.Workshop, IconKind.Globe);

        BuildMusicToggle(kit, menu);
        var replays = kit.Button(menu, "replays", TextId.Replays, IconKind.Play, UiTheme.Surface, UiTheme.Primary, cons.OpenReplayList);
        Kit.Place(replays.gameObject, new Vector2(1, 1), new Vector2(-16, -92), new Vector2(220, 64));
        kit.Hint(menu, "hint", TextId.MenuHint, IconKind.Pencil, UiTheme.Accent, new Vector2(0.5f, 0), new Vector2(0, 24), 640);
    }

    /// <summary>A menu entry of a later feature: hidden until the feature shows and wires it.</summary>
    private static Button MenuButton(Kit kit, GameObject bar, string name, TextId id, IconKind icon)
    {
        var b = Kit.Width(kit.Button(bar, name, id, icon, UiTheme.Surface, UiTheme.Primary, null), 210);
        b.gameObject.SetActive(false);
        return b;
    }

    private static void BuildMusicToggle(Kit kit, GameObject menu)
    {
        var toggle = kit.SwitchCard(menu, PanelPaths.Menu.Music, TextId.Music, IconKind.Music, kit.cons.OnOffMusic);
        toggle.SetIsOnWithoutNotify(true);
        Kit.Place(toggle.gameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(220, 64));
    }

    private static void BuildNewCreation(Kit kit, GameObject root)
    {
        var cons = kit.cons;
        var panel = Kit.Hidden(root, PanelPaths.CreateNewCreation);
        kit.Hint(panel, "hint", TextId.PlaceNewCreationHint, IconKind.Info, UiTheme.Accent, new Vector2(0.5f, 1), new Vector2(0, -20), 640);

        // The static switch is a card of its own on the left of the action bar.
        var go = kit.SwitchCard(panel, PanelPaths.NewCreation.Static, TextId.Static, null, cons.NewCreationStatic).gameObject;

        var bar = Kit.Bar(panel, "actions", new Vector2(0.5f, 0), new Vector2(131, 20), 80);
        Kit.Width(kit.Button(bar.gameObject, "up", TextId.Up, IconKind.ArrowUp, UiTheme.Primary, Color.White, cons.MoveCreaturePreviewUp), 140);
        Kit.Width(kit.Button(bar.gameObject, "down", TextId.Down, IconKind.ArrowDown, UiTheme.Primary, Color.White, cons.MoveCreaturePreviewDown), 140);
        Kit.Width(Kit.OnEscape(kit.QuietButton(bar.gameObject, "cansel", TextId.Cancel, IconKind.Close, cons.CreateNewCteationClose)), 160);
        Kit.Width(kit.Button(bar.gameObject, "create", TextId.Create, IconKind.Check, UiTheme.Success, Color.White, cons.CreateNewCreationCreate), 170);
        // Bar: 4 buttons (610) + gaps (30) + padding (20) = 660 wide; with the switch card (250) and a gap of 12 on its left the pair is centred.
        Kit.Place(go, new Vector2(0.5f, 0), new Vector2(131 - 330 - 12 - 125, 20), new Vector2(250, 80));
    }

    private static void BuildEditOrDrive(Kit kit, GameObject root, InterfaceParts parts)
    {
        var cons = kit.cons;
        var (_, _, buttons) = kit.Dialog(root, PanelPaths.EditOrDrive, TextId.EditOrDrive, IconKind.Wheel, UiTheme.Primary, 600, 250);
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "cansel", TextId.Cancel, IconKind.Close, cons.CanselSelectCreationForEdit)), 170);
        Kit.Width(kit.Button(buttons, "edit", TextId.Edit, IconKind.Pencil, UiTheme.Primary, Color.White, cons.EditCreation), 170);
        var drive = Kit.Width(kit.Button(buttons, "drive", TextId.Drive, IconKind.Play, UiTheme.Success, Color.White, null), 170);
        drive.gameObject.SetActive(false);
        parts.drive_button = drive;
    }

    private static void BuildRemoveQuestion(Kit kit, GameObject root)
    {
        var cons = kit.cons;
        var (_, _, buttons) = kit.Dialog(root, PanelPaths.RemoveCreation, TextId.RemoveCreationQuestion, IconKind.Trash, UiTheme.Danger);
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "cansel", TextId.Cancel, null, cons.RemoveCreationCansel)), 180);
        Kit.Width(kit.Button(buttons, "ok", TextId.Remove, IconKind.Trash, UiTheme.Danger, Color.White, cons.RemoveCreationOk), 180);
    }

    /// <summary>
    /// The card that floats over each creation in the menu: a pin at the creation's root block and above it a small
    /// card with the "select" (build) and "remove" buttons.
    /// </summary>
    private static GameObject CreationCard(Kit kit)
    {
        var t = kit.scene.CreateTemplate("creation_button");
        t.layer = LayerNames.UI;
        // Anchored at the menu's middle, where the follower measures from; the pivot lies below the card, at the pin.
        var rt = t.RectTransform();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, -0.62f);
        rt.sizeDelta = new Vector2(124, 64);
        t.AddComponent<creation_select_button>();

        var stem = Ui.Panel(t, "stem", Color.White, 2, 0);
        stem.raycastTarget = false;
        var srt = stem.rectTransform;
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0);
        srt.pivot = new Vector2(0.5f, 1);
        srt.anchoredPosition = new Vector2(0, 0);
        srt.sizeDelta = new Vector2(4, 36);
        var pin = Ui.Panel(t, "pin", UiTheme.Accent, 1000, 6);
        pin.raycastTarget = false;
        pin.borderWidth = 3;
        pin.borderColor = Color.White;
        var prt = pin.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0);
        prt.pivot = new Vector2(0.5f, 0.5f);
        prt.anchoredPosition = new Vector2(0, -40);
        prt.sizeDelta = new Vector2(16, 16);

        var card = Ui.Card(t, "card");
        card.cornerRadius = 32;
        card.shadowSize = 14;
        var select = Ui.IconButton(t, "select", IconKind.Pencil, UiTheme.Primary, Color.White);
        Kit.Place(select.gameObject, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(52, 52));
        var remove = Ui.IconButton(t, "remove", IconKind.Close, Palette.DangerSoft, UiTheme.Danger);
        remove.GetComponent<Panel>()!.shadowSize = 0;
        Kit.Place(remove.gameObject, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(48, 48));
        // Over the card once the creation has been driven: watch the last drive again.
        var replay = kit.Button(t, "replay", TextId.Replay, IconKind.Play, UiTheme.Accent, Color.White, null, 20);
        var rrt = Kit.Place(replay.gameObject, new Vector2(0.5f, 1), new Vector2(0, 8), new Vector2(136, 46));
        rrt.pivot = new Vector2(0.5f, 0);
        replay.gameObject.SetActive(false);
        return t;
    }
}
