using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using static Rivetor.SceneSetup.Blocks.BlockKit;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>
/// Category 3: wheels. Each is a joint block: a small mount on the attach face and the wheel as the moving part,
/// turning about the block's Z axis (the normal of the face it is placed on). Driven wheels carry a motor.
/// </summary>
internal static class Wheels
{
    public const int Category = 3;

    public static IEnumerable<GameObject> Build(BlockKit k)
    {
        // A free drive pulls with a torque of the speed asked for less the spin it has, and maxAngular caps the spin.
        // The speeds are tuned on a car of three cubes in a row on four of either wheel: a pull that beats the
        // wheels' sideways scrub, so it turns on the spot, and yet does not spin them from a standstill, so it drives
        // straight.
        yield return Wheel(k, "small_wheel", BlockName.SmallWheel, radius: 0.6f, width: 0.4f, tyre: 0.16f, driven: true, speed: 17, maxAngular: 14, torque: 40);
        yield return Wheel(k, "large_wheel", BlockName.LargeWheel, radius: 1f, width: 0.5f, tyre: 0.26f, driven: true, speed: 22, maxAngular: 10, torque: 150);
        yield return Wheel(k, "free_wheel", BlockName.FreeWheel, radius: 0.6f, width: 0.4f, tyre: 0.16f, driven: false, speed: 0, maxAngular: 0, torque: 0);
    }

    private static GameObject Wheel(BlockKit k, string name, BlockName label, float radius, float width, float tyre,
        bool driven, float speed, float maxAngular, float torque)
    {
        const float mount = 0.1f, axle = 0.15f;
        var b = k.NewBlock(name, Category, label);
        float plate = radius > 0.7f ? 0.6f : 0.5f;
        Draw(b, k.BoxMesh(new Vector3(plate, plate, mount), new Vector3(0, 0, mount / 2)), k.body);
        Box(b, new Vector3(0, 0, mount / 2), new Vector3(plate, plate, mount));
        k.Detail(b, "axle", k.TubeZ(radius > 0.7f ? 0.12f : 0.08f, mount, mount + axle + 0.02f, 16), k.steel);

        var type = driven ? JointType.Ang_free : JointType.Ang_lim_free;
        var p = driven ? new JointParams { axis = Vector3.UnitZ, max_forse = torque } : new JointParams { axis = Vector3.UnitZ, min_value = -180, max_value = 180 };
        // A tyre gives a few millimetres under its load, so a frame on four wheels stands on all four.
        p.give = 25;
        var wheel = k.MovingPart(b, "wheel", new Vector3(0, 0, mount + axle + width / 2), type, p);
        var rimRadius = radius - tyre + 0.005f;
        Draw(wheel, k.Shared($"rim {radius}", () => Bake(MeshBuilder.WheelRim(rimRadius, width * 0.8f, 32), XToZ, "rim")), k.body);
        k.Detail(wheel, "tyre", k.Shared($"tyre {radius}", () => Bake(MeshBuilder.Tyre(radius, width, tyre, 36), XToZ, "tyre")), k.rubber);
        // Truly round: a rested wheel on a 20-sided hull settles on a flat facet that its drive cannot tip it over
        // (a car that has stood a few seconds sits locked under A and D), and finer hulls stall heavy machines.
        Cylinder(wheel, Vector3.Zero, radius, width, direction: 2);
        // The hub cap stands a little proud of the tyre; blocks can be fixed to it.
        k.Anchor(wheel, new Vector3(0, 0, width * 0.52f), Vector3.UnitZ, 0.3f);
        if (driven) Motor(b, ControlType.force, speed, maxSpeed: 30, maxAngularVelocity: maxAngular, maxVelocity: 30);
        // A free wheel has no motor to set its top speed: it turns as fast as the ground rolls it.
        else wheel.GetComponent<joint>()!.max_angular_velocity = 100;
        return b;
    }
}
