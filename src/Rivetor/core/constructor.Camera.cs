using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

public sealed partial class constructor
{
    public Sprite? cam_lock_texture;
    public Sprite? cam_unlock_texture;

    public void OpenFocusGUI()
    {
        touch_moved = true;
        SwitchPanel(building_gui, focus_gui, EditorState.Focus);
    }

    public void CloseFocusGUI()
    {
        touch_moved = true;
        SwitchPanel(focus_gui, building_gui, EditorState.Building);
    }

    private void FocusInput() => PointerInput(static (c, p) => c.SetCamFocus(p));

    public void SetCamFocus(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null || cam_control == null) return;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (scene.Physics.Raycast(ray.origin, ray.direction, out var hit)) cam_control.cam_pos = hit.point;
    }

    /// <summary>Least distance of the camera from a creation just opened for editing, so a lone block leaves room to build round it.</summary>
    public const float EditViewMinDistance = 9f;
    /// <summary>Room round a creation opened for editing: more than a snapshot's, the panels cover the sides of the view.</summary>
    public const float EditViewMargin = 1.6f;

    /// <summary>The camera looks at the middle of the current creation from a distance that shows all of it between the panels.</summary>
    private void FrameCreationForEditing()
    {
        if (cur_creation?.root_cube_inst == null || cam_control == null) return;
        var main = Camera.FindMain(scene);
        var (centre, distance) = Framing(cur_creation.gameObject, main?.fieldOfView ?? 60f, EditViewMargin);
        cam_control.cam_pos = centre;
        cam_control.cam_local_pos.Z = -Math.Clamp(distance, EditViewMinDistance, cam_control.max_distance);
    }

    public void ResetFocus()
    {
        touch_moved = true;
        if (cur_creation != null && cam_control != null) cam_control.cam_pos = cur_creation.transform.position;
        PlayClick();
    }

    public void LockCam(bool l)
    {
        cam_control?.SetFolow(cur_creation?.root_cube_inst, l);
        var ico = cam_lock_button.transform.Find("ico")?.gameObject.GetComponent<Image>();
        if (ico != null) ico.sprite = l ? cam_lock_texture : cam_unlock_texture;
        var icon = cam_lock_button.transform.Find("ico")?.gameObject.GetComponent<IconImage>();
        if (icon != null) icon.icon = l ? IconKind.Lock : IconKind.Unlock;
    }

    public void CamLockButton()
    {
        LockCam(!(cam_control?.folow ?? false));
        PlayClick();
    }

    /// <summary>Every camera off (camera blocks told so), then the cameras of the main-camera object on.</summary>
    public void ActivateMainCamera()
    {
        foreach (var cam in Camera.AllCameras(scene))
        {
            cam.enabled = false;
            cam.GetComponentInParent<custom_camera>()?.SetEnable(false);
        }
        var main = scene.FindWithTag(Camera.MainCameraTag);
        if (main == null) return;
        foreach (var cam in main.GetComponentsInChildren<Camera>(includeInactive: true)) cam.enabled = true;
    }
}
