using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

/// <summary>The camera of a camera block, switched on and off by the block's control.</summary>
public sealed class custom_camera : Component
{
    public bool active_camera;
    public Camera? self_camera;
    public underwater_effect? ue;
    public bool can;

    protected override void Start()
    {
        ue = GetComponentInChildren<underwater_effect>(includeInactive: true);
        self_camera = GetComponentInChildren<Camera>(includeInactive: true);
    }

    public void SetEnable(bool b)
    {
        active_camera = b;
        if (ue != null) ue.enabled = b;
    }

    /// <summary>Called every frame with the control value: each press toggles once between this camera and the main one.</summary>
    public void ActivateCamera(float d)
    {
        if (!can && MathF.Abs(d) > 0.1f)
        {
            can = true;
            if (active_camera)
            {
                scene.FindObjectOfType<constructor>(includeInactive: true)?.ActivateMainCamera();
            }
            else
            {
                foreach (var cam in Camera.AllCameras(scene))
                {
                    cam.enabled = false;
                    cam.GetComponentInParent<custom_camera>()?.SetEnable(false);
                }
                if (self_camera != null) self_camera.enabled = true;
                // Switched on with its underwater effect, so a camera block also sees the water from below.
                SetEnable(true);
            }
        }
        if (can && MathF.Abs(d) < 0.1f) can = false;
    }
}
