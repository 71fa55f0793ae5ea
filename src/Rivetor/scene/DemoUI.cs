/*
 * Builds the normal scene first, then a canvas over it with a top bar, a tool bar and a play
 * button. Nearly everything is positioned through Place, with fixed offsets from an edge or the
 * middle of its parent; only the top bar stretches with the canvas. No click handlers are attached
 * here, so the buttons only show their looks.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup;

/// <summary>A showcase screen with every interface widget over a small scene.</summary>
public static class DemoUI
{
    public static void Build(Engine.Scene scene)
    {
        // The game's own scene (camera) under the demo interface.
        SceneBuilder.Build(scene);

        var canvas = Ui.CreateCanvas(scene, "Canvas");
        var root = canvas.gameObject;

        // Top bar: navigation on the left, the title in the middle, sound and help on the right.
        var top = Ui.Element(root, "top").RectTransform();
        // The anchors span the full width, so sizeDelta.x is relative to it: -32 leaves 16 free on
        // each side. Both anchors share y = 1, so 72 is the plain height. Place cannot do this, as
        // it gives both anchors one point.
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(-32, 72);
        top.anchoredPosition = new Vector2(0, -16);
        IconKind[] left = [IconKind.Home, IconKind.Save, IconKind.Load, IconKind.Gear];
        for (int i = 0; i < left.Length; i++)
        {
            var b = Ui.IconButton(top.gameObject, left[i].ToString().ToLowerInvariant(), left[i], UiTheme.Surface, UiTheme.Primary);
            // A step of 80 for 64 wide buttons leaves gaps of 16; the fourth starts at 240.
            Place(b.gameObject, new Vector2(0, 0.5f), new Vector2(i * 80, 0), new Vector2(64, 64));
        }
        var title = Ui.Card(top.gameObject, "title");
        Place(title.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 64));
        Ui.Text(title.gameObject, "Text", "Workshop — Мастерская", 28, TextAnchor.MiddleCenter, UiTheme.TextDark);
        var help = Ui.IconButton(top.gameObject, "help", IconKind.Help, UiTheme.Accent);
        Place(help.gameObject, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var music = Ui.IconButton(top.gameObject, "music", IconKind.Music, UiTheme.Surface, UiTheme.Primary);
        // Measured from the right edge like help: 64 for that button and a gap of 16.
        Place(music.gameObject, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(64, 64));

        // Bottom tool bar.
        var bar = Ui.Card(root, "tools");
        Place(bar.gameObject, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(720, 96));
        (IconKind icon, Color color)[] tools =
        [
            (IconKind.RotateLeft, UiTheme.Primary), (IconKind.RotateRight, UiTheme.Primary), (IconKind.Paint, UiTheme.Accent),
            (IconKind.Trash, UiTheme.Danger), (IconKind.Camera, UiTheme.Primary), (IconKind.Check, UiTheme.Success), (IconKind.Close, UiTheme.Danger),
        ];
        for (int i = 0; i < tools.Length; i++)
        {
            var b = Ui.Button(bar.gameObject, tools[i].icon.ToString(), null, tools[i].icon, tools[i].color);
            // Seven buttons fill the card evenly: the last starts at 16 + 6 * 100 = 616 and ends
            // at 704, leaving the same 16 at the right of 720. Another tool needs a wider card.
            Place(b.gameObject, new Vector2(0, 0.5f), new Vector2(16 + i * 100, 0), new Vector2(88, 68));
        }

        // Play button.
        var play = Ui.Button(root, "play", "Play", IconKind.Play, UiTheme.Success, fontSize: 30);
        Place(play.gameObject, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(200, 84));
    }

    /// <summary>
    /// One point serves as both anchors and the pivot, so pos is the offset between the same point
    /// of parent and child, and size is the exact size. For example, anchor (1, 0) with pos (-24,
    /// 24) puts the bottom right corner 24 in from both edges.
    /// </summary>
    private static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = go.RectTransform();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }
}
