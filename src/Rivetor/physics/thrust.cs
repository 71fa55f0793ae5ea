using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

// Behaviour of the thrust and lift blocks. Each is inactive until assembly hands it the body that carries it.

public sealed partial class force
{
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
}

public sealed partial class fly_force
{
    protected override void Start() => gravity = -scene.Physics.gravity;

    public void FlyGetRootBody() => root_body = GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (root_body == null) return;
        // In world space whatever the block's rotation: a balloon always pulls up.
        force = fly_dir + gravity * fly_force_multipler;
        root_body.AddForceAtPosition(force, transform.position);
    }
}

public sealed partial class wing
{
    protected override void Start() => wing_center = transform.Find("center")?.localPosition ?? Vector3.Zero;

    /// <summary>Assembly: the first step then measures the motion from where the wing is now.</summary>
    public void GetRootBody()
    {
        old_wing_position = transform.TransformPoint(wing_center);
        root_body = GetComponentInParent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (root_body == null) return;
        GetWingVelosity();
        GetAttackAngle();
        ApplyForceToBody();
    }

    /// <summary>Displacement of the wing centre since the last step.</summary>
    public void GetWingVelosity()
    {
        wing_position = transform.TransformPoint(wing_center);
        wing_velosity = wing_position - old_wing_position;
        old_wing_position = wing_position;
    }

    /// <summary>Lift against the part of the motion that crosses the wing's plane.</summary>
    public void GetAttackAngle()
    {
        var u = transform.up;
        float len = wing_velosity.Length();
        attack_angle = len > 1e-9f ? Vector3.Dot(wing_velosity / len, u) : 0;
        traction = -u * attack_angle * len * force;
    }

    public void ApplyForceToBody()
    {
        if (root_body == null) return;
        root_body.AddForceAtPosition(traction, wing_position);
        float len = wing_velosity.Length();
        if (len > 1e-9f) root_body.AddForceAtPosition(-(wing_velosity / len) / 2, wing_position);
    }
}
