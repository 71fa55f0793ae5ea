using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Replay;
using Rivetor.SceneSetup;
using Rivetor.Tests.Physics;

namespace Rivetor.Tests.Replay;

/// <summary>A creation driven by its sensor as well as by its keys, watched again at other speeds.</summary>
public class ReplaySensorTests
{
    /// <summary>
    /// The example car with a sensor on its nose, looking ahead, that drives its wheels backwards while something is in
    /// its beam; a wall stands across its way, far enough that the car coasting on after a burst does not end up
    /// pressed against it with the sensor's eye inside the wall.
    /// </summary>
    private static creation SensorCar(MachineKit k)
    {
        var cr = k.parts.first_creation;
        k.cons.cur_creation = cr;
        Assert.Same(cr, Examples.Place(k.cons, "car"));
        k.Frames(3);
        var nose = cr.creation_objects.Where(o => o.name == "cube").MaxBy(o => o.transform.position.Z)!;
        var anchor = nose.GetComponentsInChildren<anhor>(includeInactive: true)
            .MaxBy(a => Vector3.Dot(Vector3.Transform(Vector3.UnitZ, a.transform.rotation), Vector3.UnitZ))!;
        k.cons.cur_obj = k.cons.all_objs.First(o => o.name == "sensor");
        var local = Matrix4x4.CreateFromQuaternion(anchor.transform.rotation) * Matrix4x4.CreateTranslation(anchor.transform.position)
                    * cr.transform.worldToLocalMatrix;
        Matrix4x4.Decompose(local, out _, out var r, out var p);
        var sensor = k.cons.CreateObject(cr, new ConstructionBlock
        {
            name = "sensor",
            trs = new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = 1, ys = 1, zs = 1 },
        })!;
        k.Frames(2);
        var record = sensor.GetComponent<custom_button>()!.button_data;
        Assert.Contains(record, cr.creation_data.custom_buttons!);
        // Backwards: the wheels on the +X side turn -1, those on the other side +1 (as the S key drives them).
        foreach (var wheel in cr.creation_objects.Where(o => o.name == "large_wheel"))
            record.targets!.Add(new CustomButtonTarget
            {
                obj_id = wheel.GetComponent<obj_id>()!.id,
                direction = cr.transform.InverseTransformPoint(wheel.transform.position).X > 0 ? -1 : 1,
            });
        var wall = k.scene.CreateObject("wall");
        wall.transform.position = cr.transform.position + new Vector3(0, 0, 8.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(8, 4, 0.5f);
        k.cons.InitCreation();
        k.Frames(2);
        return cr;
    }

    /// <summary>Drives the sensor car at the wall in bursts of W, so that its beam is blocked and freed several times, then goes Back.</summary>
    private static DriveReplay DriveAtTheWall(MachineKit k, out int firings)
    {
        k.cr = SensorCar(k);
        var beam = k.cr.GetComponentsInChildren<sensor_button>().Single();
        firings = 0;
        bool on = false;
        for (int burst = 0; burst < 6; burst++)
        {
            k.scene.Input.PressKey(KeyCode.W);
            for (int i = 0; i < 120; i++)
            {
                if (i == 50) k.scene.Input.ReleaseKey(KeyCode.W);
                k.Frames(1);
                if (beam.is_on && !on) firings++;
                on = beam.is_on;
            }
        }
        k.cons.LeaveCreation();
        return k.cr.last_drive!;
    }

    public static TheoryData<float, double> Speeds => new()
    {
        { 0.5f, 1 / 60.0 },
        { 2f, 1 / 60.0 },
        { 1f, 1 / 144.0 },
        { 1f, 1 / 24.0 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_drive_steered_by_a_sensor_is_retraced_at_another_speed_and_frame_rate(float speed, double frameSeconds)
    {
        using var k = new MachineKit();
        var r = DriveAtTheWall(k, out int firings);
        // The wall blocked the beam more than once: the sensor drove the wheels back and let them go again.
        Assert.True(firings >= 3, $"the beam was blocked {firings} times");
        k.Frames(10);
        Assert.True(k.cons.ReplayLastDrive(k.cr));
        k.cons.ReplaySpeed(speed);
        ReplayPlayer? p = null;
        for (int i = 0; i < 20000 && p is not { Finished: true }; i++)
        {
            k.scene.Frame(frameSeconds);
            p = k.cons.replay_player;
        }
        Assert.True(p is { Finished: true }, "the replay did not end");
        Assert.Equal(r.checkpoints.Length, p!.CheckpointsPassed);
        Assert.True(p.MaxDivergence < 0.001f, $"{speed}x at {1 / frameSeconds:0} frames a second: {p.MaxDivergence * 1000:0.###} mm off");
    }
}
