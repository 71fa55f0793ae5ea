using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Keeps an axes marker at a fixed place on the screen, unrotated.</summary>
public sealed class axies_gizmos : Component
{
    /// <summary>x and y in percent of the screen size, z the distance in front of the camera.</summary>
    public Vector3 screen_procent = new(8, 12, 6);
    public Vector3 screen_pos;
    public Vector3 pos;
    public Camera? cam;

    protected override void Start() => cam = Camera.FindMain(scene);

    protected override void LateUpdate()
    {
        cam ??= Camera.FindMain(scene);
        if (cam == null) return;
        screen_pos = new Vector3(screen_procent.X * (cam.pixelWidth / 100), screen_procent.Y * (cam.pixelHeight / 100), screen_procent.Z);
        pos = cam.ScreenToWorldPoint(screen_pos);
        transform.SetPositionAndRotation(pos, Quaternion.Identity);
    }
}
