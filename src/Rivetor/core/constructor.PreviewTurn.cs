using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>The anchor the preview sits on (its position and outward Z are the seat).</summary>
    public Transform? preview_anchor;

    /// <summary>
    /// Turns the preview about the middle of its block and seats it back on its anchor, so that whatever the axis its
    /// nearest side rests on the anchor's face from outside. (A block's pivot lies on its attaching face: turned about
    /// that pivot, a turn about an axis in the face would swing the block into the block it hangs on.)
    /// </summary>
    private void TurnPreviewAboutCentre(Vector3 angles)
    {
        if (object_preview == null) return;
        var t = object_preview.transform;
        var (lo, hi) = LocalBounds(object_preview);
        var middle = (lo + hi) * 0.5f;
        var before = t.TransformPoint(middle);
        t.Rotate(angles, Space.Self);
        t.position += before - t.TransformPoint(middle);
        if (preview_anchor is not { } a || !a.gameObject.IsAlive) return;
        var seat = a.position;
        var outwards = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, a.rotation));
        float nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            nearest = MathF.Min(nearest, Vector3.Dot(t.TransformPoint(corner) - seat, outwards));
        }
        t.position -= outwards * nearest;
    }

    /// <summary>The box round a block's look in its own space, leaving out its anchor markers.</summary>
    private static (Vector3 lo, Vector3 hi) LocalBounds(GameObject block)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var toBlock = block.transform.worldToLocalMatrix;
        foreach (var r in block.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null || r.GetComponentInParent<anhor>() != null) continue;
            var b = r.mesh.bounds.Transformed(r.transform.localToWorldMatrix * toBlock);
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        return lo.X > hi.X ? (Vector3.Zero, Vector3.Zero) : (lo, hi);
    }
}
