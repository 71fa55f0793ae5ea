using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>The building panel's undo and redo buttons and the mirror switch with its plane-turning button, stacked over the play button, and the mirror plane's look.</summary>
internal static class HistoryTools
{
    public const string Name = "history";

    public static void Build(GameObject building, constructor cons)
    {
        var kit = new Kit(building.scene, cons);
        var column = Ui.Element(building, Name);
        Kit.Place(column, new Vector2(1, 0), new Vector2(-16, 112), new Vector2(180, 140));

        var row = Ui.Element(column, "steps");
        Kit.Place(row, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(180, 64));
        cons.undo_button = Step(kit, row, "undo", TextId.Undo, IconKind.RotateLeft, new Vector2(0, 0), cons.Undo);
        cons.redo_button = Step(kit, row, "redo", TextId.Redo, IconKind.RotateRight, new Vector2(1, 0), cons.Redo);

        var mirror = kit.SwitchCard(column, "mirror", TextId.Mirror, null, cons.MirrorBuilding);
        Kit.Place(mirror.gameObject, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(180, 64));
        cons.mirror_toggle = mirror;
        // Left of the switch while the mirror is on: turns the plane a quarter.
        var turn = Step(kit, column, "turn_mirror", TextId.TurnMirror, IconKind.Refresh, new Vector2(0, 1), cons.TurnMirrorPlane);
        turn.gameObject.RectTransform().anchoredPosition = new Vector2(-96, 0);
        turn.interactable = true;
        turn.gameObject.SetActive(false);
        cons.mirror_turn_button = turn;

        cons.mirror_plane_material = new Material(new Color(0.3f, 0.62f, 1f, 0.26f), "mirror plane")
        {
            transparent = true,
            emission = new Color(0.08f, 0.2f, 0.3f),
            edgeStrength = 0.2f,
        };
    }

    // One of the two step buttons: a light tile with an icon over its label, greyed while there is nothing to do.
    private static Button Step(Kit kit, GameObject row, string name, TextId id, IconKind icon, Vector2 anchor, Action op)
    {
        var b = kit.Tool(row, name, id, icon, UiTheme.Primary, op, 84);
        Kit.Place(b.gameObject, anchor, Vector2.Zero, new Vector2(84, 64));
        b.transform.Find("ico")!.gameObject.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(28, 28));
        b.interactable = false;
        return b;
    }
}
