using System.Numerics;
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
        ControlSetup(Kit.Hidden(edit, "controls"));
        Painting(Kit.Hidden(edit, "color_paint"));
        var correcting = Kit.Hidden(edit, "correcting");
        Paths(correcting, "select_objects", "manipulate");
        _ = kit;
    }

    public static void BuildRootPanels(Kit kit, GameObject root)
    {
        Workshop(Kit.Hidden(root, "database"));
        Link(Kit.Hidden(root, "dynamic_link_root"));
        SaveLoad(Kit.Hidden(root, "save_load_gui"));
        _ = kit;
    }

    private static void ControlSetup(GameObject c)
    {
        Frame(Paths(c, "main")[0]);
        Paths(c, "main/show_controls", "show_controls/list",
            "create_button/chose_position", "create_button/pc_button_input", "create_button/chose_objects",
            "create_button/chose_objects_directions", "create_button/chose_ico/icos_list",
            "edit_button/chose_button/keys_list/list", "edit_button/chose_editor", "edit_button/edit_position",
            "edit_button/edit_objects", "edit_button/edit_objects_directions", "edit_button/edit_ico/icos_list",
            "control_motors/select_motor/inicators_root", "remove_button/keys_list/list");
        var window = Frame(Paths(c, "control_motors/motor_correct/window")[0]);
        foreach (var row in new[] { "speed", "velocity" })
        {
            var r = Ui.Element(window, row);
            Ui.InputField(r, "input_" + row);
            var slider = Ui.Slider(r, "slider_" + row, 0, 1, 0);
            Ui.Text(slider.gameObject, "max", "", 20);
        }
    }

    private static void Painting(GameObject p)
    {
        p.AddComponent<Animator>();
        var pallete = Frame(Paths(p, "pallete")[0]);
        Ui.Image(pallete, "color", null, Color.White);
        Ui.Element(pallete, "p");
        foreach (var ch in new[] { "r", "g", "b" }) Ui.Slider(pallete, ch, 0, 1, 0.5f);
        Paths(p, "used_colors/list");
    }

    private static void Workshop(GameObject w)
    {
        var send = Paths(w, "send_creation/info/window")[0];
        Frame(send);
        Ui.InputField(send, "name_input");
        Paths(w, "id_allert", "blocks_count_allert", "user_info", "creation_sended", "wait_shade");
        var list = Paths(w, "load_creations")[0];
        Frame(list);
        Paths(list, "creations_list/list", "next", "prev");
        Paths(w, "connection_error", "database_work");
    }

    private static void Link(GameObject l)
    {
        var window = Frame(Paths(l, "load_from_link/window")[0]);
        Ui.Image(window, "ico", null, Color.White);
        Ui.Text(window, "name", "", 24);
        Ui.Text(window, "creator", "", 20);
        Paths(l, "wait_shade");
    }

    private static void SaveLoad(GameObject s)
    {
        foreach (var kind in new[] { "save", "save_world" })
        {
            var back = Frame(Paths(s, kind + "/save/back")[0]);
            Ui.InputField(back, "input");
            Paths(s, kind + "/allready_name");
        }
        foreach (var kind in new[] { "load", "load_world" })
        {
            Frame(Paths(s, kind + "/load_list")[0]);
            Paths(s, kind + "/load_list/saves_list/list", kind + "/no_saves");
        }
    }

    /// <summary>Makes every element along each path (filling its parent) and returns the last of each.</summary>
    private static List<GameObject> Paths(GameObject root, params string[] paths)
    {
        var last = new List<GameObject>();
        foreach (var path in paths)
        {
            var at = root;
            foreach (var part in path.Split('/'))
                at = at.transform.Find(part)?.gameObject ?? Ui.Element(at, part);
            last.Add(at);
        }
        return last;
    }

    /// <summary>An empty white card in the middle of the screen behind the element's contents.</summary>
    private static GameObject Frame(GameObject go)
    {
        var rt = go.RectTransform();
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        var card = go.AddComponent<Panel>();
        card.color = UiTheme.Surface;
        card.cornerRadius = 24;
        card.shadowSize = 24;
        return go;
    }
}
