using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Controls;

/// <summary>
/// The game's interface with the control editor built into it, a camera, and a creation
/// in edit mode with two controllable blocks (one with a joint part on the joints layer) and two plain ones.
/// Input goes through the input model, as a player's would.
/// </summary>
internal sealed class ControlSetupScene : IDisposable
{
    public readonly Scene scene;
    public readonly InterfaceParts ui;
    public readonly constructor cons;
    public readonly creation cr;
    public readonly Camera cam;
    /// <summary>Two controllable blocks: A (with a joint part) and B.</summary>
    public readonly GameObject a, b;
    /// <summary>The root cube and a plain cube: not controllable.</summary>
    public readonly GameObject root, plain;
    public readonly GameObject jointPart;
    public readonly List<MeshRenderer> renderers = new();
    private readonly Dictionary<MeshRenderer, (Material? material, int layer)> _looks = new();
    public readonly Material blockMaterial = new(new Color(0.8f, 0.8f, 0.8f), "block");
    public readonly Material jointMaterial = new(new Color(0.2f, 0.2f, 0.2f), "joint");

    public ControlSetupScene(bool pcInput, bool helpSeen = true)
    {
        scene = new Scene(new SceneOptions { RandomSeed = 7, ScreenWidth = 1280, ScreenHeight = 720 });
        GameLayers.Setup(scene);
        scene.Settings.SetString(localizator.LanguageSetting, "en");
        foreach (var i in new[] { 0, 1 }) scene.Settings.SetInt(helper.SettingKey(i), 1);
        if (helpSeen) scene.Settings.SetInt(helper.SettingKey(3), 1);

        ui = Interface.Build(scene, new GameOptions { TouchControls = !pcInput });
        cons = ui.cons;
        ControlSetupPanels.Build(ui.root.Find("constructor/controls")!, cons);
        InterfaceParts.Enable(ui.controls_button, cons.GoToCustomControlsSetup);

        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 5, -10);
        camGo.transform.LookAt(new Vector3(0, 0.5f, 0));

        var crGo = scene.CreateObject("creation");
        cr = crGo.AddComponent<creation>();
        var (left, right) = indicator.MakeMaterials(scene);
        root = Block("root_cube", new Vector3(0, 0, 0), controllable: false);
        cr.root_cube_inst = root;
        a = Block("motor_a", new Vector3(-3, 0, 0), controllable: true);
        jointPart = scene.CreateObject("axle", a);
        jointPart.layer = GameLayers.Joints;
        jointPart.transform.localPosition = new Vector3(0, -0.3f, 0);
        jointPart.AddComponent<joint>();
        AddLook(jointPart, jointMaterial, new Vector3(0.4f));
        indicator.Create(a, new Vector3(0, 1, 0), left, right);
        b = Block("motor_b", new Vector3(3, 0, 0), controllable: true);
        indicator.Create(b, new Vector3(0, 1, 0), left, right);
        plain = Block("cube", new Vector3(0, 2, 0), controllable: false);

        scene.Frame(1 / 60.0);
        cons.SelectCreationForEdit(cr);
        scene.Frame(1 / 60.0);
        foreach (var r in renderers) _looks[r] = (r.sharedMaterial, r.gameObject.layer);
    }

    private GameObject Block(string name, Vector3 position, bool controllable)
    {
        var g = scene.CreateObject(name, cr.gameObject);
        g.transform.position = position;
        var info = g.AddComponent<obj_info>();
        g.AddComponent<obj_id>().SetID("");
        if (controllable) g.AddComponent<object_control>();
        AddLook(g, blockMaterial, Vector3.One);
        cr.creation_objects.Add(g);
        cr.AddCreationBlock(info);
        return g;
    }

    private void AddLook(GameObject g, Material m, Vector3 size)
    {
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(size);
        r.sharedMaterial = m;
        g.AddComponent<BoxCollider>().size = size;
        renderers.Add(r);
    }

    public void Dispose() => scene.Dispose();

    // ----- the player's hands -----

    public void Frame() => scene.Frame(1 / 60.0);

    /// <summary>A mouse click (keyboard mode) or a finger tap (touch mode) at a screen point.</summary>
    public void PointAt(Vector2 p)
    {
        if (cons.is_pc_input)
        {
            scene.Input.SetMousePosition(p);
            scene.Input.PressMouse(0);
            Frame();
            scene.Input.ReleaseMouse(0);
            Frame();
        }
        else
        {
            scene.Input.SetMousePosition(-1000, -1000);
            scene.Input.SetTouch(0, p);
            Frame();
            scene.Input.EndTouch(0);
            Frame();
        }
    }

    public void PointAt(GameObject sceneObject) => PointAt(ScreenOf(sceneObject));

    public Vector2 ScreenOf(GameObject g)
    {
        var s = cam.WorldToScreenPoint(g.transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses an interface element at its centre, the way the current input mode does.</summary>
    public void Press(GameObject element)
    {
        Assert.True(element.activeInHierarchy, $"{element.name} is not on the screen");
        UiSystem.Of(scene).UpdateLayout();
        PointAt(element.RectTransform().GetScreenRect().center);
    }

    /// <summary>The button at a path under the control editor ("main/card/entries/button", "create_button/chose_objects/next").</summary>
    public GameObject Control(string path) => cons.control_setup_root.Find(path) ?? throw new InvalidOperationException("no " + path);

    public void Key(KeyCode k)
    {
        scene.Input.PressKey(k);
        Frame();
        scene.Input.ReleaseKey(k);
        Frame();
    }

    /// <summary>The building panel's Controls button.</summary>
    public void OpenSetup() => Press(ui.controls_button.gameObject);

    public GameObject Indicator(GameObject block) => block.GetComponentInChildren<indicator>(includeInactive: true)!.gameObject;

    public string Id(GameObject block) => block.GetComponent<obj_id>()!.id;

    public List<CustomButtonData> Buttons => cr.creation_data.custom_buttons!;

    /// <summary>Every renderer of the creation shows the material and sits on the layer it had when the scene was made.</summary>
    public void AssertLooksUnchanged()
    {
        foreach (var r in renderers)
        {
            var (m, layer) = _looks[r];
            Assert.Same(m, r.sharedMaterial);
            Assert.Equal(layer, r.gameObject.layer);
        }
        Assert.Empty(cons.painted_objs_material_colors);
    }

    public Color ColorOf(GameObject g) => g.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
}
