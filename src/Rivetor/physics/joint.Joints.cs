namespace Rivetor.Physics;

public sealed partial class joint
{
    /// <summary>
    /// The physics joint from this joint's body to <paramref name="b"/>'s body (its base), handed to the block's motor.
    /// Nothing for a body holder or when both sides ended in one body.
    /// </summary>
    public void AddPhysJoint(joint? b)
    {
        if (type == JointType.Root || b == null || my_body == null || my_body == b.my_body) return;
        // A base without a body would tie the joint to the world; assembly always gives it one.
        if (b.my_body == null) return;
        var cj = joint_creator.CreateJoint(type, my_body, b.my_body, anhor_pos, joint_params);
        root_mesh?.gameObject.GetComponent<object_control>()?.InitJoint(cj, my_body, this);
    }
}
