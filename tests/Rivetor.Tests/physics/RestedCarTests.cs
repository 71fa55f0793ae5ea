using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using static Rivetor.Tests.Physics.MachineKit;

namespace Rivetor.Tests.Physics;

/// <summary>The example car after it has stood still long enough to settle on its wheels.</summary>
public class RestedCarTests
{
    private const int Standing = 600; // ten seconds at sixty frames a second


    private static MachineKit RestedCar()
    {
        var k = new MachineKit();
        k.Drive("car");
        k.Frames(Standing);
        return k;
    }

    /// <summary>The colliders the wheels roll on (the moving parts of the wheel blocks).</summary>
    private static CylinderCollider[] Tyres(MachineKit k) => k.cr.GetComponentsInChildren<CylinderCollider>().ToArray();

    [Theory]
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.D, -1)]
    public void Held_A_or_D_turns_the_rested_car_on_the_spot_its_way(KeyCode key, int sense)
    {
        using var k = RestedCar();
        var wheels = Tyres(k).Select(c => c.attachedRigidbody!).ToArray();
        Assert.Equal(4, wheels.Length);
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
        float turned = Turn(yaw0, Yaw(k.Root)) * sense;
        Assert.True(turned > 15, $"{key} turned the car {turned} degrees its way");
        var moved = k.Root.position - at;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1, $"the car wandered {moved} while turning");
        Assert.All(fastest, s => Assert.True(s > 1, $"wheel spins reached only {string.Join(", ", fastest)} rad/s"));
    }

    [Fact]
    public void Held_W_drives_the_rested_car_straight_forward_near_its_wheels_top_speed()
    {
        using var k = RestedCar();
        var tyre = Tyres(k)[0];
        float topSpeed = tyre.attachedRigidbody!.maxAngularVelocity * tyre.radius;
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

    [Fact]
    public void Turns_one_after_another_each_turn_the_car_its_way()
    {
        using var k = new MachineKit();
        k.Drive("car");
        var wheels = Tyres(k).Select(c => c.attachedRigidbody!).ToArray();
        var chassis = k.Root.gameObject.GetComponentInParent<Rigidbody>()!;
        // Pauses of every length before each turn, the last none at all: A and D by turns, two seconds each.
        int[] rests = [180, 180, 600, 60, 180, 30, 240, 0];
        for (int n = 0; n < rests.Length; n++)
        {
            k.Frames(rests[n]);
            var key = n % 2 == 0 ? KeyCode.A : KeyCode.D;
            float sense = key == KeyCode.A ? 1 : -1;
            float turned = 0, heading = Yaw(k.Root);
            var fastest = new float[wheels.Length];
            k.scene.Input.PressKey(key);
            for (int i = 0; i < 120; i++)
            {
                k.Frames(1);
                float now = Yaw(k.Root);
                turned += Turn(heading, now) * sense;
                heading = now;
                for (int w = 0; w < wheels.Length; w++)
                    fastest[w] = MathF.Max(fastest[w], (wheels[w].angularVelocity - chassis.angularVelocity).Length());
            }
            k.scene.Input.ReleaseKey(key);
            Assert.True(turned > 15, $"turn {n + 1} ({key} after {rests[n]} frames) turned the car {turned} degrees its way");
            // Every wheel rolls with the turn: none stands still while another spins in the air.
            Assert.All(fastest, s => Assert.True(s > 1, $"turn {n + 1}: wheel spins {string.Join(", ", fastest)} rad/s"));
        }
    }
}
