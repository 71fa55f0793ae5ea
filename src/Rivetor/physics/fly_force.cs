using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>A constant lift against gravity (balloons).</summary>
public sealed class fly_force : Component, IAssemblyPart
{
    public Rigidbody? root_body;
    public Vector3 fly_dir = new(0, 1, 0);
    public float fly_force_multipler = 1;
    public Vector3 gravity;
    public Vector3 force;

    protected override void Start() => gravity = -scene.Physics.gravity;

    public void FlyGetRootBody() => root_body = GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (root_body == null) return;
        // In world space whatever the block's rotation: a balloon always pulls up.
        force = fly_dir + gravity * fly_force_multipler;
        root_body.AddForceAtPosition(force, transform.position);
    }

    void IAssemblyPart.OnAssembled() => FlyGetRootBody();
    Rigidbody? IAssemblyPart.AssembledBody => root_body;
}
