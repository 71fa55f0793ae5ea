using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Physics;

/// <summary>
/// A headless scene for play-mode tests: layers, the controller with every panel it binds, a creation template,
/// block templates registered under "objs/", and helpers that place blocks through the controller's placing step.
/// </summary>
internal sealed class PlayKit : IDisposable
{
    public const double Dt = 1 / 60.0;
    public readonly Scene scene;
    public readonly constructor cons;
    public readonly GameObject creation_template;
    public readonly GameObject root_cube;

    public PlayKit(Action<Scene>? blocks = null, bool pcInput = true)
    {
        scene = new Scene(new SceneOptions { RandomSeed = 7 });
        GameLayers.Setup(scene);
        // Help dialogs count as read, so they close at once.
        for (int i = 0; i < 8; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);

        root_cube = TestBlocks.Cube(scene, "root_cube", deletable: false);
        TestBlocks.Cube(scene, "cube");
        blocks?.Invoke(scene);

        creation_template = scene.CreateTemplate("creation");
        var cr = creation_template.AddComponent<creation>();
        cr.root_cube = root_cube;
        var firstChild = scene.Instantiate(root_cube, creation_template.transform);
        firstChild.name = "root_cube";

        cons = BuildInterface(scene);
        cons.is_pc_input = pcInput;
        cons.creation_template = creation_template;
        cons.anhors_layer = GameLayers.AnchorsMask;
        scene.Frame(Dt);
    }

    private static constructor BuildInterface(Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene);
        var root = Ui.Element(canvas.gameObject, "constructor_root");
        var cons = root.AddComponent<constructor>();
        root.AddComponent<audio_man>();
        root.AddComponent<helper>();
        string[] paths =
        [
            "creations", "creations/music", "create_new_creation", "create_new_creation/static", "creation_edit_control",
            "constructor", "constructor/building", "constructor/preview_modifier", "remove_creation_q",
            "constructor/building/objs_list", "constructor/deleting", "constructor/delete_all", "constructor/focus",
            "constructor/controls", "constructor/color_paint", "constructor/correcting", "database", "dynamic_link_root",
            "controls", "controls/cam_folow", "controls/controls_root", "save_load_gui", "rate_game",
        ];
        foreach (var p in paths)
        {
            var slash = p.LastIndexOf('/');
            var parent = slash < 0 ? root : root.transform.Find(p[..slash])!.gameObject;
            Ui.Element(parent, p[(slash + 1)..]);
        }
        var list = root.transform.Find("constructor/building/objs_list")!.gameObject;
        foreach (var n in new[] { "categories", "cubes", "mechs", "wheels", "fly", "water", "back" }) Ui.Element(list, n);
        foreach (var hidden in new[] { "constructor", "controls", "creation_edit_control", "create_new_creation", "remove_creation_q", "save_load_gui", "rate_game" })
            root.transform.Find(hidden)!.gameObject.SetActive(false);
        SaveLoadPanels.Build(root.transform.Find("save_load_gui")!.gameObject, cons);
        return cons;
    }

    /// <summary>A new creation from the template at a world position, made current.</summary>
    public creation NewCreation(Vector3 position, bool isStatic = false)
    {
        var go = scene.Instantiate(creation_template, position, Quaternion.Identity);
        var cr = go.GetComponent<creation>()!;
        cr.creation_data.is_static = isStatic;
        cons.cur_creation = cr;
        return cr;
    }

    /// <summary>Places a catalogue block in <paramref name="cr"/> through the controller's placing step.</summary>
    public GameObject Place(creation cr, string name, Vector3 localPosition, Quaternion? rotation = null)
    {
        cons.cur_obj = cons.all_objs.First(o => o.name == name);
        var r = rotation ?? Quaternion.Identity;
        var record = new ConstructionBlock
        {
            name = name,
            trs = new TRS { xp = localPosition.X, yp = localPosition.Y, zp = localPosition.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = 1, ys = 1, zs = 1 },
        };
        return cons.CreateObject(cr, record)!;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>A wide static ground whose top is at height 0.</summary>
    public GameObject Ground(float y = 0)
    {
        var g = scene.CreateObject("ground");
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        return g;
    }

    public void Dispose() => scene.Dispose();
}

