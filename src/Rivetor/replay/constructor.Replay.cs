using System.Collections;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Replay;

namespace Rivetor.Core;

// Recording every drive, and watching one again: the creation rebuilt from the recorded record at the recorded
// pose, fed the recorded inputs step by step.
public sealed partial class constructor
{
    [NotCopied] private DriveRecorder? _recorder;
    /// <summary>Records the drive of the creation in play (one at a time).</summary>
    public DriveRecorder drive_recorder => _recorder ??= new DriveRecorder(scene);

    /// <summary>The replay panel (bar and controls), when the scene has one.</summary>
    public GameObject? replay_panel;
    /// <summary>Where the replayed creation's controls are shown; laid out as the play-mode area.</summary>
    public GameObject? replay_controls_root;

    /// <summary>The replay being watched, or null.</summary>
    [NotCopied] public DriveReplay? replaying;
    /// <summary>Feeds the replay being watched; null while it is being rebuilt.</summary>
    [NotCopied] public ReplayPlayer? replay_player;
    /// <summary>The creation rebuilt for the replay.</summary>
    [NotCopied] public creation? replay_creation;
    /// <summary>Playing speed of the replay: 0.5, 1 or 2.</summary>
    [NotCopied] public float replay_speed = 1;
    [NotCopied] public bool replay_paused;
    /// <summary>Raised when the replay's state (speed, pause, end, divergence) changes, for its bar.</summary>
    public event Action? ReplayChanged;
    /// <summary>The largest divergence shown so far in this replay (metres), 0 when none beyond the tolerance.</summary>
    [NotCopied] public float replay_divergence;

    /// <summary>An interface text in the player's language.</summary>
    public string Text(TextId id) => FileText(id);

    private void BeginRecording(creation cr) => drive_recorder.Begin(cr);

    /// <summary>Driving again a creation still in its played form goes on with its recording.</summary>
    private void ResumeRecording()
    {
        if (drive_recorder.Recording == cur_creation) drive_recorder.NoteAll(ReplayInput.SensorsLive);
    }

    /// <summary>Back from driving: the drive so far becomes the creation's last drive (the recording goes on while it stays in its played form).</summary>
    private void KeepLastDrive()
    {
        if (drive_recorder.Recording is not { } cr) return;
        drive_recorder.NoteAll(ReplayInput.ReleaseAll);
        if (drive_recorder.Take() is { } r) cr.last_drive = r;
    }

    /// <summary>Watches again the last drive of <paramref name="cr"/>; false when it has none.</summary>
    public bool ReplayLastDrive(creation cr)
    {
        return cr.last_drive != null && StartReplay(cr.last_drive, cr);
    }

    /// <summary>
    /// Starts watching <paramref name="r"/> in <paramref name="target"/> (by default the current creation, or the first
    /// in the scene, or a new one): it is rebuilt from the recorded record at the recorded pose and driven by the
    /// recorded inputs; leaving the replay gives it back its own record and place. False, with a message, when the
    /// record cannot be used.
    /// </summary>
    public bool StartReplay(DriveReplay r, creation? target = null)
    {
        ConstructionSave save;
        try { save = ReplayRecord(r); }
        catch (SaveFormatException e)
        {
            scene.Log.Warning($"The replay \"{r.name}\" holds a record that cannot be used: {e.Message}");
            saved_toast?.ShowWarning(FileText(TextId.ReplayDamaged));
            return false;
        }
        if (replaying != null) LeaveReplay();
        target ??= cur_creation is { IsAlive: true } c ? c : scene.FindObjectOfType<creation>();
        if (target == null)
        {
            if (!HasTemplate(creation_template, nameof(creation_template))) return false;
            target = scene.Instantiate(creation_template, r.start_position, r.start_rotation).GetComponent<creation>()!;
            CreateButtonForCreation(target);
        }
        drive_recorder.End();
        ClearCreationControls();
        creation_controls.SetActive(false);
        creation_select.SetActive(false);
        creation_edit_control.SetActive(false);
        constructor_gui.SetActive(false);
        _kept = new KeptCreation(RecordCodec.Write(target.creation_data), target.transform.position, target.transform.rotation, target.last_drive);
        replaying = r;
        replay_speed = 1;
        replay_paused = false;
        replay_divergence = 0;
        replay_creation = target;
        cur_creation = target;
        state = EditorState.Wait;
        replay_panel?.SetActive(true);
        target.transform.SetPositionAndRotation(r.start_position, r.start_rotation);
        StartRoutine(RunReplay(target, save, r));
        return true;
    }

