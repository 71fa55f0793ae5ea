using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Records;

/// <summary>A block's placement: local position, world rotation (quaternion x, y, z, w), local scale.</summary>
[Serializable]
public class TRS
{
    public float xp;
    public float yp;
    public float zp;
    public float xa;
    public float ya;
    public float za;
    public float wa;
    public float xs;
    public float ys;
    public float zs;

    public TRS()
    {
    }

    /// <summary>Local position, world rotation and local scale of a block's transform.</summary>
    public static TRS FromTransform(Transform t) => FromPose(t.localPosition, t.rotation, t.localScale);

    /// <summary>A placement at local position <paramref name="p"/> with world rotation <paramref name="r"/>, unscaled unless <paramref name="s"/> says otherwise.</summary>
    public static TRS FromPose(Vector3 p, Quaternion r, Vector3? s = null)
    {
        var k = s ?? Vector3.One;
        return new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = k.X, ys = k.Y, zs = k.Z };
    }
}
