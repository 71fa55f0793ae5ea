using System.Numerics;

namespace Rivetor.Engine;

/// <summary>How an object is shown in its icon.</summary>
public sealed class IconView
{
    /// <summary>Width and height of the picture in pixels.</summary>
    public int size = 128;
    /// <summary>Turn applied to the object before it is viewed (to show its best side up).</summary>
    public Quaternion orientation = Quaternion.Identity;
    /// <summary>Direction the view looks along, in the world after <see cref="orientation"/>: a three-quarter view from above by default.</summary>
    public Vector3 viewDirection = Vector3.Normalize(new Vector3(0.62f, -0.55f, 0.72f));
    /// <summary>Which renderers are drawn; all enabled ones when null.</summary>
    public Func<MeshRenderer, bool>? include;
    /// <summary>Free border around the object, as a fraction of the picture.</summary>
    public float margin = 0.08f;
}
