/*
 * Compares the preview's pose with the last one each frame. A change clears colided and starts
 * Check, which waits while OnTriggerStay may set the flag again, then passes the result to the
 * constructor.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>The free/blocked tester of a block preview: a check 0.1 s after every change of pose.</summary>
public sealed class objectpreview : Component
{
    public constructor? cons;
    public Vector3 pos;
    public Quaternion rot;
    public bool colided = true;
    [NotCopied] private bool _checkedOnce;

    protected override void Start() => cons = scene.FindObjectOfType<constructor>(includeInactive: true);

    protected override void Update()
    {
        var p = transform.position;
        var r = transform.rotation;
        // The first frame is checked whatever the pose. The distance is squared, so 1e-10 means a
        // shift of 0.00001 units.
        if (_checkedOnce && Vector3.DistanceSquared(p, pos) < 1e-10f && MathUtil.Angle(r, rot) < 1e-3f) return;
        _checkedOnce = true;
        pos = p;
        rot = r;
        colided = false;
        StartRoutine(Check());
    }

    private System.Collections.IEnumerator Check()
    {
        yield return new WaitForSeconds(0.1);
        cons?.AllowCreateObject(!colided);
    }

    protected override void OnTriggerStay(Collider other) => colided = true;
}
