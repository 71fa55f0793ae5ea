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
        cam.tag = "MainCamera";
        cam.AddComponent<free_look>();
    }
}
