/*
 * Adds the screen_keys component to the interface root and hands it the save toast and a small
 * frame-rate pill built here.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup;

/// <summary>The screenshot key and the frame-rate counter, over every screen.</summary>
internal static class ScreenExtras
{
    public static screen_keys Build(GameObject root, constructor cons)
    {
        var keys = root.AddComponent<screen_keys>();
        // Copied once, so SaveLoadPanels.Build must have set saved_toast before this runs.
        keys.confirmation = cons.saved_toast;
        keys.loc = root.GetComponent<localizator>();
        var pill = Ui.Panel(root, "fps", Color.FromHex("#27313FCC"), 10, 0);
        // Lets taps in this corner reach whatever lies beneath the pill.
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(170, 34));
        var label = Ui.Text(pill.gameObject, "Text", "", 18, TextAnchor.MiddleCenter, Color.White);
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        keys.fps_label = label;
        keys.fps_counter = pill.gameObject;
        // Hides the label too, as its child.
        pill.gameObject.SetActive(false);
        return keys;
    }
}
