using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;

namespace Rivetor.SceneSetup;

/// <summary>The keys that turn a block preview or a correction group, by axis: the first turns one way, the second the other.</summary>
public static class TurnKeys
{
    public static readonly (Vector3 axis, KeyCode plus, KeyCode minus)[] ByAxis =
    [
        (Vector3.UnitX, KeyCode.R, KeyCode.F),
        (Vector3.UnitY, KeyCode.Q, KeyCode.E),
        (Vector3.UnitZ, KeyCode.Z, KeyCode.C),
    ];

    /// <summary>The key of a turn by <paramref name="angles"/> (one axis, either sign), or none.</summary>
    public static KeyCode For(Vector3 angles)
    {
        foreach (var (axis, plus, minus) in ByAxis)
        {
            float d = Vector3.Dot(axis, angles);
            if (d > 0) return plus;
            if (d < 0) return minus;
        }
        return KeyCode.None;
    }

    /// <summary>Lets the key of <paramref name="angles"/> press the button, and shows it in a corner in keyboard mode.</summary>
    public static void Attach(Button b, Vector3 angles, bool showKey)
    {
        var key = For(angles);
        if (key != KeyCode.None) Attach(b, key, key.ToString(), showKey);
    }

    /// <summary>Lets <paramref name="key"/> press the button, and shows its <paramref name="label"/> in a corner in keyboard mode.</summary>
    public static void Attach(Button b, KeyCode key, string label, bool showKey)
    {
        b.gameObject.AddComponent<KeyShortcut>().key = key;
        if (!showKey) return;
        var badge = Ui.Panel(b.gameObject, "key", Palette.Ink, 8, 0);
        badge.raycastTarget = false;
        Kit.Place(badge.gameObject, new Vector2(1, 0), new Vector2(4, -4), new Vector2(MathF.Max(22, 10 + 9 * label.Length), 22));
        var t = Ui.Text(badge.gameObject, "Text", label, 14, TextAnchor.MiddleCenter, Color.White);
        t.rectTransform.Stretch();
    }

    /// <summary>
    /// The bar of turns about the three axes, one tinted group per axis with a button each way around its letter;
    /// <paramref name="fit"/> gives each button what it turns (by an axis and an angle). Returns the bar, for the
    /// buttons that follow the turns.
    /// </summary>
    internal static GameObject Bar(Kit kit, GameObject panel, Action<Button, Vector3, float> fit)
    {
        var bar = Kit.Bar(panel, "actions", new Vector2(0.5f, 0), new Vector2(0, 16), 92, 12, 12).gameObject;
        (TextId id, Vector3 axis, Color color)[] axes =
        [
            (TextId.AxisX, Vector3.UnitX, Palette.AxisX),
            (TextId.AxisY, Vector3.UnitY, Palette.AxisY),
            (TextId.AxisZ, Vector3.UnitZ, Palette.AxisZ),
        ];
        foreach (var (id, axis, color) in axes)
        {
            var group = Ui.Panel(bar, "rotate_" + kit.English(id).ToLowerInvariant(), color.WithAlpha(0.12f), 20, 0);
            group.raycastTarget = false;
            Kit.Width(group, 156);
            Turn(kit, group.gameObject, "minus", axis, -90, IconKind.RotateRight, color, new Vector2(0, 0.5f), new Vector2(6, 0), fit);
            var letter = kit.Label(group.gameObject, "axis", id, 24, TextAnchor.MiddleCenter, color);
            Kit.Place(letter.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 40));
            Turn(kit, group.gameObject, "plus", axis, 90, IconKind.RotateLeft, color, new Vector2(1, 0.5f), new Vector2(-6, 0), fit);
        }
        var gap = Ui.Element(bar, "gap");
        Kit.Width(gap.RectTransform(), 8);
        return bar;
    }

    private static void Turn(Kit kit, GameObject group, string name, Vector3 axis, float angle, IconKind icon, Color color, Vector2 anchor, Vector2 pos, Action<Button, Vector3, float> fit)
    {
        var b = Ui.IconButton(group, name, icon, color, Color.White);
        b.transform.Find("ico")!.gameObject.RectTransform().Stretch(11);
        fit(b, axis, angle);
        Kit.Place(b.gameObject, anchor, pos, new Vector2(56, 56));
        Attach(b, axis * angle, kit.cons.is_pc_input);
    }
}
