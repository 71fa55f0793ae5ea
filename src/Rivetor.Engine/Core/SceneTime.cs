namespace Rivetor.Engine;

/// <summary>The scene's clock. Hosts advance it by a frame delta; tests drive it with exact values.</summary>
public sealed class SceneTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps taken in one frame; a slow frame drops the rest of its time.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    /// <summary>Multiplies the frame delta seen by the game (pause at 0).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Frame delta, or the step length while physics steps run.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : frameDelta;

    /// <summary>Scaled delta of the current frame.</summary>
    public float frameDelta { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Seconds since the scene started (scaled), as a double so long sessions stay exact.</summary>
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public double unscaledTime { get; private set; }

    /// <summary>Time of the current physics step.</summary>
    public double fixedTime { get; private set; }

    /// <summary>Number of frames begun so far; 1 during the first frame.</summary>
    public long frameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    private bool _leaveOut;

    /// <summary>
    /// Leaves the length of the frame under way out of the clock: the next frame, which the host hands that length,
    /// advances time by at most one physics step. For a one-off stall of the game's own making (a large creation turned
    /// into its played form), which the frame after would otherwise make up for with a run of physics steps, stalling
    /// in its turn while the creation has barely begun to move.
    /// </summary>
    public void LeaveOutThisFrame() => _leaveOut = true;

    internal void BeginFrame(double dt)
    {
        if (dt < 0 || double.IsNaN(dt)) dt = 0;
        if (_leaveOut)
        {
            _leaveOut = false;
            dt = Math.Min(dt, fixedDeltaTime);
        }
        frameCount++;
        unscaledDeltaTime = (float)dt;
        unscaledTime += dt;
        double scaled = dt * timeScale;
        frameDelta = (float)scaled;
        timeAsDouble += scaled;
        Accumulator += scaled;
    }

    /// <summary>Number of physics steps begun so far; during a step, that step's number counted from 1.</summary>
    public long fixedStepCount { get; private set; }

    internal void AdvanceFixed()
    {
        fixedTime += fixedDeltaTime;
        fixedStepCount++;
    }
}
