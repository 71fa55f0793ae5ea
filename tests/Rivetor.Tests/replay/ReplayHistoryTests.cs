using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Replay;
using Rivetor.SceneSetup;
using Rivetor.Tests.Physics;

namespace Rivetor.Tests.Replay;

/// <summary>
/// A replay retraces its drive whatever the scene went through before: bodies built and taken down, other drives,
/// other replays, other creations. The path must not depend on what the world made earlier.
/// </summary>
public class ReplayHistoryTests
{
    /// <summary>What a scene goes through before the drive is recorded or replayed in it.</summary>
    public static TheoryData<string> Histories => new("none", "driven", "replayed", "rebuilt", "second creation");

    internal static void Live(MachineKit k, string history)
    {
        switch (history)
        {
            case "none":
                break;
            case "driven":
                // The crane built, swung and left: its bodies and joints come and go.
                k.Drive("crane");
                k.Hold(KeyCode.Q, 40);
                k.Hold(KeyCode.R, 30);
                k.cons.LeaveCreation();
                k.Frames(5);
                break;
            case "replayed":
                // A drive of the car, watched again in part and left.
                ReplayTests.DriveAndRecord(k, "car");
                Assert.True(k.cons.ReplayLastDrive(k.cr));
                k.Frames(100);
                k.cons.LeaveReplay();
                k.Frames(5);
                break;
            case "rebuilt":
                // The creation rebuilt twice, as the plane and then as the boat on the water.
                k.cons.cur_creation = k.parts.first_creation;
                Examples.Place(k.cons, "plane");
                k.Frames(5);
                Examples.Place(k.cons, "boat");
                k.Frames(5);
                k.parts.first_creation.transform.position = WorldBuilder.StartCreationPosition;
                break;
            case "second creation":
                // Another creation built beside the start one, which stays in the world.
                var other = k.scene.Instantiate(k.cons.creation_template!, WorldBuilder.StartCreationPosition + new Vector3(-30, 0, 20), Quaternion.Identity)
                    .GetComponent<creation>()!;
                k.cons.CreateButtonForCreation(other);
                k.cons.cur_creation = other;
                Examples.Place(k.cons, "tower");
                k.Frames(5);
                k.cons.cur_creation = k.parts.first_creation;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(history), history, null);
        }
    }

    private static void AssertRetraced(DriveReplay r, ReplayPlayer p, string what)
    {
        Assert.Equal(r.checkpoints.Length, p.CheckpointsPassed);
        Assert.True(p.MaxDivergence < 0.001f, $"{what}: {p.MaxDivergence * 1000:0.###} mm off");
    }

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_drive_recorded_after_other_work_in_a_scene_is_retraced_in_that_scene(string history)
    {
        using var k = new MachineKit();
        Live(k, history);
        var r = ReplayTests.DriveAndRecord(k, "car");
        k.Frames(20);
        Assert.True(k.cons.ReplayLastDrive(k.cr));
        AssertRetraced(r, ReplayTests.Watch(k, r), history);
        // Watched a second time from its start, after the first replay's bodies were taken down.
        k.cons.ReplayRestart();
        AssertRetraced(r, ReplayTests.Watch(k, r), history + ", restarted");
    }

    public static TheoryData<string, string> Crossings => new()
    {
        { "none", "second creation" },
        { "driven", "none" },
        { "replayed", "rebuilt" },
        { "second creation", "driven" },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_drive_is_retraced_in_another_scene_that_went_through_other_work(string recordedAfter, string replayedAfter)
    {
        DriveReplay r;
        using (var k = new MachineKit())
        {
            Live(k, recordedAfter);
            r = ReplayTests.DriveAndRecord(k, "car");
        }
        using var other = new MachineKit();
        Live(other, replayedAfter);
        other.cons.cur_creation = other.parts.first_creation;
        Assert.True(other.cons.StartReplay(r));
        AssertRetraced(r, ReplayTests.Watch(other, r), $"recorded after {recordedAfter}, replayed after {replayedAfter}");
    }
}
