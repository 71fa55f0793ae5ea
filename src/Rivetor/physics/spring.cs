using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>The coil of a spring or piston block: stretches along its Z with the distance from the block root to the rod.</summary>
public sealed class spring : Component
{
    public Transform? root_obj;
    public Transform? shtock_obj;
    public Vector3 scale;
    public float scale_multipler = 1;

    protected override void Start()
    {
        scale = transform.localScale;
        root_obj = transform.parent;
        shtock_obj = root_obj?.gameObject.GetComponentInChildren<joint>(includeInactive: true)?.transform;
        float d = Distance();
        // A rod that starts at the root gives no measure: the coil then keeps its length per unit of travel.
        scale_multipler = d > 1e-6f ? scale.Z / d : 1;
    }

    private float Distance() => root_obj == null || shtock_obj == null ? 0 : Vector3.Distance(root_obj.position, shtock_obj.position);

    protected override void Update()
    {
        if (root_obj == null || shtock_obj == null) return;
        scale.Z = Distance() * scale_multipler;
        transform.localScale = scale;
    }
}
