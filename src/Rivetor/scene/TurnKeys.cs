using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Correcting;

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
        if (key == KeyCode.None) return;
        b.gameObject.AddComponent<KeyShortcut>().key = key;
        if (!showKey) return;
        var badge = Ui.Panel(b.gameObject, "key", Palette.Ink, 8, 0);
        badge.raycastTarget = false;
        Kit.Place(badge.gameObject, new Vector2(1, 0), new Vector2(4, -4), new Vector2(22, 22));
        var t = Ui.Text(badge.gameObject, "Text", key.ToString(), 14, TextAnchor.MiddleCenter, Color.White);
        t.rectTransform.Stretch();
    }
}
