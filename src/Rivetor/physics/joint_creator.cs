/*
 * Turns a joint kind and its parameters into a joint component on the first body's object, tied to
 * the second body. At assembly joint.AddPhysJoint calls CreateJoint with the moving side as first
 * body and its base as second, then hands the result to the block's object_control. CreateJoint
 * picks a builder by kind; the configurable ones start from Common, which locks what they do not
 * open, and then add limits and drives. No state is kept here, and each builder call adds a new
 * component, so one body can carry several joints.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>Builds the physics joint of each <see cref="JointType"/> between two bodies.</summary>
public static class joint_creator
{
    /// <summary>Stiff position drive of the controlled kinds.</summary>
    private static readonly JointDrive Stiff = new(1000000, 1000, 1000000);

    /// <summary>The joint of kind <paramref name="t"/> on <paramref name="root_boby"/>'s object; none for <see cref="JointType.Fixed"/> and unknown kinds.</summary>
    public static ConfigurableJoint? CreateJoint(JointType t, Rigidbody root_boby, Rigidbody connected_body, Vector3 anhor_pos, JointParams jp)
    {
        switch (t)
        {
            // The fixed joint is built, yet null is returned because a motor has nothing to drive.
            // AddPhysJoint therefore leaves this kind out of its "not built" warning, and
            // object_control, holding no joint, skips its targets.
            case JointType.Fixed: CreateFixed(root_boby, connected_body); return null;
            case JointType.Linear: return CreateControledLinear(root_boby, connected_body, anhor_pos, jp);
            case JointType.Ang_control: return CreateAngularControled(root_boby, connected_body, anhor_pos, jp);
            case JointType.Ang_free: return CreateAngularFree(root_boby, connected_body, anhor_pos, jp);
            case JointType.Ang_lim_control: return CreateAngularLimitedControled(root_boby, connected_body, anhor_pos, jp);
            case JointType.Ang_lim_free: return CreateAngularLimitedFree(root_boby, connected_body, anhor_pos, jp);
            case JointType.Spring: return CreateSpring(root_boby, connected_body, anhor_pos, jp);
            case JointType.spring_free: return CreateSpringFree(root_boby, connected_body, anhor_pos, jp);
            case JointType.hingle: return CreateHinge(root_boby, connected_body, anhor_pos, jp);
            // Adds no component; for a kind other than Fixed, AddPhysJoint takes the null as a
            // failure and logs that the block stays rigid.
            default: return null;
        }
    }

    public static void CreateFixed(Rigidbody r, Rigidbody c) => r.gameObject.AddComponent<FixedJoint>().connectedBody = c;

    // The set-up every configurable kind shares: connected body, anchor, axes, then the six motions.
    private static ConfigurableJoint Common(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp,
        ConfigurableJointMotion x, ConfigurableJointMotion ax, ConfigurableJointMotion ay = ConfigurableJointMotion.Locked)
    {
        var j = r.gameObject.AddComponent<ConfigurableJoint>();
        j.connectedBody = c;
        // Anchor and axis are read in r's local space. When the moving part was captured by
        // another body, joint.CreateBodies has already converted both to that body's space, so r
        // must be the body they were converted for.
        j.anchor = ap;
        j.axis = jp.axis;
        j.secondaryAxis = Vector3.UnitX;
        j.xMotion = x;
        j.yMotion = ConfigurableJointMotion.Locked;
        j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = ax;
        // Stays locked unless the caller passes ay, which only Swing does.
        j.angularYMotion = ay;
        j.angularZMotion = ConfigurableJointMotion.Locked;
        j.lockedGiveFrequency = jp.give;
        return j;
    }

    private const ConfigurableJointMotion Locked = ConfigurableJointMotion.Locked;
    private const ConfigurableJointMotion Limited = ConfigurableJointMotion.Limited;
    private const ConfigurableJointMotion Free = ConfigurableJointMotion.Free;

    public static ConfigurableJoint CreateControledLinear(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        // X is left Free, so the travel is bounded by the motor: for a linear control,
        // object_control clamps its target between min_value and max_value before the stiff drive
        // follows it.
        var j = Common(r, c, ap, jp, Free, Locked);
        j.linearLimit = new SoftJointLimit(jp.max_value);
        j.xDrive = Stiff;
        return j;
    }

    public static ConfigurableJoint CreateAngularControled(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Common(r, c, ap, jp, Locked, Free);
        j.angularXDrive = Stiff;
        return j;
    }

    public static ConfigurableJoint CreateAngularFree(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Common(r, c, ap, jp, Locked, Free);
        // With no spring the drive holds no angle; its damper works on speed, towards the
        // targetAngularVelocity a force control sets, with max_forse as the cap.
        j.angularXDrive = new JointDrive(0, 1, jp.max_forse);
        return j;
    }

    public static ConfigurableJoint CreateAngularLimitedControled(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Common(r, c, ap, jp, Locked, Limited);
        // Both limits are also read back by object_control.InitJoint as the clamp of an angle
        // control: with -30 and 45, a target of 50 becomes 45.
        j.lowAngularXLimit = new SoftJointLimit(jp.min_value);
        j.highAngularXLimit = new SoftJointLimit(jp.max_value);
        j.angularXDrive = Stiff;
        return j;
    }

    public static ConfigurableJoint CreateAngularLimitedFree(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        // The limits are set but the axis stays free, so they do not act.
        var j = Common(r, c, ap, jp, Locked, Free);
        j.lowAngularXLimit = new SoftJointLimit(jp.min_value);
        j.highAngularXLimit = new SoftJointLimit(jp.max_value);
        // Spring and damper are both zero, so the axis turns without being held or braked,
        // whatever the cap.
        j.angularXDrive = new JointDrive(0, 0, 1000000);
        return j;
    }

    public static ConfigurableJoint CreateSpring(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Common(r, c, ap, jp, Limited, Locked);
        // One distance bounds the travel both ways from the anchor; min_value plays no part in
        // this limit.
        j.linearLimit = new SoftJointLimit(jp.max_value);
        j.xDrive = new JointDrive(jp.force, jp.dump, jp.max_forse);
        return j;
    }

    public static ConfigurableJoint CreateSpringFree(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Swing(r, c, ap, jp);
        j.angularZLimit = new SoftJointLimit(jp.max_value);
        // The springs act on the limits set by Swing, not on a target angle: the part swings
        // freely inside them and is pushed back softly beyond.
        j.angularXLimitSpring = new SoftJointLimitSpring(jp.force, jp.dump);
        j.angularYZLimitSpring = new SoftJointLimitSpring(jp.force, jp.dump);
        return j;
    }

    public static ConfigurableJoint CreateHinge(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp) => Swing(r, c, ap, jp);

    // Swinging about two axes: X between min and max, Y within ±max.
    private static ConfigurableJoint Swing(Rigidbody r, Rigidbody c, Vector3 ap, JointParams jp)
    {
        var j = Common(r, c, ap, jp, Locked, Limited, Limited);
        // Y takes a single symmetric limit while X takes a pair: min -10 and max 30 give X from
        // -10 to 30, but Y from -30 to 30.
        j.angularYLimit = new SoftJointLimit(jp.max_value);
        j.highAngularXLimit = new SoftJointLimit(jp.max_value);
        j.lowAngularXLimit = new SoftJointLimit(jp.min_value);
        return j;
    }
}
