/*
 * Calls AddPhysJoint directly on two hand-made joints, with no controller and no frame run. Each
 * failing case spoils one input and expects a single warning and no ConfigurableJoint, while
 * Case.Built spoils nothing and expects the reverse.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

/// <summary>A joint that cannot be built leaves its block rigid and says so in the log, naming the block.</summary>
public class SkippedJointTests
{
    public enum Case { NoBase, BaseWithoutBody, OneBody, UnknownKind, Built }

    [Theory]
    [InlineData(Case.NoBase, "base has no body")]
    [InlineData(Case.BaseWithoutBody, "base has no body")]
    [InlineData(Case.OneBody, "one body")]
    [InlineData(Case.UnknownKind, "no joint of kind")]
    [InlineData(Case.Built, null)]
    public void A_joint_left_unbuilt_is_reported_with_its_block(Case c, string? reason)
    {
        using var scene = new Scene();
        var block = scene.CreateObject("motor_hinge");
        block.AddComponent<obj_id>().id = "HINGE00001";
        var moving = scene.CreateObject("hinge", block);
        var j = moving.AddComponent<joint>();
        // The value 99 is cast in to reach the branch for a kind that the joint does not know.
        j.type = c == Case.UnknownKind ? (JointType)99 : JointType.Ang_free;
        j.root_mesh = block.transform;
        j.my_body = moving.AddComponent<Rigidbody>();
        var baseObject = scene.CreateObject("base");
        var b = baseObject.AddComponent<joint>();
        b.type = JointType.Root;
        // OneBody gives both sides the same body. NoBase still gets a valid base here, but null is
        // passed in its place below.
        b.my_body = c switch
        {
            Case.BaseWithoutBody => null,
            Case.OneBody => j.my_body,
            _ => baseObject.AddComponent<Rigidbody>(),
        };

        j.AddPhysJoint(c == Case.NoBase ? null : b);

        var warnings = scene.Log.Recent.Where(l => l.Contains("is not built")).ToList();
        if (reason == null)
        {
            Assert.Empty(warnings);
            Assert.NotNull(moving.GetComponent<ConfigurableJoint>());
            return;
        }
        // The name and id come from the parent block, not from the child "hinge" that holds the
        // joint.
        var warning = Assert.Single(warnings);
        Assert.Contains("'motor_hinge' (HINGE00001)", warning);
        Assert.Contains(reason, warning);
        Assert.Null(moving.GetComponent<ConfigurableJoint>());
    }
}
