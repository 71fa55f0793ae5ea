/*
 * Builds the widgets of two panels under the parent object it is given and wires them to the
 * controller. Build makes one Kit for both builders, finds or creates each panel by name, and
 * leaves the second one inactive. The labelled action buttons call the controller directly, to
 * cancel, copy, start moving or apply. Turning and moving go through components attached to the
 * buttons, which receive their axis, angle or direction here, once, while the panel is built.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Correcting;

namespace Rivetor.SceneSetup;

/// <summary>
/// The correction screens ("correcting" under the edit-mode panel): picking blocks, with Move, Copy and Cancel; and
/// moving the group, with a pad of six move arrows, three pairs of turn buttons, Cancel and Apply.
/// </summary>
public static class CorrectionPanels
{
    /// <summary>
    /// Shared by the card's size and by the x of the up and down arrows, which are placed from the
    /// left edge but belong to a strip held to the right one.
    /// </summary>
    private const float PadWidth = 304;

    public static void Build(GameObject correcting_gui, constructor cons)
    {
        var kit = new Kit(correcting_gui.scene, cons);
        BuildSelect(kit, Ensure(correcting_gui, Paths.SelectObjects));
        var manipulate = Ensure(correcting_gui, Paths.Manipulate);
        BuildManipulate(kit, manipulate);
        // Hidden only after it is filled; the select panel keeps whatever active state it was
        // found or created with.
        manipulate.SetActive(false);
    }

    /// <summary>
    /// Reuses a direct child of that name with whatever it already holds, and creates an empty
    /// element only when there is none.
    /// </summary>
    private static GameObject Ensure(GameObject parent, string name)
        => parent.transform.Find(name)?.gameObject ?? Ui.Element(parent, name);

    private static void BuildSelect(Kit kit, GameObject panel)
    {
        var cons = kit.cons;
        kit.Hint(panel, "hint", TextId.SelectBlocksHint, IconKind.Move, Palette.Teal, new Vector2(0.5f, 1), new Vector2(0, -20), 820);
        var bar = Kit.Bar(panel, "actions", new Vector2(0.5f, 0), new Vector2(0, 16), 84).gameObject;
        var count = Ui.Text(bar, "picked", "", 20, TextAnchor.MiddleCenter, Palette.Ink);
        count.shrinkToFit = true;
        Kit.Width(count, 150);
        count.gameObject.AddComponent<picked_count>();
        Kit.Width(Kit.OnEscape(kit.Button(bar, "cansel", TextId.Cancel, IconKind.Close, Palette.DangerSoft, UiTheme.Danger, cons.CloseCorrecting)), 170)
            .GetComponent<Panel>()!.shadowSize = 0;
        var copy = Kit.Width(kit.Button(bar, "copy", TextId.CopyBlocks, IconKind.Copy, Palette.Purple, Color.White, cons.CorrectDuplicateObjects), 190);
        var move = Kit.Width(kit.Button(bar, "move", TextId.MoveBlocks, IconKind.Move, Palette.Teal, Color.White, cons.CorrectObjects), 190);
        // Copy and Move carry this component but Cancel does not, so leaving the screen does not
        // depend on it.
        copy.gameObject.AddComponent<needs_picked_blocks>();
        move.gameObject.AddComponent<needs_picked_blocks>();
    }

    private static void BuildManipulate(Kit kit, GameObject panel)
    {
        var cons = kit.cons;
        kit.Hint(panel, "hint", TextId.MoveGroupHint, IconKind.Move, Palette.Teal, new Vector2(0.5f, 1), new Vector2(0, -20), 820);
        // Read once while building: a later change of input mode neither adds nor removes this
        // hint.
        if (cons.is_pc_input)
        {
            var keys = kit.Hint(panel, "keys", TextId.MoveKeysHint, IconKind.Keyboard, UiTheme.Accent, new Vector2(0.5f, 1), new Vector2(0, -76), 660);
            // Only the alpha changes, so the hint keeps the colour Kit gave it.
            keys.color = keys.color.WithAlpha(0.75f);
        }

        // Turning about the three axes, then cancel and apply.
        var bar = TurnKeys.Bar(kit, panel, (b, axis, angle) =>
        {
            // TurnKeys.Bar makes the turn buttons and hands each to this callback with its axis
            // and angle; the rotator added here stores both.
            var r = b.gameObject.AddComponent<correcting_rotator>();
            r.direction = axis;
            r.angle = angle;
        });
        Kit.Width(Kit.OnEscape(kit.Button(bar, "cansel", TextId.Cancel, IconKind.Close, Palette.DangerSoft, UiTheme.Danger, cons.CloseCorrecting)), 150)
            .GetComponent<Panel>()!.shadowSize = 0;
        var apply = kit.Button(bar, "ok", TextId.Apply, IconKind.Check, UiTheme.Success, Color.White, cons.CorrectingEnd, 26);
        Kit.Width(apply, 170);
        TurnKeys.Attach(apply, KeyCode.Return, "Enter", cons.is_pc_input);

        BuildPad(kit, panel);
    }

    /// <summary>
    /// The move pad at the bottom right: four arrows along the ground, as the view sees it (each takes the world axis
    /// nearest to its screen direction), and up and down beside them. Held, an arrow moves the group.
    /// </summary>
    private static void BuildPad(Kit kit, GameObject panel)
    {
        var pad = Ui.Card(panel, "move_pad");
        pad.cornerRadius = 28;
        Kit.Place(pad.gameObject, new Vector2(1, 0), new Vector2(-16, 16 + 92 + 14), new Vector2(PadWidth, 200));
        var p = pad.gameObject;
        // The arrow side and the gap between arrows; s must match the 58 used for the button size
        // in Arrow, or the cross overlaps or spreads.
        const float s = 58, g = 4;
        // The ground cross, centred in the left part of the pad.
        var centre = new Vector2(16 + s * 1.5f + g, 100);
        // Neighbours sit s + g = 62 from the centre. The centre is at x = 16 + 87 + 4 = 107, so
        // the left arrow's middle is at 45 and its edge 16 in from the pad's side.
        Arrow(kit, p, "forward", IconKind.ArrowUp, centre + new Vector2(0, s + g), view: new Vector2(0, 1));
        Arrow(kit, p, "back", IconKind.ArrowDown, centre - new Vector2(0, s + g), view: new Vector2(0, -1));
        Arrow(kit, p, "left", IconKind.ArrowLeft, centre - new Vector2(s + g, 0), view: new Vector2(-1, 0));
        Arrow(kit, p, "right", IconKind.ArrowRight, centre + new Vector2(s + g, 0), view: new Vector2(1, 0));
        var mid = Ui.Panel(p, "middle", UiTheme.SurfaceAlt, 1000, 0);
        // Decoration only, so it must not catch presses meant for the pad's buttons.
        mid.raycastTarget = false;
        Kit.Place(mid.gameObject, new Vector2(0, 0), centre, new Vector2(30, 30)).pivot = new Vector2(0.5f, 0.5f);
        // Straight up and down, in the axis colour of height.
        var upDown = Ui.Panel(p, "height", Palette.AxisY.WithAlpha(0.12f), 22, 0);
        upDown.raycastTarget = false;
        Kit.Place(upDown.gameObject, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(s + 12, 2 * s + 40));
        // The middle of the 70 wide height strip, from the left edge: 304 - 14 - 35 = 255.
        float x = PadWidth - 14 - (s + 12) / 2;
        // Middles at y = 135 and 65 leave 12 between the two 58 high buttons, equally far from the
        // pad's mid-height of 100.
        Arrow(kit, p, "up", IconKind.ArrowUp, new Vector2(x, 100 + s / 2 + 6), world: Vector3.UnitY);
        Arrow(kit, p, "down", IconKind.ArrowDown, new Vector2(x, 100 - s / 2 - 6), world: -Vector3.UnitY);
    }

    /// <summary>
    /// Callers pass either view or world. A world vector is stored as the fixed move_vector and
    /// also selects the height colour; a view direction leaves move_vector unset here and goes to
    /// manipulator_view_axis instead.
    /// </summary>
    private static void Arrow(Kit kit, GameObject pad, string name, IconKind icon, Vector2 centre, Vector2? view = null, Vector3? world = null)
    {
        var b = Ui.IconButton(pad, name, icon, world != null ? Palette.AxisY : UiTheme.Primary, Color.White);
        b.GetComponent<Panel>()!.cornerRadius = 16;
        b.transform.Find("ico")!.gameObject.RectTransform().Stretch(13);
        b.pressScale = 0.92f;
        var rt = Kit.Place(b.gameObject, Vector2.Zero, centre, new Vector2(58, 58));
        // Set after Place so that centre means the middle of the button, measured from the pad's
        // bottom left corner.
        rt.pivot = new Vector2(0.5f, 0.5f);
        var m = b.gameObject.AddComponent<correction_manipulator>();
        if (world is { } w) m.move_vector = w;
        if (view is { } v)
        {
            var follow = b.gameObject.AddComponent<manipulator_view_axis>();
            follow.screen_direction = v;
        }
    }
}
