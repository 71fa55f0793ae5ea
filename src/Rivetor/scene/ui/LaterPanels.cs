/*
 * Creates the hidden element trees of the edit screen and the interface root, naming elements by
 * slash-separated paths from PanelPaths. BuildEditPanels and BuildRootPanels make a hidden holder
 * for each panel, then fill it here or pass it to PaintPanels, CorrectionPanels or WorkshopPanels.
 * Control setup and save/load are filled through Paths, which reuses elements that already exist,
 * so calls sharing a prefix extend one tree. Frame gives chosen elements the size and look of a
 * card.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>
/// The panels that later features fill: control setup, painting, correction, the workshop, links, saving and
/// loading. Each stays hidden and holds the elements the controller binds, in an empty card, ready to be furnished.
/// </summary>
internal static class LaterPanels
{
    public static void BuildEditPanels(Kit kit, GameObject edit)
    {
        ControlSetup(Kit.Hidden(edit, PanelPaths.Edit.Controls));
        PaintPanels.Build(Kit.Hidden(edit, PanelPaths.Edit.ColorPaint), kit.cons);
        CorrectionPanels.Build(Kit.Hidden(edit, PanelPaths.Edit.Correcting), kit.cons);
        _ = kit;
    }

    public static void BuildRootPanels(Kit kit, GameObject root)
    {
        var workshop = Kit.Hidden(root, PanelPaths.Workshop);
        var link = Kit.Hidden(root, PanelPaths.Link);
        SaveLoad(Kit.Hidden(root, PanelPaths.SaveLoad));
        WorkshopPanels.Build(kit, root, workshop, link);
    }

    /// <summary>
    /// Joins with the same slash that Paths splits on, so the two must change together.
    /// </summary>
    private static string Under(params string[] parts) => string.Join('/', parts);

    private static void ControlSetup(GameObject c)
    {
        // Main becomes a card here; the path below that starts with Main finds this same element
        // and puts its button inside the card.
        Frame(Paths(c, PanelPaths.Setup.Main)[0]);
        const string create = PanelPaths.Setup.CreateButton, edit = PanelPaths.Setup.EditButton, motors = PanelPaths.Setup.Motors;
        // The returned list is dropped, since only the elements matter. Paths with a common start
        // share it: the five beginning with create hang under one element, while KeysList is made
        // twice because its parents differ.
        Paths(c, Under(PanelPaths.Setup.Main, PanelPaths.Setup.ShowControlsButton),
            Under(PanelPaths.Setup.ShowControls, PanelPaths.Setup.ShowControlsList),
            Under(create, PanelPaths.Setup.CreatePosition), Under(create, PanelPaths.Setup.CreatePcInput),
            Under(create, PanelPaths.Setup.CreateObjects), Under(create, PanelPaths.Setup.CreateDirections),
            Under(create, PanelPaths.Setup.CreateIcon, PanelPaths.Setup.IconsList),
            Under(edit, PanelPaths.Setup.EditChoseButton, PanelPaths.Setup.KeysList), Under(edit, PanelPaths.Setup.EditChoseEditor),
            Under(edit, PanelPaths.Setup.EditPosition), Under(edit, PanelPaths.Setup.EditObjects),
            Under(edit, PanelPaths.Setup.EditDirections), Under(edit, PanelPaths.Setup.EditIconsList),
            Under(motors, PanelPaths.Setup.MotorsSelect, PanelPaths.Setup.MotorsIndicators),
            Under(PanelPaths.Setup.RemoveButton, PanelPaths.Setup.KeysList));
        var motorWindow = Paths(c, Under(motors, PanelPaths.Setup.MotorsWindow))[0];
        // These paths start from motorWindow, not from the panel. Each row's controls carry its
        // name, such as input_speed and slider_speed.
        foreach (var (path, row) in new[] { (PanelPaths.Setup.MotorsSpeed, "speed"), (PanelPaths.Setup.MotorsVelocity, "velocity") })
        {
            var r = Paths(motorWindow, path)[0];
            Ui.InputField(r, "input_" + row);
            var slider = Ui.Slider(r, "slider_" + row, 0, 1, 0);
            Ui.Text(slider.gameObject, "max", "", 20);
        }
        Frame(Paths(motorWindow, PanelPaths.Setup.MotorsCard)[0]);
    }

    private static void SaveLoad(GameObject s)
    {
        foreach (var kind in new[] { PanelPaths.Files.Save, PanelPaths.Files.SaveWorld })
        {
            var window = Paths(s, Under(kind, PanelPaths.Files.SaveWindow))[0];
            var back = Frame(Paths(window, PanelPaths.Files.InputHolder)[0]);
            Ui.InputField(back, PanelPaths.Files.InputName);
            // Goes under the kind's own element, not inside the window that holds the name input.
            Paths(s, Under(kind, PanelPaths.Files.AlreadyName));
        }
        foreach (var kind in new[] { PanelPaths.Files.Load, PanelPaths.Files.LoadWorld })
        {
            // The list's element is framed first and then found again by the next call, so
            // SavesList lands inside the card.
            Frame(Paths(s, Under(kind, PanelPaths.Files.LoadList))[0]);
            Paths(s, Under(kind, PanelPaths.Files.LoadList, PanelPaths.Files.SavesList), Under(kind, PanelPaths.Files.NoSaves));
        }
    }

    /// <summary>Makes every element along each path (filling its parent) and returns the last of each.</summary>
    private static List<GameObject> Paths(GameObject root, params string[] paths)
    {
        var last = new List<GameObject>();
        foreach (var path in paths)
        {
            var at = root;
            // Looks up one level at a time and creates only what is missing: "a/b" followed by
            // "a/c" gives one "a" with two children.
            foreach (var part in path.Split('/'))
                at = at.transform.Find(part)?.gameObject ?? Ui.Element(at, part);
            last.Add(at);
        }
        // One entry per path in argument order, which is why callers with a single path take [0].
        return last;
    }

    /// <summary>An empty white card in the middle of the screen behind the element's contents.</summary>
    private static GameObject Frame(GameObject go)
    {
        // The card is the element itself, shrunk to 640 by 420, so children that fill it stay
        // within the card. Every call adds another Panel, so frame an element once.
        var rt = go.RectTransform();
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        var card = go.AddComponent<Panel>();
        card.color = UiTheme.Surface;
        card.cornerRadius = 24;
        card.shadowSize = 24;
        return go;
    }
}