/// <summary>
/// Block templates of the tests, made like the catalogue's: the block's origin is the centre of the face it attaches
/// with and its +Y points away from that face; anchors are children with an <see cref="anhor"/> and a small collider
/// on the anchor layer; a joint block has its <see cref="joint"/> on a child (the moving part) with that side's anchors
/// below it, and its base scans at its own origin.
/// </summary>
internal static class TestBlocks
{
    public static GameObject Template(Scene scene, string name, bool deletable = true, float mass = 1, bool canAttach = true, bool scanSelf = false)
    {
        var t = scene.CreateTemplate(name);
        t.AddComponent<obj_info>().deletable = deletable;
        var nb = t.AddComponent<object_nebrhods>();
        nb.mass = mass;
        nb.can_attach = canAttach;
        nb.scan_self = scanSelf;
        scene.Templates.Register("objs/" + name, t);
        return t;
    }

    public static GameObject Anchor(GameObject parent, Vector3 localPosition, Quaternion localRotation)
    {
        var a = parent.scene.CreateObject("anchor", parent);
        a.transform.localPosition = localPosition;
        a.transform.localRotation = localRotation;
        a.layer = GameLayers.Anchors;
        a.AddComponent<anhor>();
        a.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.02f, 0.2f);
        return a;
    }

    /// <summary>Anchors at the centres of the faces of a box of size <paramref name="s"/> standing on the origin.</summary>
    public static void BoxAnchors(GameObject parent, Vector3 s, float baseY = 0, bool bottom = true)
    {
        float cy = baseY + s.Y / 2;
        Anchor(parent, new Vector3(0, baseY + s.Y, 0), Quaternion.Identity);
        if (bottom) Anchor(parent, new Vector3(0, baseY, 0), MathUtil.Euler(180, 0, 0));
        Anchor(parent, new Vector3(s.X / 2, cy, 0), MathUtil.Euler(0, 0, -90));
        Anchor(parent, new Vector3(-s.X / 2, cy, 0), MathUtil.Euler(0, 0, 90));
        Anchor(parent, new Vector3(0, cy, s.Z / 2), MathUtil.Euler(90, 0, 0));
        Anchor(parent, new Vector3(0, cy, -s.Z / 2), MathUtil.Euler(-90, 0, 0));
    }

    public static GameObject Cube(Scene scene, string name, bool deletable = true, float mass = 1, bool canAttach = true)
    {
        var t = Template(scene, name, deletable, mass, canAttach);
        var box = t.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.5f, 0);
        box.size = Vector3.One;
        BoxAnchors(t, Vector3.One);
        return t;
    }

    /// <summary>
    /// A joint block: a thin base (0.3 high) and a moving part "axis" above it (0.7 high) holding the joint, with one
    /// anchor on its top. The base has no anchors of its own: it scans at its origin.
    /// </summary>
    public static GameObject JointBlock(Scene scene, string name, JointType type, JointParams? jp = null, ControlType? control = null)
    {
        var t = Template(scene, name, scanSelf: true);
        var b = t.AddComponent<BoxCollider>();
        b.center = new Vector3(0, 0.15f, 0);
        b.size = new Vector3(1, 0.3f, 1);
        var axis = scene.CreateObject("axis", t);
        axis.transform.localPosition = new Vector3(0, 0.3f, 0);
        axis.layer = GameLayers.Joints;
        var j = axis.AddComponent<joint>();
        j.type = type;
        j.joint_params = jp ?? new JointParams();
        var m = axis.AddComponent<BoxCollider>();
        m.center = new Vector3(0, 0.35f, 0);
        m.size = new Vector3(0.9f, 0.7f, 0.9f);
        Anchor(axis, new Vector3(0, 0.7f, 0), Quaternion.Identity);
        if (control is { } c) t.AddComponent<object_control>().c_type = c;
        return t;
    }
}
