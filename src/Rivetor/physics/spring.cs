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

/// <summary>Draws the many anchors of a block as one merged mesh (run once at start-up); the anchors stay where they are.</summary>
public sealed class combine_anchors : Component
{
    protected override void Start()
    {
        var anchors = GetComponentsInChildren<Core.anhor>().Where(a => object_nebrhods.IsOwnAnchor(a, gameObject)).ToList();
        if (anchors.Count < 2) return;
        var first = anchors[0].transform;
        var toFirst = first.worldToLocalMatrix;
        var parts = new List<(Mesh, Matrix4x4)>();
        Material? material = null;
        foreach (var a in anchors)
        {
            var r = a.GetComponent<MeshRenderer>();
            if (r?.mesh == null) continue;
            parts.Add((r.mesh, a.transform.localToWorldMatrix * toFirst));
            if (a.transform == first) material = r.sharedMaterial;
        }

        var combined = scene.CreateObject("combined", first);
        combined.transform.localPosition = Vector3.Zero;
        combined.transform.localRotation = Quaternion.Identity;
        combined.transform.localScale = Vector3.One;
        int joints = scene.Layers.NameToLayer("joints");
        if (joints >= 0) combined.layer = joints;
        combined.AddComponent<Core.anhor>();
        if (parts.Count > 0)
        {
            var mr = combined.AddComponent<MeshRenderer>();
            mr.mesh = Mesh.Combine(parts);
            mr.sharedMaterial = material;
        }
        foreach (var a in anchors)
        {
            if (a.GetComponent<MeshRenderer>() is { } r) r.enabled = false;
            if (a.transform != first) a.transform.SetParent(combined.transform, true);
        }
    }
}
