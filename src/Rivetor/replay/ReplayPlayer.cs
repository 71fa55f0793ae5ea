using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Replay;

/// <summary>
/// Feeds a recorded drive into a creation rebuilt from its record, step by step: before each physics step the
/// inputs of that step reach the controls, which pass them on as in the drive; after every checkpoint's step the
/// root block's pose is compared with the recorded one.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Scene _scene;
    private readonly DriveReplay _replay;
    private readonly creation _creation;
    private readonly custom_button?[] _controls;
    private readonly HashSet<int> _reported = new();
    private long _start;
    private int _nextInput, _nextCheckpoint;

    /// <summary>The creation in its played form, its controls (by the index of their record in its list) shown but not live.</summary>
    public ReplayPlayer(Scene scene, DriveReplay replay, creation cr, IEnumerable<custom_button> controls)
    {
        _scene = scene;
        _replay = replay;
        _creation = cr;
        var list = cr.creation_data.custom_buttons ?? [];
        _controls = new custom_button?[list.Count];
        foreach (var b in controls)
        {
            int i = list.IndexOf(b.button_data);
            if (i >= 0) _controls[i] = b;
        }
        _start = scene.Time.fixedStepCount;
        scene.FixedStepStarting += OnStep;
    }

    /// <summary>Physics steps replayed so far.</summary>
    public int Step { get; private set; }
    public bool Finished => Step >= _replay.steps;
    /// <summary>The largest distance (metres) between the root block and its recorded place at a checkpoint so far.</summary>
    public float MaxDivergence { get; private set; }
    /// <summary>Checkpoints compared so far.</summary>
    public int CheckpointsPassed { get; private set; }
    /// <summary>Raised at a checkpoint where the root block is more than <see cref="DriveReplay.Tolerance"/> off (with the distance).</summary>
    public event Action<float>? Diverged;
    /// <summary>Raised once, when the last recorded step has run.</summary>
    public event Action? Ended;

    public void Stop() => _scene.FixedStepStarting -= OnStep;

    private void OnStep()
    {
        int done = (int)(_scene.Time.fixedStepCount - _start) - 1;
        if (done != Step) return;
        Compare(done);
        if (done >= _replay.steps)
        {
            Stop();
            Ended?.Invoke();
            return;
        }
        int step = done + 1;
        var inputs = _replay.inputs;
        while (_nextInput < inputs.Length && inputs[_nextInput].step <= step)
            Apply(inputs[_nextInput++]);
        Step = step;
    }

    private void Compare(int done)
    {
        var cps = _replay.checkpoints;
        while (_nextCheckpoint < cps.Length && cps[_nextCheckpoint].step < done) _nextCheckpoint++;
        if (_nextCheckpoint >= cps.Length || cps[_nextCheckpoint].step != done) return;
        var cp = cps[_nextCheckpoint++];
        if (_creation.root_cube_inst is not { IsAlive: true } root) return;
        float d = Vector3.Distance(root.transform.position, cp.position);
        CheckpointsPassed++;
        if (!(d <= MaxDivergence)) MaxDivergence = float.IsFinite(d) ? d : float.MaxValue;
        if (!(d <= DriveReplay.Tolerance))
        {
            _scene.Log.Warning($"Replay of \"{_replay.name}\": the root block is {d * 100:0.##} cm off its recorded place after {done} steps.");
            Diverged?.Invoke(d);
        }
    }

    private void ReleaseAll()
    {
        foreach (var record in _creation.creation_data.custom_buttons ?? [])
            foreach (var t in record.targets ?? [])
                if (t.obj is GameObject { IsAlive: true } block) block.SendMessage("Stop", null);
    }

    private void Apply(ReplayInput input)
    {
        int i = input.control;
        if (i == ReplayInput.SensorsLive || i == ReplayInput.ReleaseAll)
        {
            if (i == ReplayInput.ReleaseAll) ReleaseAll();
            constructor.SetSensorsLive(_creation, i == ReplayInput.SensorsLive);
            return;
        }
        var b = i >= 0 && i < _controls.Length ? _controls[i] : null;
        if (b == null || !b.IsAlive)
        {
            if (_reported.Add(i)) _scene.Log.Warning($"Replay of \"{_replay.name}\": its inputs name control {i}, which the creation lacks; they are left out.");
            return;
        }
        var d = b.button_data;
        float v = float.IsFinite(input.value) ? input.value : 0;
        if (d.is_slider)
        {
            b.GetComponent<Slider>()?.SetValueWithoutNotify(v);
            b.SliderMove(v);
            return;
        }
        if (d.is_swith) d.is_on = v != 0;
        if (v != 0) b.OnObjects();
        else b.OffObjects();
    }
}
