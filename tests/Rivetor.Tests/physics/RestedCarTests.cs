using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Tests.Physics;

/// <summary>The example car after it has stood still long enough to settle on its wheels.</summary>
public class RestedCarTests
{
    private const int Standing = 600; // ten seconds at sixty frames a second

    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * 180 / MathF.PI;

    private static MachineKit RestedCar()
    {
        var k = new MachineKit();
        k.Drive("car");
        k.Frames(Standing);
        return k;
    }

    /// <summary>The colliders the wheels roll on (the moving parts of the wheel blocks).</summary>
    private static MeshCollider[] Tyres(MachineKit k) =>
        k.cr.GetComponentsInChildren<MeshCollider>().Where(c => c.gameObject.name == "wheel" && !c.isTrigger).ToArray();

    private static float TurnOfHeading(float before, float after)
    {
        float d = after - before;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    public static TheoryData<KeyCode, KeyCode> FirstAndSecond => new()
    {
        { KeyCode.A, KeyCode.D },
        { KeyCode.D, KeyCode.A },
    };

    [Theory]
    [MemberData(nameof(FirstAndSecond))]
    public void The_rested_car_turns_on_the_spot_each_way_under_A_and_D_turn_after_turn(KeyCode first, KeyCode second)
    {
        using var k = RestedCar();
        var wheels = Tyres(k).Select(c => c.attachedRigidbody!).ToArray();
        Assert.Equal(4, wheels.Length);
        for (int turn = 0; turn < 4; turn++)
        {
            var key = turn % 2 == 0 ? first : second;
            int sense = key == KeyCode.A ? 1 : -1;
            float yaw0 = Yaw(k.Root);
            var at = k.Root.position;
            var fastest = new float[wheels.Length];
            k.scene.Input.PressKey(key);
            for (int i = 0; i < 120; i++)
            {
                k.Frames(1);
                for (int w = 0; w < wheels.Length; w++) fastest[w] = MathF.Max(fastest[w], wheels[w].angularVelocity.Length());
            }
            k.scene.Input.ReleaseKey(key);
            float turned = TurnOfHeading(yaw0, Yaw(k.Root)) * sense;
            Assert.True(turned > 10, $"turn {turn + 1}: {key} turned the car {turned} degrees its way");
            var moved = k.Root.position - at;
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 1, $"turn {turn + 1}: the car wandered {moved} while turning");
            Assert.All(fastest, s => Assert.True(s > 1, $"turn {turn + 1}: wheel spins reached only {string.Join(", ", fastest)} rad/s"));
            // Standing again between turns, long enough to settle.
            k.Frames(180);
        }
    }

    [Fact]
    public void Held_W_drives_the_rested_car_straight_forward_near_its_wheels_top_speed()
    {
        using var k = RestedCar();
        var tyre = Tyres(k)[0];
        // The wheel turns about its own Z: its radius is the farthest its outline reaches from that axis.
        float radius = tyre.vertices!.Max(v => new Vector2(v.X, v.Y).Length());
        float topSpeed = tyre.attachedRigidbody!.maxAngularVelocity * radius;
        k.scene.Input.PressKey(KeyCode.W);
        k.Frames(120);
        var from = k.Root.position;
        k.Frames(60);
        k.scene.Input.ReleaseKey(KeyCode.W);
        var run = k.Root.position - from;
        // Its last second of the three: well on its way to the speed the wheels' top spin rolls it at.
        Assert.InRange(run.Z, 0.6f * topSpeed, topSpeed);
        Assert.True(MathF.Abs(run.X) < 0.05f * run.Z, $"it veered: {run}");
    }
}
