/*
 * Draws a fixed view of sky, ground, grid and one cube, keeping no state between frames, so Init
 * and Dispose are empty and Render needs only a frame already begun by its caller.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Rivetor.Engine.RaylibHost;

/// <summary>A plain renderer: sky gradient, a ground with a grid, seen from the object tagged "MainCamera".</summary>
public sealed class BasicRenderer : IRenderer
{
    public void Init(Scene scene) { }

    public void Render(Scene scene)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new RColor(150, 200, 240, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RColor(92, 152, 222, 255), new RColor(200, 226, 246, 255));
        var camObj = scene.FindWithTag("MainCamera");
        // Leaves before BeginMode3D, so no 3D mode stays open and the frame shows just the sky.
        if (camObj == null) return;
        var t = camObj.transform;
        // The second argument is a point to look at, not a direction, hence position plus forward.
        var cam = new Camera3D(t.position, t.position + t.forward, t.up, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(400, 400), new RColor(118, 170, 96, 255));
        // 80 cells of 2 units reach from -80 to 80, inside the plane's -200 to 200.
        Raylib.DrawGrid(80, 2f);
        // Centred at half its height, so its base rests on the ground at y = 0.
        Raylib.DrawCube(new Vector3(0, 0.5f, 0), 1, 1, 1, new RColor(230, 230, 230, 255));
        Raylib.DrawCubeWires(new Vector3(0, 0.5f, 0), 1, 1, 1, new RColor(90, 90, 90, 255));
        Raylib.EndMode3D();
    }

    public void Dispose() { }
}
