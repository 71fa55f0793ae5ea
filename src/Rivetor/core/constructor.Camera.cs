using System.Collections;
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Physics;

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
    /// <summary>Farthest a creation opened for editing is framed from: a very long one is seen in part.</summary>
    public const float EditViewMaxDistance = 150f;
    /// <summary>Room round a creation opened for editing: more than a snapshot's, the panels cover the sides of the view.</summary>
    public const float EditViewMargin = 1.25f;

    /// <summary>
    /// The camera looks at the middle of the current creation from a distance that shows all of it between the
    /// panels: at once, and again once a rebuild under way (a played creation going back to its edit form, a load)
    /// has made its blocks, unless the player has moved on to another creation meanwhile.
    /// </summary>
    private void FrameCreationForEditing()
    {
        if (cur_creation == null) return;
        FrameForEditing(cur_creation);
        if (cur_creation.rebuilt_generation != cur_creation.rebuild_generation) StartRoutine(FrameWhenRebuilt(cur_creation));
    }

    private IEnumerator FrameWhenRebuilt(creation cr)
    {
        int generation = cr.rebuild_generation;
        while (cr.IsAlive && cr.rebuild_generation == generation && cr.rebuilt_generation != generation) yield return null;
        if (cr.IsAlive && cr.rebuilt_generation == generation && cur_creation == cr && state == EditorState.Building) FrameForEditing(cr);
    }

    private void FrameForEditing(creation cr)
    {
        if (cr.root_cube_inst == null || cam_control == null) return;
        var main = Camera.FindMain(scene);
        var (centre, distance) = Framing(cr.gameObject, main?.fieldOfView ?? 60f, EditViewMargin);
        cam_control.cam_pos = centre;
        cam_control.cam_local_pos.Z = -Math.Clamp(distance, EditViewMinDistance, EditViewMaxDistance);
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
