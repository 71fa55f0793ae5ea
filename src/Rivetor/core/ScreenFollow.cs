using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>Places a rectangle over the screen point of a scene object, inside a screen-overlay rectangle.</summary>
internal static class ScreenFollow
{
    /// <summary>
    /// What every follower does each frame: finds the main camera on first use (kept in <paramref name="cam"/>) and
    /// places <paramref name="self"/> over <paramref name="target"/>. False when there is nothing to follow or no
    /// camera, or when the target is behind the camera.
    /// </summary>
    public static bool Follow(Scene scene, ref Camera? cam, RectTransform? self, RectTransform? root, Transform? target, out Vector2 screen, out Vector2 local)
    {
        screen = local = default;
        if (target is not { gameObject.IsAlive: true } || root == null || self == null) return false;
        cam ??= Camera.FindMain(scene);
        return cam != null && Place(self, root, cam, target.position, out screen, out local);
    }

    /// <summary>Returns false when the point is behind the camera (the element is then hidden by its owner).</summary>
    public static bool Place(RectTransform self, RectTransform root, Camera cam, Vector3 world, out Vector2 screen, out Vector2 local)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        local = default;
        if (s.Z <= 0) return false;
        if (!root.TryScreenToLocalPoint(screen, out local)) return false;
        self.anchoredPosition = local;
        return true;
    }

    /// <summary>
    /// Moves an element placed by <see cref="Place"/> back inside its overlay rectangle, <paramref name="margin"/>
    /// units from the edges, so that a card over a block near the edge of the screen can still be reached.
    /// </summary>
    public static void KeepInside(RectTransform self, RectTransform root, float margin)
    {
        var own = self.rect;
        var area = root.rect;
        var p = self.anchoredPosition;
        float lowX = area.xMin + margin - own.xMin, highX = area.xMax - margin - own.xMax;
        float lowY = area.yMin + margin - own.yMin, highY = area.yMax - margin - own.yMax;
        if (lowX <= highX) p.X = Math.Clamp(p.X, lowX, highX);
        if (lowY <= highY) p.Y = Math.Clamp(p.Y, lowY, highY);
        self.anchoredPosition = p;
    }
}
