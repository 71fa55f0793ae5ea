/*
 * Keeps yaw, pitch and distance as the only state of the view: Update changes them from the mouse,
 * and Apply works out the whole pose from them each frame, so a pose set from elsewhere does not
 * last.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup.Dev;

/// <summary>Turns its object around a point while the right mouse button is held.</summary>
public sealed class free_look : Component
{
    public Vector3 target = new(0, 0.5f, 0);
    public float distance = 9f;
    public float yaw = 35f;
    public float pitch = 25f;
    public float speed = 3f;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (input.GetMouseButton(1))
        {
            yaw += input.GetAxis("Mouse X") * speed;
            pitch = Math.Clamp(pitch - input.GetAxis("Mouse Y") * speed, -5f, 85f);
        }
        distance = Math.Clamp(distance - input.mouseScroll, 2f, 60f);
        Apply();
    }

    private void Apply()
    {
        var rot = MathUtil.Euler(pitch, yaw, 0);
        transform.rotation = rot;
        // Steps back from the target along the turned Z axis, so distance is the orbit's radius.
        transform.position = target - Vector3.Transform(Vector3.UnitZ, rot) * distance;
    }
}
