/*
 * Gives the UI tests a scene with one canvas and plays the user's part: input is set first, then a
 * frame runs so that the UI can react. The kit owns the scene, and disposing the kit disposes it.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

/// <summary>A scene with one canvas, driven frame by frame like a player would.</summary>
internal sealed class UiTestKit : IDisposable
{
    public const double Dt = 1.0 / 60.0;

    public UiTestKit(int width = 1280, int height = 720)
    {
        scene = new Scene(new SceneOptions { ScreenWidth = width, ScreenHeight = height, RandomSeed = 1 });
        canvas = Ui.CreateCanvas(scene);
        root = canvas.gameObject;
    }

    public Scene scene { get; }
    public Canvas canvas { get; }
    public GameObject root { get; }
    public InputState input => scene.Input;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>A plain element with a fixed size at a position relative to its anchor point.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.RectTransform();
        rt.anchorMin = rt.anchorMax = anchor;
        // Without a pivot the anchor serves as one, so pos is the gap between matching corners:
        // anchor (1, 1) with (-10, -20) insets the top-right corner.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public void Click(Vector2 p)
    {
        input.SetMousePosition(p);
        // The pointer arrives a frame before the press, and press and release each get a frame of
        // their own.
        Frame();
        input.PressMouse(0);
        Frame();
        input.ReleaseMouse(0);
        Frame();
    }

    public void Tap(int finger, Vector2 p)
    {
        input.SetTouch(finger, p);
        Frame();
        input.EndTouch(finger);
        Frame();
    }

    public void Dispose() => scene.Dispose();
}
