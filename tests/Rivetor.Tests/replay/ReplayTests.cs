using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Replay;
using Rivetor.Tests.Physics;

namespace Rivetor.Tests.Replay;

/// <summary>Drives recorded in play and watched again headless: the replay must retrace the drive.</summary>
public class ReplayTests
{
    /// <summary>Drives the example <paramref name="name"/> by its keys, one after the other, then goes Back.</summary>
    internal static DriveReplay DriveAndRecord(MachineKit k, string name)
    {
        var cr = k.Drive(name);
        var keys = cr.creation_data.custom_buttons!.Where(b => !b.is_sensor && !b.is_slider).Select(b => b.keyboard_button).Distinct().ToList();
        k.Frames(20);
        // Two keys together at first, then each alone: the last command to a shared target decides.
        if (keys.Count > 1)
        {
            k.scene.Input.PressKey(keys[0]);
            k.scene.Input.PressKey(keys[1]);
            k.Frames(25);
            k.scene.Input.ReleaseKey(keys[1]);
            k.Frames(10);
            k.scene.Input.ReleaseKey(keys[0]);
        }
        foreach (var key in keys) k.Hold(key, 60);
        k.Frames(150);
        k.cons.LeaveCreation();
        var r = cr.last_drive;
        Assert.NotNull(r);
        return r!;
    }

    /// <summary>Runs frames until the replay has played to its end; <paramref name="frame"/> may change speed or pause on the way.</summary>
    internal static ReplayPlayer Watch(MachineKit k, DriveReplay r, Action<int>? frame = null)
    {
        for (int i = 0; i < 4000; i++)
        {
            frame?.Invoke(i);
            k.Frames(1);
            if (k.cons.replay_player is { Finished: true } p) return p;
        }
        throw new Xunit.Sdk.XunitException($"The replay of {r.steps} steps did not end.");
    }

    public static TheoryData<string> Machines => new(Rivetor.SceneSetup.Examples.Names);

    // Replayed in a fresh game scene, the start creation rebuilt as the machine (scenes with other histories: see
    // the replay history tests).
    [Theory]
    [MemberData(nameof(Machines))]
    public void A_recorded_drive_of_each_example_is_retraced_within_a_millimetre_in_a_fresh_scene(string name)
    {
        DriveReplay r;
        using (var k = new MachineKit())
        {
            r = DriveAndRecord(k, name);
            Assert.True(r.steps > 100, $"{r.steps} steps");
            // Every machine with controls was driven by them (the balloon has none).
            Assert.Equal(k.cr.creation_data.custom_buttons is { Count: > 0 }, r.inputs.Any(i => i.control >= 0));
            Assert.Equal((r.steps - 1) / DriveReplay.CheckpointEvery, r.checkpoints.Length);
        }
        using var fresh = new MachineKit();
        Assert.True(fresh.cons.StartReplay(r));
        var p = Watch(fresh, r);
        Assert.Equal(r.checkpoints.Length, p.CheckpointsPassed);
        Assert.True(p.MaxDivergence < 0.001f, $"{name}: {p.MaxDivergence * 1000:0.###} mm off");
        // The drive moved the machine (a replay that stood still would not pass).
        Assert.True(Vector3.Distance(r.start_position, r.checkpoints[^1].position) > 0.05f || name is "tower" or "crane" or "camera");
    }

    [Fact]
    public void Pausing_and_changing_speed_do_not_change_the_path()
    {
        DriveReplay r;
        using (var k = new MachineKit()) r = DriveAndRecord(k, "car");
        using var fresh = new MachineKit();
        Assert.True(fresh.cons.StartReplay(r));
        var p = Watch(fresh, r, i =>
        {
            if (i == 30) fresh.cons.ReplaySpeed(0.5f);
            if (i == 90) fresh.cons.ReplayPause();
            if (i == 130) fresh.cons.ReplayPause();
            if (i == 160) fresh.cons.ReplaySpeed(2f);
        });
        Assert.Equal(r.checkpoints.Length, p.CheckpointsPassed);
        Assert.True(p.MaxDivergence < 0.001f, $"{p.MaxDivergence * 1000:0.###} mm off");
    }

    [Fact]
    public void A_drive_resumed_after_back_with_a_key_held_is_replayed_whole()
    {
        DriveReplay r;
        using (var k = new MachineKit())
        {
            var first = DriveAndRecord(k, "car");
            // Driven again: W held through Back, which lets the wheels go; then W again.
            k.cons.cur_creation = k.cr;
            k.cons.ControlCreation();
            k.scene.Input.PressKey(KeyCode.W);
            k.Frames(40);
            k.cons.LeaveCreation();
            k.Frames(30);
            k.scene.Input.ReleaseKey(KeyCode.W);
            k.Frames(1);
            k.cons.cur_creation = k.cr;
            k.cons.ControlCreation();
            k.Hold(KeyCode.W, 40);
            k.Frames(30);
            k.cons.LeaveCreation();
            r = k.cr.last_drive!;
            Assert.True(r.steps > first.steps + 100);
            Assert.Contains(r.inputs, i => i.control == ReplayInput.ReleaseAll && i.step > first.steps);
        }
        using var fresh = new MachineKit();
        Assert.True(fresh.cons.StartReplay(r));
        var p = Watch(fresh, r);
        Assert.Equal(r.checkpoints.Length, p.CheckpointsPassed);
        Assert.True(p.MaxDivergence < 0.001f, $"{p.MaxDivergence * 1000:0.###} mm off");
    }

    [Fact]
    public void Paused_replay_takes_no_steps_and_back_brings_the_creation_back_in_its_built_form()
    {
        using var k = new MachineKit();
        var r = DriveAndRecord(k, "car");
        var cr = k.cr;
        var builtAt = cr.transform.position;
        Assert.True(k.cons.ReplayLastDrive(cr));
        k.Frames(30);
        Assert.True(cr.inited);
        k.cons.ReplayPause();
        int step = k.cons.replay_player!.Step;
        k.Frames(20);
        Assert.Equal(step, k.cons.replay_player!.Step);
        Assert.Equal(0f, k.scene.Time.timeScale);
        k.cons.LeaveReplay();
        k.Frames(4);
        Assert.False(cr.inited);
        Assert.Equal(builtAt, cr.transform.position);
        Assert.Equal(1f, k.scene.Time.timeScale);
        Assert.Single(k.scene.FindObjectsOfType<creation>());
        Assert.True(k.cons.creation_select.activeSelf);
        Assert.Same(r, cr.last_drive);
    }

    [Fact]
    public void A_replay_of_a_creation_edited_since_keeps_the_recorded_version_and_back_keeps_the_edit()
    {
        using var k = new MachineKit();
        var r = DriveAndRecord(k, "car");
        int blocks = k.cr.creation_data.blocks!.Count;
        // Edited since: most blocks taken out of its record.
        k.cr.creation_data.blocks!.RemoveRange(1, blocks - 1);
        Assert.True(k.cons.ReplayLastDrive(k.cr));
        k.Frames(10);
        Assert.Equal(blocks, k.cr.creation_data.blocks!.Count);
        Assert.Equal(4, k.cons.replay_controls_root!.GetComponentsInChildren<Rivetor.Controls.custom_button>(includeInactive: true).Count);
        k.cons.LeaveReplay();
        k.Frames(4);
        Assert.Single(k.cr.creation_data.blocks!);
    }
}
