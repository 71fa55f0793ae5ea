using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Tests;

/// <summary>What a player's hand does, frame by frame, on a scene's input model.</summary>
internal static class PlayerInput
{
    public const double Dt = 1.0 / 60.0;

    /// <summary>Mouse over the point, press and release the left button, over three frames.</summary>
    public static void Click(Scene scene, Vector2 p)
    {
        scene.Input.SetMousePosition(p);
        scene.Frame(Dt);
        scene.Input.PressMouse(0);
        scene.Frame(Dt);
        scene.Input.ReleaseMouse(0);
        scene.Frame(Dt);
    }

    /// <summary>A one-finger tap at the point, optionally moved on the way, over two or three frames.</summary>
    public static void Tap(Scene scene, Vector2 p, Vector2? moveTo = null)
    {
        scene.Input.SetTouch(0, p);
        scene.Frame(Dt);
        if (moveTo is { } m)
        {
            scene.Input.SetTouch(0, m);
            scene.Frame(Dt);
        }
        scene.Input.EndTouch(0);
        scene.Frame(Dt);
    }
}
