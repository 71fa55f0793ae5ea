using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>
/// The shaft of a piston: it reaches from inside the housing to the moving cap wherever the cap is, so an extended
/// piston shows no gap between its cylinder and its cap.
/// </summary>
public sealed class piston_shaft : Component
{
    /// <summary>The moving cap the shaft reaches.</summary>
    public Transform? rod;
    /// <summary>Where the shaft starts, along the block's Z, inside the housing.</summary>
    public float bottom = 0.15f;
    /// <summary>How far into the cap the shaft goes, along the cap's Z.</summary>
    public float into_cap = 0.01f;

    protected override void LateUpdate() => Reach();

    public void Reach()
    {
        if (rod == null || transform.parent == null) return;
        var block = transform.parent;
        float top = block.InverseTransformPoint(rod.TransformPoint(new Vector3(0, 0, into_cap))).Z;
        transform.localPosition = new Vector3(0, 0, bottom);
        transform.localRotation = Quaternion.Identity;
        transform.localScale = new Vector3(1, 1, MathF.Max(0.02f, top - bottom));
    }
}
