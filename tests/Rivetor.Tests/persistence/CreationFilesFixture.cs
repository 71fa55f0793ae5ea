using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Persistence;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Persistence;

/// <summary>
/// A small game scene for the creation files: the controller with every panel it binds (the save and load dialogs
/// as the game builds them), a catalogue of a cube and a motor, and one creation being edited. Each fixture keeps
/// its files in a temporary data folder of its own.
/// </summary>
internal sealed class CreationFilesFixture : IDisposable
{
    public const double Dt = 1.0 / 60.0;
    public const float CatalogueMotorSpeed = 2f, CatalogueMotorVelocity = 7f;

    private readonly bool _ownsFolder;

    /// <param name="gameInterface">
    /// The game's own interface instead of a bare set of panels, with the save and load dialogs built into it and
    /// the edit panel's Save and Load buttons wired, as the scene builder does.
    /// </param>
    public CreationFilesFixture(string? dataDir = null, Action<constructor>? beforeStart = null, bool gameInterface = false)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "rivetor-files-" + Guid.NewGuid().ToString("N"));
        scene = new Scene(new SceneOptions { DataDirectory = DataDir, RandomSeed = 5, ScreenWidth = 1280, ScreenHeight = 720 });
        scene.Settings.SetString(localizator.LanguageSetting, "en");
        for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        GameLayers.Setup(scene);

        RegisterBlock("cube", motor: false);
        RegisterBlock("motor", motor: true);
        var rootCube = scene.CreateTemplate("root_cube");
        rootCube.AddComponent<obj_info>().deletable = false;
        rootCube.AddComponent<object_nebrhods>();
        var creationTemplate = scene.CreateTemplate("creation");
        creationTemplate.AddComponent<creation>().root_cube = rootCube;
        scene.Instantiate(rootCube, creationTemplate.transform).name = "root_cube";

        var camera = scene.CreateObject("Camera");
        camera.tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 5, -12);
        camera.transform.LookAt(Vector3.Zero);

        GameObject root;
        if (gameInterface)
        {
            ui = Interface.Build(scene, new GameOptions());
            root = ui.root;
            cons = ui.cons;
        }
        else
        {
            var canvas = Ui.CreateCanvas(scene);
            root = Ui.Element(canvas.gameObject, "constructor_root");
            BuildSkeleton(root);
            cons = root.AddComponent<constructor>();
            root.AddComponent<localizator>();
            root.AddComponent<audio_man>();
            Ui.Element(root, "help").AddComponent<helper>();
        }
        cons.creation_template = creationTemplate;
        SaveLoadPanels.Build(root.transform.Find("save_load_gui")!.gameObject, cons);
        if (ui != null)
        {
            InterfaceParts.Enable(ui.save_button, cons.SaveConstruction);
            InterfaceParts.Enable(ui.load_button, cons.LoadConstructions);
        }
        beforeStart?.Invoke(cons);

        var go = scene.Instantiate(creationTemplate, Vector3.Zero, Quaternion.Identity);
        go.name = "car";
        cr = go.GetComponent<creation>()!;
        Frame();
        cons.SelectCreationForEdit(cr);
        Frame();
    }

    /// <summary>The game's interface, when the fixture uses it.</summary>
    public InterfaceParts? ui { get; }

    public Scene scene { get; }
    public constructor cons { get; }
    public creation cr { get; }
    public string DataDir { get; }
    public string SavesDir => Path.Combine(DataDir, "saves");
    public audio_man aud => cons.aud!;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    private void RegisterBlock(string name, bool motor)
    {
        var t = scene.CreateTemplate(name);
        var info = t.AddComponent<obj_info>();
        info.category_index = 1;
        t.AddComponent<object_nebrhods>();
        t.AddComponent<MeshRenderer>().mesh = MeshBuilder.Box(Vector3.One);
        if (motor)
        {
            var m = t.AddComponent<object_control>();
            m.speed = CatalogueMotorSpeed;
            m.max_angular_velocity = CatalogueMotorVelocity;
        }
        scene.Templates.Register("objs/" + name, t);
    }

    /// <summary>Every panel the controller binds outside the save and load dialogs (those the game's own builder makes).</summary>
    private static void BuildSkeleton(GameObject root)
    {
        string[] paths =
        [
            "creations/music", "create_new_creation/static", "creation_edit_control", "remove_creation_q",
            "constructor/building/objs_list/categories", "constructor/building/objs_list/cubes/list",
            "constructor/building/objs_list/mechs/list", "constructor/building/objs_list/wheels/list",
            "constructor/building/objs_list/fly/list", "constructor/building/objs_list/water/list",
            "constructor/building/objs_list/back", "constructor/preview_modifier", "constructor/deleting",
            "constructor/delete_all", "constructor/focus", "constructor/controls", "constructor/color_paint",
            "constructor/correcting", "database", "dynamic_link_root", "controls/cam_folow", "controls/controls_root",
            "save_load_gui", "rate_game",
        ];
        foreach (var path in paths)
        {
            var at = root;
            foreach (var part in path.Split('/'))
                at = at.transform.Find(part)?.gameObject ?? Ui.Element(at, part);
        }
        foreach (var hidden in new[] { "create_new_creation", "creation_edit_control", "remove_creation_q", "constructor", "database",
                     "dynamic_link_root", "controls", "save_load_gui", "rate_game" })
            root.transform.Find(hidden)!.gameObject.SetActive(false);
    }

    /// <summary>Places a catalogue block in the creation as the placing step does, at a local position.</summary>
    public GameObject Place(string block, Vector3 localPosition)
    {
        cons.cur_obj = cons.all_objs.First(o => o.name == block);
        var preview = scene.CreateObject("preview");
        preview.transform.position = cr.transform.TransformPoint(localPosition);
        cons.object_preview = preview;
        var placed = cons.CreateObject(cr, null)!;
        scene.Destroy(preview);
        cons.object_preview = null;
        return placed;
    }

    public string SaveFolder(string name) => Path.Combine(SavesDir, name);
    public string RecordFile(string name) => Path.Combine(SavesDir, name, name + ".rv2");
    public string SnapshotFile(string name) => Path.Combine(SavesDir, name, name + ".jpg");

    /// <summary>Opens the save dialog: with the edit panel's button in the game's interface, else by the operation.</summary>
    public void OpenSave()
    {
        if (ui != null) Click(ui.save_button.gameObject);
        else cons.SaveConstruction();
    }

    /// <summary>Opens the load dialog likewise.</summary>
    public void OpenLoad()
    {
        if (ui != null) Click(ui.load_button.gameObject);
        else cons.LoadConstructions();
    }

    /// <summary>Saves the current creation under <paramref name="name"/> through the dialog.</summary>
    public void SaveAs(string name)
    {
        cons.SaveConstruction();
        cons.SaveNameInput(name);
        cons.SaveConstructionOk();
    }

    /// <summary>The live entries of the load list, in list order.</summary>
    public List<creation_load_button> Entries()
        => cons.load_list.transform.children.Select(t => t.gameObject).Where(g => g.IsAlive)
            .Select(g => g.GetComponent<creation_load_button>()!).ToList();

    public creation_load_button Entry(string name) => Entries().Single(e => e.load_name == name);

    /// <summary>A mouse click at the centre of an element, through the input model.</summary>
    public void Click(GameObject element)
    {
        Frame();
        var p = element.RectTransform().GetScreenRect().center;
        scene.Input.SetMousePosition(p);
        Frame();
        scene.Input.PressMouse(0);
        Frame();
        scene.Input.ReleaseMouse(0);
        Frame();
    }

    public void Type(string text)
    {
        scene.Input.TypeText(text);
        Frame();
    }

    public void Dispose()
    {
        scene.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
