using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine;

/// <summary>Pictures of the scene for save files and icons.</summary>
public static class Snapshot
{
    /// <summary>
    /// The view of <paramref name="camera"/> (the main camera when null) at the screen's size, 8-bit RGB.
    /// Without a drawing layer, or without a camera, the picture is the sky of the scene's render settings.
    /// </summary>
    public static PixelImage Take(Scene scene, Camera? camera = null)
    {
        int w = Math.Max(1, scene.Screen.Width), h = Math.Max(1, scene.Screen.Height);
        camera ??= Camera.FindMain(scene);
        var source = scene.TryGetService<ISnapshotSource>();
        if (camera != null && source != null) return source.Capture(camera, w, h);
        return SkyImage(scene, camera, w, h);
    }

    /// <summary>The sky as the camera would see it with nothing in the way.</summary>
    public static PixelImage SkyImage(Scene scene, Camera? camera, int width, int height)
    {
        var settings = RenderSettings.Of(scene);
        var img = new PixelImage(width, height, PixelFormat.Rgb24);
        float pitchDeg = 0f, fov = 60f;
        if (camera != null)
        {
            var f = camera.transform.forward;
            pitchDeg = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            fov = camera.fieldOfView;
        }
        var px = img.Pixels;
        for (int y = 0; y < height; y++)
        {
            // Elevation of this row's centre ray above the horizon.
            float ny = 1f - (y + 0.5f) / height * 2f;
            float elev = pitchDeg + MathF.Atan(ny * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f)) * MathUtil.Rad2Deg;
            var c = settings.SkyColor(new Vector3(0, MathF.Sin(elev * MathUtil.Deg2Rad), MathF.Cos(elev * MathUtil.Deg2Rad)));
            byte r = c.R8, g = c.G8, b = c.B8;
            int row = y * width * 3;
            for (int x = 0; x < width; x++)
            {
                px[row + x * 3] = r;
                px[row + x * 3 + 1] = g;
                px[row + x * 3 + 2] = b;
            }
        }
        img.Touch();
        return img;
    }
}
