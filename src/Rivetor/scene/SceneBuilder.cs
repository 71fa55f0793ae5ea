using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>Builds the game's scene in code.</summary>
public static class SceneBuilder
{
    public static void Build(Engine.Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<free_look>();
    }
}
