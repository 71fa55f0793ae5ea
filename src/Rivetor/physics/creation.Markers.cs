using System.Collections;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

public sealed partial class creation
{
    /// <summary>How far outside its face an anchor looks for a block pressed against it.</summary>
    public const float MarkerProbeDistance = 0.1f;
    private const float MarkerProbeRadius = 0.05f;

    [NotCopied] private List<Bounds>? _markerRegions;
    [NotCopied] private Routine? _markerPass;

    /// <summary>
    /// Asks for the anchor markers in and around <paramref name="region"/> to be brought up to date next frame
    /// (after the frame's removals have gone): a marker shows only while no other block of this creation presses
    /// against its face. A covered marker could not be seen anyway, and a large creation has thousands of them.
    /// The anchors themselves stay, so placing and adjacency are unaffected.
    /// </summary>
    public void RefreshMarkersSoon(Bounds region)
    {
        (_markerRegions ??= new List<Bounds>()).Add(region);
        // One pass a frame takes every region asked for until then (a rebuild asks once per block).
        if (_markerPass is { IsDone: false }) return;
        _markerPass = StartRoutine(RefreshMarkersNextFrame());
    }

    private IEnumerator RefreshMarkersNextFrame()
    {
        yield return null;
        var regions = _markerRegions;
        _markerRegions = null;
        if (regions != null) RefreshMarkers(regions);
    }

    /// <summary>Shows or hides the marker of every anchor of this creation near any of <paramref name="regions"/>.</summary>
    private void RefreshMarkers(List<Bounds> regions)
    {
        int anchorLayer = scene.Layers.NameToLayer("anchors");
        if (anchorLayer < 0) return;
        var seen = new HashSet<anhor>();
        // Two lists for all the queries of the pass: the anchors of a region, and what presses against one of them.
        var anchors = new List<Collider>();
        var pressing = new List<Collider>();
        foreach (var region in regions)
        {
            float reach = region.extents.Length() + 2 * MarkerProbeDistance;
            scene.Physics.OverlapSphere(region.center, reach, anchors, 1 << anchorLayer);
            foreach (var c in anchors)
                if (c.GetComponent<anhor>() is { } a && seen.Add(a) && a.GetComponentInParent<creation>() == this)
                    ShowMarker(a, !IsCovered(a, anchorLayer, pressing));
        }
    }

    /// <summary>Whether another block of this creation presses against the face of <paramref name="a"/>: its marker is then hidden.</summary>
    internal bool IsCovered(anhor a) => IsCovered(a, scene.Layers.NameToLayer("anchors"), new List<Collider>());

    private bool IsCovered(anhor a, int anchorLayer, List<Collider> pressing)
    {
        var t = a.transform;
        var block = a.GetComponentInParent<obj_info>()?.transform;
        var probe = t.position + t.forward * MarkerProbeDistance;
        scene.Physics.OverlapSphere(probe, MarkerProbeRadius, pressing, ~(1 << anchorLayer), QueryTriggerInteraction.Ignore);
        foreach (var c in pressing)
        {
            if (block != null && c.transform.IsChildOf(block)) continue;
            if (c.GetComponentInParent<creation>() == this) return true;
        }
        return false;
    }

    // The marker is drawn by the anchor itself, or by its parts that are not anchors themselves; a block that draws
    // its anchors as one merged mesh keeps their own renderers off.
    private static void ShowMarker(anhor a, bool show)
    {
        if (a.GetComponent<MeshRenderer>() is { } own && a.GetComponentInParent<combine_anchors>() == null) own.enabled = show;
        var t = a.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.GetComponent<anhor>() == null && child.GetComponent<MeshRenderer>() is { } r) r.enabled = show;
        }
    }

    /// <summary>The space a block's colliders take up, or its position when it has none.</summary>
    public static Bounds BlockBounds(GameObject block)
    {
        Bounds? b = null;
        foreach (var c in block.GetComponentsInChildren<Collider>())
            if (c.GetComponent<anhor>() == null) b = Bounds.Union(b, c.bounds);
        return b ?? new Bounds(block.transform.position, default);
    }
}
