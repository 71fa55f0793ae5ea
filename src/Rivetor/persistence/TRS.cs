namespace Rivetor.Persistence;

/// <summary>A block's placement: local position, world rotation (quaternion x, y, z, w), local scale.</summary>
[Serializable]
public partial class TRS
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
}
