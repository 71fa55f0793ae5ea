using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>
/// The drop line and ground shadow under a hovering preview: a line from the preview's bottom straight down to
/// whatever lies below it, and a flat shadow there, so the player sees where the new creation will stand.
/// </summary>
public sealed class preview_shadow : Component
{
    /// <summary>Height of the line's start below the object's origin.</summary>
    public float bottom = 0.5f;
    public float max_distance = 200f;
    public LineRenderer? line;
    public Transform? shadow;

    protected override void LateUpdate()
    {
        var from = transform.position - new Vector3(0, bottom, 0);
        bool hit = scene.Physics.Raycast(from, -Vector3.UnitY, out var h, max_distance);
        if (line != null)
        {
            line.enabled = hit;
            if (hit)
            {
                line.positionCount = 2;
                line.SetPosition(0, from);
                line.SetPosition(1, h.point);
            }
        }
        if (shadow != null)
        {
            shadow.gameObject.SetActive(hit);
            if (hit) shadow.SetPositionAndRotation(h.point + h.normal * 0.03f, MathUtil.FromToRotation(Vector3.UnitY, h.normal));
        }
    }
}
