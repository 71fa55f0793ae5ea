using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>A thruster: pushes its body while its control gives it a level (air or water jet).</summary>
public sealed class force : Component, IAssemblyPart
{
    public float force_multipler = 20;
    public float direction;
    public bool forse_in_water;
    public FloatingObject? fo;
    public Vector3 force_direction = new(0, 0, -1);
    public Rigidbody? root_body;
    public ParticleEmitter? parts;
    public bool in_water;

    protected override void Start() => parts = GetComponentInChildren<ParticleEmitter>(includeInactive: true);

    /// <summary>Assembly: the nearest body at or above the block (and a water jet's float).</summary>
    public void GetRootBody()
    {
        root_body = GetComponentInParent<Rigidbody>();
        if (forse_in_water) fo = GetComponent<FloatingObject>();
    }

    /// <summary>The thrust level from the block's control; its sign does not matter.</summary>
    public void GetIsOn(float d) => direction = MathF.Abs(d);

    public void SetInWater(bool b) => in_water = b;

    protected override void FixedUpdate()
    {
        if (root_body == null) return;
        bool push = forse_in_water
            ? fo != null && fo.in_water && direction > 0
            : direction > 0 && !in_water;
        if (!push)
        {
            parts?.Stop();
            return;
        }
        var f = transform.TransformDirection(force_direction) * force_multipler * direction;
        root_body.AddForceAtPosition(f, transform.position);
        parts?.Play();
    }

    void IAssemblyPart.OnAssembled() => GetRootBody();
    Rigidbody? IAssemblyPart.AssembledBody => root_body;
}
