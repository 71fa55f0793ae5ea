using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>Builds the game's scene in code: layers, the block catalogue, the world, and the interface with its controller.</summary>
public static class SceneBuilder
{
    public static InterfaceParts Build(Engine.Scene scene, GameOptions? options = null)
    {
        options ??= new GameOptions();
        GameLayers.Setup(scene);
        BuildWorld(scene);
        var ui = Interface.Build(scene, options);
        var cons = ui.cons;
        cons.anhors_layer = GameLayers.AnchorsMask;

        // Features that are built show their buttons.
        InterfaceParts.Enable(ui.drive_button, cons.ControlCreation);
        InterfaceParts.Enable(ui.play_button, cons.InitCreation);
        InterfaceParts.Enable(ui.leave_button, cons.LeaveCreation);
        return ui;
    }

    private static void BuildWorld(Engine.Scene scene)
    {
        var pivot = scene.CreateObject("camera_pivot");
        pivot.transform.position = new Vector3(0, 1, 0);
        pivot.transform.eulerAngles = new Vector3(20, 35, 0);
        pivot.AddComponent<orbit_cam>();
        var cam = scene.CreateObject("Camera", pivot);
        cam.tag = Camera.MainCameraTag;
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().cullingMask = GameLayers.DefaultRenderMask;
        var ground = scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(200, 1, 200));
        r.sharedMaterial = new Material(new Color(0.47f, 0.68f, 0.38f)) { gridSpacing = 2 };
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
    }
}
