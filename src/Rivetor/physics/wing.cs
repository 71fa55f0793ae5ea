using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>An aerodynamic surface that resists motion across its plane.</summary>
public sealed class wing : Component, IAssemblyPart
{
    public Rigidbody? root_body;
    public float force = 1;
    public Vector3 wing_center;
    public Vector3 wing_position;
    public Vector3 old_wing_position;
    public Vector3 wing_velosity;
    public float attack_angle;
    public Vector3 traction;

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

    void IAssemblyPart.OnAssembled() => GetRootBody();
    Rigidbody? IAssemblyPart.AssembledBody => root_body;
}
