/*
 * Builds joints and small two-body rigs for the physics tests. Create puts a ConfigurableJoint on
 * one body, locks its six motions and then opens those its Kind needs, taking drives and limits
 * from Params. HubAndBall and Lever only make the bodies, the kinematic one first; the caller
 * joins them with Create, which takes the joint's owner first. AngleAboutX reads how far a body
 * has turned.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>The joint kinds of the game's joint blocks, built through the configurable joint as the block assembly does.</summary>
public static class JointFixture
{
    public enum Kind { Linear, AngControl, AngFree, AngLimControl, AngLimFree, Spring, SpringFree, Hinge }

    /// <summary>
    /// Each kind reads only some of these. AngFree and Spring use max_forse as the cap of their
    /// drive, and it defaults to zero, so their callers need to set it. The limits are lengths for
    /// the sliding kinds and angles for the turning ones.
    /// </summary>
    public sealed record Params(float force = 0, float dump = 0, float max_forse = 0, float max_value = 1, float min_value = -1);

    private const ConfigurableJointMotion Locked = ConfigurableJointMotion.Locked;
    private const ConfigurableJointMotion Limited = ConfigurableJointMotion.Limited;
    private const ConfigurableJointMotion Free = ConfigurableJointMotion.Free;

    public static ConfigurableJoint Create(Kind kind, Rigidbody r, Rigidbody? c, Vector3 anchor, Vector3 axis, Params p)
    {
        var j = r.gameObject.AddComponent<ConfigurableJoint>();
        j.connectedBody = c;
        j.anchor = anchor;
        j.axis = axis;
        j.secondaryAxis = Vector3.UnitX;
        // Everything starts locked, so each case below names only what it opens. A new Kind
        // without a case would silently give a rigid joint.
        j.xMotion = j.yMotion = j.zMotion = Locked;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = Locked;
        // A strong spring with damping holds the joint at its target position, unlike the AngFree
        // drive, which has no spring.
        var stiff = new JointDrive(1_000_000, 1_000, 1_000_000);
        switch (kind)
        {
            case Kind.Linear:
                j.xMotion = Free;
                j.linearLimit = new SoftJointLimit(p.max_value);
                j.xDrive = stiff;
                break;
            case Kind.AngControl:
                j.angularXMotion = Free;
                j.angularXDrive = stiff;
                break;
            case Kind.AngFree:
                j.angularXMotion = Free;
                // With no spring there is no preferred angle. The damper works on the difference
                // from targetAngularVelocity, so the joint is a motor when a target is set and a
                // brake when it is zero.
                j.angularXDrive = new JointDrive(0, 1, p.max_forse);
                break;
            case Kind.AngLimControl:
                j.angularXMotion = Limited;
                j.lowAngularXLimit = new SoftJointLimit(p.min_value);
                j.highAngularXLimit = new SoftJointLimit(p.max_value);
                j.angularXDrive = stiff;
                break;
            case Kind.AngLimFree:
                j.angularXMotion = Free;
                j.lowAngularXLimit = new SoftJointLimit(p.min_value);
                j.highAngularXLimit = new SoftJointLimit(p.max_value);
                // Spring and damper are both zero, so this drive exerts nothing, however high its
                // cap.
                j.angularXDrive = new JointDrive(0, 0, 1_000_000);
                break;
            case Kind.Spring:
                j.xMotion = Limited;
                j.linearLimit = new SoftJointLimit(p.max_value);
                // The springing comes from this drive along the whole travel; the limit only ends
                // the travel.
                j.xDrive = new JointDrive(p.force, p.dump, p.max_forse);
                break;
            case Kind.SpringFree:
                j.angularXMotion = Limited;
                j.angularYMotion = Limited;
                j.angularYLimit = new SoftJointLimit(p.max_value);
                j.angularZLimit = new SoftJointLimit(p.max_value);
                j.highAngularXLimit = new SoftJointLimit(p.max_value);
                j.lowAngularXLimit = new SoftJointLimit(p.min_value);
                // Here the spring belongs to the limits, not to a drive, so it acts only once the
                // joint turns past them.
                j.angularXLimitSpring = new SoftJointLimitSpring(p.force, p.dump);
                j.angularYZLimitSpring = new SoftJointLimitSpring(p.force, p.dump);
                break;
            case Kind.Hinge:
                // Opens the same two axes as SpringFree but sets no limit springs.
                j.angularXMotion = Limited;
                j.angularYMotion = Limited;
                j.angularYLimit = new SoftJointLimit(p.max_value);
                j.highAngularXLimit = new SoftJointLimit(p.max_value);
                j.lowAngularXLimit = new SoftJointLimit(p.min_value);
                break;
        }
        return j;
    }

    /// <summary>A kinematic hub at the origin and a dynamic ball of <paramref name="name"/> there, to be jointed to it.</summary>
    public static (Rigidbody hub, Rigidbody ball) HubAndBall(Scene scene, string name, float radius, float mass)
    {
        // The hub gets no collider, so the ball can share its centre without being pushed away.
        var hub = scene.CreateObject("hub").AddComponent<Rigidbody>();
        hub.isKinematic = true;
        var ball = scene.CreateObject(name);
        ball.AddComponent<SphereCollider>().radius = radius;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (hub, rb);
    }

    /// <summary>A kinematic base block at <paramref name="at"/> and a dynamic lever pivoting there, reaching 1.2 along +Z.</summary>
    public static (Rigidbody baseBody, Rigidbody lever) Lever(Scene scene, Vector3 at, float mass = 2f)
    {
        var b = scene.CreateObject("base");
        b.transform.position = at;
        b.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var bb = b.AddComponent<Rigidbody>();
        bb.isKinematic = true;
        var lever = scene.CreateObject("lever");
        lever.transform.position = at;
        var arm = scene.CreateObject("arm", lever);
        // The arm is 1.2 long and centred 0.6 out, so it runs from the pivot to z = 1.2. Keeping
        // the body's origin at the pivot lets a joint use a zero anchor.
        arm.transform.localPosition = new Vector3(0, 0, 0.6f);
        arm.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 1.2f);
        var rb = lever.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.maxAngularVelocity = 50;
        return (bb, rb);
    }

    /// <summary>Angle in degrees by which <paramref name="rb"/> has turned about world X since it stood level.</summary>
    public static float AngleAboutX(Rigidbody rb)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rb.transform.rotation);
        // A positive turn about X carries +Z towards -Y, hence the minus sign: after a quarter
        // turn f is (0, -1, 0), Atan2 gives -90 degrees and the result is 90. Readings wrap at
        // 180, so a longer turn cannot be told from its remainder.
        return MathF.Atan2(f.Y, f.Z) * -MathUtil.Rad2Deg;
    }
}
