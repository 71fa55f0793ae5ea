using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Replay;

/// <summary>
/// Records the drive of one creation from the moment it turns into its played form: the inputs its controls send,
/// step by step, and the root block's pose every second. It costs a comparison per physics step and an entry per
/// input that changes something.
/// </summary>
public sealed class DriveRecorder
{
    private readonly Scene _scene;
    private creation? _creation;
    // The creation's record as it was when the drive began, written off the main thread (see Begin); null before the first.
    private Task<byte[]>? _record;
    private string _name = "";
    private System.Numerics.Vector3 _position;
    private System.Numerics.Quaternion _rotation;
    private long _start;
    private int _steps;
    private readonly List<ReplayInput> _inputs = new();
    private readonly List<ReplayCheckpoint> _checkpoints = new();
    private float[] _levels = [];
    private readonly Dictionary<CustomButtonData, int> _index = new(ReferenceEqualityComparer.Instance);

    public DriveRecorder(Scene scene) => _scene = scene;

    /// <summary>The creation being recorded, or null.</summary>
    public creation? Recording => _creation;

    /// <summary>Starts recording <paramref name="cr"/>, which is about to turn into its played form (still in its built form).</summary>
    public void Begin(creation cr)
    {
        End();
        _creation = cr;
        // A copy is quick to take and shares nothing with the creation, which may be edited later; writing it out
        // (tens of milliseconds for a large creation) is left to another thread, so that the press of Play does not wait.
        var copy = RecordValidation.Copy(cr.creation_data);
        _record = Task.Run(() => RecordCodec.Write(copy));
        _name = cr.creation_data.name ?? "";
        _position = cr.transform.position;
        _rotation = cr.transform.rotation;
        _start = _scene.Time.fixedStepCount;
        _steps = 0;
        _inputs.Clear();
        _checkpoints.Clear();
        var list = cr.creation_data.custom_buttons ?? [];
        _levels = new float[list.Count];
        _index.Clear();
        for (int i = 0; i < list.Count; i++) _index.TryAdd(list[i], i);
        _scene.FixedStepStarting += OnStep;
    }

    /// <summary>Stops recording; what was recorded stays readable through <see cref="Take"/> until the next <see cref="Begin"/>.</summary>
    public void End()
    {
        if (_creation == null) return;
        _scene.FixedStepStarting -= OnStep;
        _creation = null;
    }

    /// <summary>The drive so far, as a replay (null before the first recording).</summary>
    public DriveReplay? Take()
    {
        if (_record == null) return null;
        return new DriveReplay
        {
            name = _name,
            record = _record.GetAwaiter().GetResult(),
            start_position = _position,
            start_rotation = _rotation,
            step_seconds = _scene.Time.fixedDeltaTime,
            steps = _steps,
            inputs = _inputs.ToArray(),
            checkpoints = _checkpoints.ToArray(),
        };
    }

    private void OnStep()
    {
        var cr = _creation;
        // A creation rebuilt or removed has ended its drive.
        if (cr == null || !cr.IsAlive || !cr.inited || _steps >= DriveReplay.MaxSteps)
        {
            End();
            return;
        }
        // The pose after the steps done so far, before this one runs.
        if (_steps > 0 && _steps % DriveReplay.CheckpointEvery == 0 && cr.root_cube_inst is { IsAlive: true } root)
            _checkpoints.Add(new ReplayCheckpoint(_steps, root.transform.position, root.transform.rotation));
        _steps++;
    }

    /// <summary>An input of the whole creation (<see cref="ReplayInput.ReleaseAll"/>, <see cref="ReplayInput.SensorsLive"/>).</summary>
    public void NoteAll(int what)
    {
        if (_creation == null || _inputs.Count >= DriveReplay.MaxInputs) return;
        if (what == ReplayInput.ReleaseAll) Array.Clear(_levels);
        _inputs.Add(new ReplayInput(_steps + 1, what, 0));
    }

    /// <summary>The place of control <paramref name="data"/> in the recorded creation's list, and the level it was last noted at.</summary>
    public bool Find(CustomButtonData data, out int index, out float level)
    {
        level = 0;
        if (_creation == null || !_index.TryGetValue(data, out index)) { index = -1; return false; }
        level = _levels[index];
        return true;
    }

    /// <summary>Control <paramref name="index"/> (from <see cref="Find"/>) goes to <paramref name="level"/> with the next physics step.</summary>
    public void Note(int index, float level)
    {
        if (_creation == null || index < 0 || index >= _levels.Length || _inputs.Count >= DriveReplay.MaxInputs) return;
        _levels[index] = level;
        _inputs.Add(new ReplayInput(_steps + 1, index, level));
    }
}
