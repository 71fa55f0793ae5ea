using Rivetor.Engine;

namespace Rivetor.Persistence;

public partial class TRS
{
    /// <summary>Local position, world rotation and local scale of a block's transform.</summary>
    public static TRS FromTransform(Transform t)
    {
        var p = t.localPosition;
        var r = t.rotation;
        var s = t.localScale;
        return new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = s.X, ys = s.Y, zs = s.Z };
    }
}
