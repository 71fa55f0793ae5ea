using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>Builds the game's scene in code: layers, the block catalogue, the world, and the interface with its controller.</summary>
public static class SceneBuilder
{
    public static void Build(Engine.Scene scene, GameOptions? options = null)
    {
        options ??= new GameOptions();
        GameLayers.Setup(scene);
        var cam = scene.CreateObject("Main Camera");
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.AddComponent<free_look>();
        var ground = scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(200, 1, 200));
        r.sharedMaterial = new Material(new Color(0.47f, 0.68f, 0.38f)) { gridSpacing = 2 };
        var cube = scene.CreateObject("cube");
        cube.transform.position = new Vector3(0, 0.5f, 0);
        var cr = cube.AddComponent<MeshRenderer>();
        cr.mesh = MeshBuilder.Box(1);
        cr.sharedMaterial = new Material(new Color(0.9f, 0.9f, 0.92f));
    }
}
