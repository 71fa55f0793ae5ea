using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>A water screw: turns the spin of its body into thrust while it is in water.</summary>
public sealed class water_skrew : Component, IAssemblyPart
{
    public Rigidbody? root_body;
    public float max_forse = 1;
    public FloatingObject? fo;
    public float ang_speed;

    /// <summary>Assembly: the body that spins the screw and the float that tells whether it is in water.</summary>
    public void InitSkrew()
    {
        root_body = GetComponentInParent<Rigidbody>();
        fo = GetComponent<FloatingObject>();
    }

    protected override void FixedUpdate()
    {
        if (root_body == null || fo == null || !fo.in_water) return;
        ang_speed = transform.InverseTransformDirection(root_body.angularVelocity).Z;
        var f = transform.TransformDirection(-Vector3.UnitZ) * ang_speed * max_forse;
        root_body.AddForceAtPosition(f, transform.position);
    }

    void IAssemblyPart.OnAssembled() => InitSkrew();
    Rigidbody? IAssemblyPart.AssembledBody => root_body;
}
