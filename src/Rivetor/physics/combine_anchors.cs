/*
 * At start-up, merges the meshes of a block's own anchors in the first anchor's local space, draws
 * the result from a new child of that anchor, and gathers the other anchors under it.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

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
            // Row-vector order: anchor space to world, then into the first anchor's space.
            parts.Add((r.mesh, a.transform.localToWorldMatrix * toFirst));
            // If the first anchor has no mesh, the material stays null.
            if (a.transform == first) material = r.sharedMaterial;
        }

        var combined = scene.CreateObject("combined", first);
        combined.transform.localPosition = Vector3.Zero;
        combined.transform.localRotation = Quaternion.Identity;
        combined.transform.localScale = Vector3.One;
        int joints = scene.Layers.NameToLayer("joints");
        if (joints >= 0) combined.layer = joints;
        // Being an anchor itself, this child is skipped by the creation's ShowMarker, which would
        // otherwise toggle the merged mesh.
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
            // The first anchor is the merged object's parent, so moving it too would close a loop.
            if (a.transform != first) a.transform.SetParent(combined.transform, true);
        }
    }
}
