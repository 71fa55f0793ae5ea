using System.Collections;

namespace Rivetor.Engine;

/// <summary>
/// Runs routines: a routine steps once per frame in the routine phase, or waits for seconds, the end of the frame,
/// or another routine. A routine stops when its owner component is destroyed.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private List<Routine> _active = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _endOfFrame = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _active.Count + _endOfFrame.Count;

    public Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        Step(r);
        if (!r.IsDone) Park(r);
        return r;
    }

    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _active) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner == owner) r.IsDone = true;
    }

    private void Park(Routine r)
    {
        if (r.AtEndOfFrame) _endOfFrame.Add(r);
        else _active.Add(r);
    }

    /// <summary>The routine phase of a frame: every routine whose wait is over takes one step.</summary>
    internal void RunFramePhase()
    {
        var now = _scene.Time.timeAsDouble;
        (_active, _next) = (_next, _active);
        _active.Clear();
        // _next holds the routines parked before this phase; ones started during it go to _active.
        foreach (var r in _next)
        {
            if (ShouldDrop(r)) continue;
            if (r.WaitingFor is { IsDone: false } || r.ResumeAt > now + 1e-9 || r.LastStepFrame == _scene.Time.frameCount)
            {
                _active.Add(r);
                continue;
            }
            Step(r);
            if (!r.IsDone) Park(r);
        }
        _next.Clear();
    }

    /// <summary>The end-of-frame phase: routines waiting for it resume now.</summary>
    internal void RunEndOfFramePhase()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (ShouldDrop(r)) continue;
            r.AtEndOfFrame = false;
            Step(r);
            if (!r.IsDone) Park(r);
        }
    }

    private static bool ShouldDrop(Routine r)
    {
        if (r.IsDone) return true;
        if (r.Owner != null && (r.Owner.IsDestroyed || r.Owner.gameObject.IsDestroyed))
        {
            r.IsDone = true;
            return true;
        }
        return false;
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _scene.Time.frameCount;
        r.ResumeAt = 0;
        r.WaitingFor = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _scene.ReportFailure($"Routine of {r.Owner?.ToString() ?? "the scene"} failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.ResumeAt = _scene.Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                case Routine other:
                    if (!other.IsDone) { r.WaitingFor = other; return; }
                    continue;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        r.IsDone = true;
    }
}
