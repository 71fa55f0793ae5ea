using Rivetor.Core;

namespace Rivetor.Physics;

public sealed partial class joint
{
    /// <summary>
    /// The physics joint from this joint's body to <paramref name="b"/>'s body (its base), handed to the block's motor.
    /// Nothing for a body holder. A joint that cannot be built (no base body, or both sides ended in one body) is
    /// reported in the log: the block then stays rigid.
    /// </summary>
    public void AddPhysJoint(joint? b)
    {
        if (type == JointType.Root) return;
        string? problem = b == null || b.my_body == null ? "its base has no body"
            : my_body == null ? "its moving side has no body"
            : my_body == b.my_body ? "both of its sides ended in one body"
            : null;
        if (problem != null)
        {
            scene.Log.Warning($"The joint of block {JointBlockName()} is not built: {problem}; it stays rigid.");
            return;
        }
        var cj = joint_creator.CreateJoint(type, my_body!, b!.my_body!, anhor_pos, joint_params);
        if (cj == null && type != JointType.Fixed)
            scene.Log.Warning($"The joint of block {JointBlockName()} is not built: no joint of kind {type} exists; it stays rigid.");
        root_mesh?.gameObject.GetComponent<object_control>()?.InitJoint(cj, my_body!, this);
    }

    private string JointBlockName()
    {
        var block = root_mesh?.gameObject ?? gameObject;
        var id = block.GetComponent<obj_id>()?.id;
        return id == null ? $"'{block.name}'" : $"'{block.name}' ({id})";
    }
}
