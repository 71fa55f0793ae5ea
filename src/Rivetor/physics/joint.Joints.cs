namespace Rivetor.Physics;

public sealed partial class joint
{
    /// <summary>
    /// The physics joint from this joint's body to <paramref name="b"/>'s body (its base). Nothing for a body holder
    /// or when both sides ended in one body.
    /// </summary>
    public void AddPhysJoint(joint? b)
    {
        if (type == JointType.Root || b == null || my_body == null || b.my_body == null || my_body == b.my_body) return;
        // The physics layer's joints are not on main yet; assembly builds bodies only until they are.
    }
}