    /// <summary>What the replayed creation was before the replay: its record (stored form), place and last drive.</summary>
    private sealed record KeptCreation(byte[] record, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, DriveReplay? last_drive);
    [NotCopied] private KeptCreation? _kept;

    /// <summary>The recorded record, decoded through the safe reader and checked, fresh for each run.</summary>
    private ConstructionSave ReplayRecord(DriveReplay r)
    {
        var save = RecordCodec.Read<ConstructionSave>(r.record);
        var repairs = RecordValidation.Validate(save);
        if (repairs.Any) scene.Log.Warning($"The record of the replay \"{r.name}\" was mended to play: {repairs}.");
        return save;
    }

    private IEnumerator RunReplay(creation cr, ConstructionSave save, DriveReplay r)
    {
        ApplyReplaySpeed();
        CreateCreation(cr, save);
        yield return null; // rebuilt at the end of this frame
        while (cr.IsAlive && cr.rebuilding) yield return null;
        yield return null; // neighbours found at the end of the next
        yield return null;
        if (!cr.IsAlive || replay_creation != cr || replaying != r) yield break;
        cr.InitCreation();
        SetSensorsLive(cr, true);
        var root = replay_controls_root ?? creation_controls_root;
        ClearRectFromButtons(root);
        LoadCustomButtonsToRect(cr, root, "wait", is_pc_input);
        var player = new ReplayPlayer(scene, r, cr, root.GetComponentsInChildren<custom_button>(includeInactive: true));
        player.Diverged += d =>
        {
            replay_divergence = Math.Max(replay_divergence, d);
            ReplayChanged?.Invoke();
        };
        player.Ended += () => ReplayChanged?.Invoke();
        replay_player = player;
        cam_control?.SetFolow(cr.root_cube_inst, true);
        ReplayChanged?.Invoke();
    }

    /// <summary>Pauses or resumes the replay.</summary>
    public void ReplayPause()
    {
        if (replaying == null) return;
        replay_paused = !replay_paused;
        ApplyReplaySpeed();
        PlayClick();
    }

    /// <summary>Sets the replay's speed (½×, 1× or 2×; anything else is taken as 1×).</summary>
    public void ReplaySpeed(float speed)
    {
        if (replaying == null) return;
        replay_speed = speed is 0.5f or 2f ? speed : 1f;
        replay_paused = false;
        ApplyReplaySpeed();
        PlayClick();
    }

    private void ApplyReplaySpeed()
    {
        scene.Time.timeScale = replaying == null ? 1f : replay_paused ? 0f : replay_speed;
        ReplayChanged?.Invoke();
    }

    /// <summary>Watches the replay again from its start.</summary>
    public void ReplayRestart()
    {
        if (replaying is not { } r || replay_creation is not { } cr) return;
        ConstructionSave save;
        try { save = ReplayRecord(r); }
        catch (Exception e) when (e is SaveFormatException) { return; }
        replay_player?.Stop();
        replay_player = null;
        replay_divergence = 0;
        cr.transform.SetPositionAndRotation(r.start_position, r.start_rotation);
        replay_paused = false;
        StartRoutine(RunReplay(cr, save, r));
        PlayClick();
    }

    /// <summary>Leaves the replay: the creation comes back in its built form, from its own record, where it was.</summary>
    public void LeaveReplay()
    {
        if (replaying == null) return;
        replay_player?.Stop();
        replay_player = null;
        replaying = null;
        replay_divergence = 0;
        ApplyReplaySpeed();
        ClearRectFromButtons(replay_controls_root ?? creation_controls_root);
        replay_panel?.SetActive(false);
        if (replay_creation is { IsAlive: true } cr && _kept is { } kept)
        {
            cr.transform.SetPositionAndRotation(kept.position, kept.rotation);
            CreateCreation(cr, RecordCodec.Read<ConstructionSave>(kept.record));
            cr.last_drive = kept.last_drive;
            // The camera comes back to the creation, as after editing.
            if (cam_control != null && cr.root_cube_inst != null) cam_control.cam_pos = cr.root_cube_inst.transform.position;
        }
        replay_creation = null;
        _kept = null;
        cur_creation = null;
        cam_control?.SetFolow(null, false);
        ActivateMainCamera();
        creation_select.SetActive(true);
        state = EditorState.Wait;
        PlayClick();
    }
}
