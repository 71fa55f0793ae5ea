using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>How much room a framed snapshot leaves round the creation (1: it touches the picture's edges).</summary>
    public const float SnapshotMargin = 1.25f;

    /// <summary>
    /// The picture of a save: the main camera's view, moved for the moment along its own line of sight so that the
    /// current creation fills the picture, however far the player had zoomed.
    /// </summary>
    private PixelImage FramedSnapshot(Camera main)
    {
        if (cur_creation == null) return Snapshot.Take(scene, main);
        var t = main.transform;
        var (position, rotation) = (t.localPosition, t.localRotation);
        var (centre, distance) = Framing(cur_creation.gameObject, main.fieldOfView, SnapshotMargin);
        t.position = centre - t.forward * distance;
        try { return Snapshot.Take(scene, main); }
        finally
        {
            t.localPosition = position;
            t.localRotation = rotation;
        }
    }

    /// <summary>The middle of a creation's look and how far a camera with this field of view stands to see all of it.</summary>
    private static (Vector3 centre, float distance) Framing(GameObject creation, float fieldOfView, float margin)
    {
        var box = new Bounds(creation.transform.position, Vector3.Zero);
        foreach (var r in creation.GetComponentsInChildren<MeshRenderer>())
            if (r.mesh != null && r.GetComponentInParent<anhor>() == null) box.Encapsulate(r.bounds);
        float radius = MathF.Max(1f, box.extents.Length());
        return (box.center, radius * margin / MathF.Sin(fieldOfView * 0.5f * MathUtil.Deg2Rad));
    }
}
