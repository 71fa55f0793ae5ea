using System.Collections;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

public sealed partial class object_nebrhods
{
    /// <summary>Radius of the sphere queried at every scan point.</summary>
    public const float ScanRadius = 0.1f;

    protected override void Start() => StartRoutine(Scan());

    /// <summary>
    /// The one scan of a block: at the end of the frame in which it was made (its creator has set its parent and pose
    /// by then), every anchor below it, and its own position with <see cref="scan_self"/>, is probed for touching colliders.
    /// </summary>
    private IEnumerator Scan()
    {
        yield return WaitForEndOfFrame.Instance;
        // A creation rebuilt over several frames: wait until all its blocks are there.
        while (transform.parent?.gameObject.GetComponentInParent<creation>() is { rebuilding: true })
            yield return WaitForEndOfFrame.Instance;
        ScanOnce();
    }

    [NotCopied] private bool _scanned;

    /// <summary>The scan, unless it has run (a rebuild over several frames runs its blocks' scans itself, a share a frame).</summary>
    internal void ScanOnce()
    {
        if (_scanned) return;
        _scanned = true;
        ScanNow();
    }

    /// <summary>Runs the scan at once (the routine's body).</summary>
    internal void ScanNow()
    {
        var myc = transform.parent?.gameObject.GetComponentInParent<creation>();
        // One list for the block's scans (a large creation's rebuild scans tens of thousands of anchors).
        var found = new List<Collider>();
        foreach (var a in GetComponentsInChildren<anhor>())
            if (IsOwnAnchor(a, gameObject)) ScanAt(a.transform.position, myc, found);
        if (scan_self) ScanAt(transform.position, myc, found);
    }

    private void ScanAt(Vector3 point, creation? myc, List<Collider> found)
    {
        scene.Physics.OverlapSphere(point, ScanRadius, found);
        foreach (var c in found)
        {
            var go = c.gameObject;
            if (go == gameObject || go.GetComponent<anhor>() != null) continue;
            CheckColleder(c, myc);
        }
    }

    /// <summary>
    /// Whether an anchor below <paramref name="holder"/> is its own rather than one of a moving part below it (an
    /// object with a <see cref="joint"/>): a moving part's anchors belong to that joint's side. Scanning them from the
    /// base would tie the base to whatever sits on the moving part whenever both are made in one frame (a rebuild).
    /// </summary>
    internal static bool IsOwnAnchor(anhor a, GameObject holder)
    {
        for (var t = a.transform; t != null && t.gameObject != holder; t = t.parent)
            if (t.gameObject.GetComponent<joint>() != null) return false;
        return true;
    }

    /// <summary>Links this block with the object of one collider found by the scan (both ways when that object may attach).</summary>
    public void CheckColleder(Collider c, creation? myc)
    {
        var go = c.gameObject;
        var other = go.GetComponent<object_nebrhods>();
        var otherCreation = go.GetComponentInParent<creation>();
        if (other == null)
        {
            // A part without adjacency (a joint's moving part, any other collider): a one-way link.
            AddNewNebrhood(go, myc, otherCreation);
            return;
        }
        if (!other.can_attach) return;
        AddNewNebrhood(go, myc, otherCreation);
        other.AddNewNebrhood(gameObject, myc, otherCreation);
    }
}
