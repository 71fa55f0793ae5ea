using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>
/// The orbit camera: a pivot that turns and glides, with the real camera as its child "Camera" behind it.
/// Right mouse button or one finger turns, the wheel or a pinch zooms, the middle button or two fingers pan.
/// </summary>
public sealed class orbit_cam : Component
{
    public float max_x = 80;
    public float speed_rotation = 6;
    public Vector3 angle_vector;
    public Vector3 mouse_delta, mouse_prev_pos;
    public Transform? cam;
    public Vector3 cam_local_pos;
    public float cam_zoom_speed = 1;
    public Vector3 input_vector;
    public Vector3 cam_pos;
    public float cam_move_speed = 4;
    public float input_sensetivity = 1;
    public float touch_sensetivity = 1;
    public float touch_zoom_value;
    public float start_touch_dist;
    public float old_touch_dist;
    public GameObject? target;
    public bool folow;
    public bool can_root;
    /// <summary>Closest the camera comes to the pivot, so it never sits inside the block it looks at.</summary>
    public float min_distance = 2.5f;
    /// <summary>The ground's height at a point (x, z), when the world has ground the camera must stay above.</summary>
    [NotCopied] public Func<float, float, float>? ground_height;
    /// <summary>Farthest the pivot trails behind the creation it follows.</summary>
    public float max_follow_lag = 1.5f;
    /// <summary>Least height of the camera over the ground.</summary>
    public float ground_clearance = 0.6f;
    // A mouse drag that began over the interface belongs to it, not to the camera (per button: right, middle).
    [NotCopied] private bool _rightFromUi, _middleFromUi;
    // Whether the camera was lifted over the ground and turned to its pivot in the last frame.
    [NotCopied] private bool _lifted;

    protected override void Start()
    {
        mouse_prev_pos = new Vector3(input.mousePosition, 0);
        angle_vector = SignedEuler(transform.eulerAngles) / speed_rotation;
        cam = transform.Find("Camera");
        if (cam != null) cam_local_pos = cam.localPosition;
        cam_pos = transform.position;
    }

    private static Vector3 SignedEuler(Vector3 e) => new(MathUtil.WrapSigned(e.X), MathUtil.WrapSigned(e.Y), MathUtil.WrapSigned(e.Z));

    protected override void Update()
    {
        if (input.GetMouseButtonDown(1)) _rightFromUi = input.IsPointerOverUI();
        if (input.GetMouseButtonDown(2)) _middleFromUi = input.IsPointerOverUI();
        Rot();
        Zoom();
        Move();
    }

    public void SetFolow(GameObject? t, bool f)
    {
        folow = f;
        target = t;
    }

    public void SetNewCamPos(Vector3 pos) => cam_pos = pos;

    private void Rot()
    {
        // A turn starts from where the button went down: the movement of the frame it went down in (the pointer
        // jumping there) turns nothing.
        if (input.GetMouseButton(1) && !_rightFromUi && !input.GetMouseButtonDown(1))
        {
            var mouse = new Vector3(input.mousePosition, 0);
            mouse_delta = mouse - mouse_prev_pos;
            mouse_prev_pos = mouse;
            angle_vector.X -= input.GetAxis("Mouse Y");
            angle_vector.Y += input.GetAxis("Mouse X");
        }
        if (input.touchCount == 1)
        {
            var t = input.GetTouch(0);
            if (input.IsPointerOverUI(t.fingerId)) can_root = false;
            else if (can_root)
            {
                var d = t.deltaPosition * time.deltaTime;
                angle_vector.X -= d.Y;
                angle_vector.Y += d.X;
            }
        }
        if (input.touchCount == 0) can_root = true;
        angle_vector.X = Math.Clamp(angle_vector.X, -max_x, max_x);
        transform.eulerAngles = angle_vector * speed_rotation;
    }

    private void Zoom()
    {
        // The wheel over a panel, a list or a dialog scrolls that, not the view.
        if (!input.IsPointerOverUI()) cam_local_pos.Z += input.mouseScroll;
        if (input.touchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            if (t1.phase == TouchPhase.Began) old_touch_dist = Vector2.Distance(t0.position, t1.position);
            if (Vector2.Dot(t0.deltaPosition, t1.deltaPosition) < 0)
            {
                float d = Vector2.Distance(t0.position, t1.position);
                touch_zoom_value = d;
                if (d > 0) cam_local_pos.Z = cam_local_pos.Z * old_touch_dist / d;
                old_touch_dist = d;
            }
        }
        if (cam_local_pos.Z > -min_distance) cam_local_pos.Z = -min_distance;
        if (cam != null) cam.localPosition = cam_local_pos;
    }

    /// <summary>
    /// Keeps the camera above the ground: closer to the pivot along its line of sight, else lifted and turned to
    /// look at the pivot still, so that what the camera orbits never leaves the view.
    /// </summary>
    private void StayAboveGround()
    {
        if (cam == null || ground_height == null) return;
        // A lift of the frame before turned the camera; each frame starts from the pivot's own view.
        if (_lifted)
        {
            cam.localRotation = Quaternion.Identity;
            _lifted = false;
        }
        bool Above(Vector3 p) => p.Y >= ground_height(p.X, p.Z) + ground_clearance;
        var at = cam.position;
        if (Above(at)) return;
        var pivot = transform.position;
        const int steps = 24;
        for (int i = steps - 1; i >= 0; i--)
        {
            var p = Vector3.Lerp(pivot, at, (float)i / steps);
            if (Vector3.Distance(p, pivot) < min_distance) break;
            if (!Above(p)) continue;
            cam.position = p;
            return;
        }
        cam.position = new Vector3(at.X, ground_height(at.X, at.Z) + ground_clearance, at.Z);
        cam.LookAt(pivot);
        _lifted = true;
    }

    private void Move()
    {
        if (input.GetMouseButton(2) && !_middleFromUi && !input.GetMouseButtonDown(2))
        {
            // The point under the cursor follows it: the pan is the mouse's movement at the pivot's distance.
            input_vector = new Vector3(-input.mouseDelta.X, -input.mouseDelta.Y, 0) * input_sensetivity * WorldPerPixel();
            var shift = Vector3.Transform(input_vector, transform.rotation);
            cam_pos += shift;
            if (!folow) transform.position += shift;
        }
        if (input.touchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            if (Vector2.Dot(t0.deltaPosition, t1.deltaPosition) > 0.8f)
            {
                input_vector = new Vector3(-t0.deltaPosition.X, -t0.deltaPosition.Y, 0) * touch_sensetivity;
                cam_pos += Vector3.Transform(input_vector, transform.rotation) * cam_move_speed * time.deltaTime;
            }
        }
        if (folow && target is { IsDestroyed: false }) cam_pos = target.transform.position;
        var glided = Vector3.Lerp(transform.position, cam_pos, Math.Clamp(cam_move_speed * time.deltaTime, 0f, 1f));
        // Following, the pivot keeps within a short lag of its target at any speed, so the creation stays in view.
        if (folow && target is { IsDestroyed: false } && Vector3.Distance(glided, cam_pos) > max_follow_lag)
            glided = cam_pos + Vector3.Normalize(glided - cam_pos) * max_follow_lag;
        transform.position = glided;
        StayAboveGround();
    }

    // World units one screen pixel spans at the pivot's distance.
    private float WorldPerPixel()
    {
        float fov = cam?.gameObject.GetComponent<Camera>()?.fieldOfView ?? 60f;
        float h = MathF.Max(1, scene.Screen.Height);
        return 2f * MathF.Abs(cam_local_pos.Z) * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f) / h;
    }
}
