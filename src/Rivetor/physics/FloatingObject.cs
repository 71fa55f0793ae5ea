/*
 * Gives a block buoyancy in two stages. At assembly, OnAssembled runs InitFloattingObject, which
 * finds the body, water and collider, records the body's drag and stores the sample points. On
 * later physics steps FixedUpdate pushes the body up at those points by how deep each one lies,
 * and blends its drag to match. It does nothing until that setup has run and SetInWater has
 * switched the float on.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>A float: cut into sample points at assembly, pushed up by the water where they are submerged.</summary>
public sealed class FloatingObject : Component, IAssemblyPart
{
    public bool inited;
    public bool in_water;
    public bool calculateDensity;
    public float density = 0.75f;
    /// <summary>
    /// Grid spacing as a fraction of the collider's size: 0.5 gives two points per axis, at a
    /// quarter and three quarters, so at most 8.
    /// </summary>
    public float normalizedVoxelSize = 0.5f;
    public float dragInWater = 1;
    public float angularDragInWater = 1;
    public WaterVolume? water;
    public Collider? collider;
    public Rigidbody? rigidbody;
    public float initialDrag, initialAngularDrag;
    public Vector3 voxelSize;
    public Vector3[] voxels = [];
    public object_nebrhods? on;
    public bool need_floating = true;

    public void SetInWater(bool b) => in_water = b;

    /// <summary>Assembly: takes the body and the water, cuts the collider into sample points.</summary>
    public void InitFloattingObject()
    {
        collider = GetComponent<Collider>();
        rigidbody = GetComponentInParent<Rigidbody>();
        if (rigidbody != null)
        {
            // Read before FixedUpdate starts changing the body's drag, since these values are the
            // dry end of its blend.
            initialDrag = rigidbody.drag;
            initialAngularDrag = rigidbody.angularDrag;
        }
        on = GetComponent<object_nebrhods>();
        water = scene.FindObjectOfType<WaterVolume>();
        voxels = CutIntoVoxels();
        if (calculateDensity && rigidbody != null)
        {
            float volume = MeshVolume();
            // A mesh without volume keeps the template's density rather than dividing by nothing.
            if (volume > 1e-6f) density = rigidbody.mass / volume;
        }
        inited = true;
    }

    /// <summary>Sample points on a grid along the block's own axes, kept where they lie inside the collider (local space).</summary>
    public Vector3[] CutIntoVoxels()
    {
        if (collider == null) return [];
        var keep = transform.rotation;
        // Bounds follow the world axes, so the block is unrotated to make them fit its own. The
        // points must be turned into local space before the rotation is restored.
        transform.rotation = Quaternion.Identity;
        try
        {
            collider.GetBounds(out var min, out var max);
            var size = max - min;
            voxelSize = size * normalizedVoxelSize;
            int n = (int)MathF.Round(1f / normalizedVoxelSize, MidpointRounding.ToEven);
            var points = new List<Vector3>();
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    for (int k = 0; k < n; k++)
                    {
                        var p = min + new Vector3((i + 0.5f) * voxelSize.X, (j + 0.5f) * voxelSize.Y, (k + 0.5f) * voxelSize.Z);
                        if (IsInside(p, collider, size.Length())) points.Add(transform.InverseTransformPoint(p));
                    }
            return points.ToArray();
        }
        finally { transform.rotation = keep; }
    }

    // A ray from the point towards the collider's object: outside when it meets that collider first.
    private bool IsInside(Vector3 p, Collider c, float diagonal)
    {
        var dir = c.transform.position - p;
        // A miss counts as inside, so the test depends on a ray not reporting the collider it
        // starts in.
        if (!scene.Physics.Raycast(p, dir, out var hit, diagonal)) return true;
        return hit.collider != c;
    }

    private float MeshVolume()
    {
        var mesh = GetComponentInChildren<MeshRenderer>(includeInactive: true)?.mesh;
        if (mesh == null) return 0;
        var s = transform.localScale;
        // The sign only reflects triangle winding, hence the absolute value.
        return MathF.Abs(mesh.SignedVolume()) * s.X * s.Y * s.Z;
    }

    protected override void FixedUpdate()
    {
        if (!inited || !need_floating || water == null || voxels.Length == 0 || !in_water || rigidbody == null || collider == null) return;
        // Weight of the displaced water, taking mass / density as volume: mass 2 at density 0.5
        // displaces 4.
        var full = water.Density * ((on?.mass ?? 1) / density) * -scene.Physics.gravity;
        var perVoxel = full / voxels.Length;
        float h = collider.boundsSize.Y * normalizedVoxelSize;
        var tilt = MathUtil.FromToRotation(water.transform.up, Vector3.UnitY);
        float sum = 0;
        foreach (var v in voxels)
        {
            var p = transform.TransformPoint(v);
            float level = water.GetWaterLevel(p);
            // Submerged share, 0.5 with the point at the surface. With h = 0.5 and the level 0.125
            // above it, (0.125 + 0.25) / 0.5 = 0.75. A flat collider gets all or nothing, avoiding
            // division by zero.
            float k = h > 1e-6f ? Math.Clamp((level - p.Y + h / 2) / h, 0f, 1f) : (level > p.Y ? 1 : 0);
            // Barely submerged points push nearly along the tilted surface's normal, fully
            // submerged ones straight against gravity.
            var r = Quaternion.Slerp(tilt, Quaternion.Identity, k);
            rigidbody.AddForceAtPosition(Vector3.Transform(perVoxel * k, r), p);
            sum += k;
        }
        float s = sum / voxels.Length;
        rigidbody.drag = initialDrag + (dragInWater - initialDrag) * s;
        rigidbody.angularDrag = initialAngularDrag + (angularDragInWater - initialAngularDrag) * s;
    }

    void IAssemblyPart.OnAssembled() => InitFloattingObject();
    /// <summary>
    /// Null until InitFloattingObject has found a body.
    /// </summary>
    Rigidbody? IAssemblyPart.AssembledBody => rigidbody;
}
