/*
 * Keeps callbacks and routines in one list, so they run in the order queued whichever overload
 * added them; Scene.Frame drains it before start-up calls and physics.
 */
using System.Collections;

namespace Rivetor.Engine;

/// <summary>A locked first-in-first-out queue that any thread may fill; the main thread drains it once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly Queue<object> _items = new();
    private readonly object _lock = new();

    public void Enqueue(Action action) { lock (_lock) _items.Enqueue(action); }
    public void Enqueue(IEnumerator routine) { lock (_lock) _items.Enqueue(routine); }

    public int Count { get { lock (_lock) return _items.Count; } }

    internal void Drain(Scene scene)
    {
        object[] batch;
        // Only the copy is made under the lock, so work queued by a running item waits for the
        // next drain.
        lock (_lock)
        {
            if (_items.Count == 0) return;
            batch = _items.ToArray();
            _items.Clear();
        }
        foreach (var item in batch)
        {
            // One failing item is reported and the rest still run.
            try
            {
                // A routine takes its first step right here, and with no owner no component's
                // destruction stops it.
                if (item is Action a) a();
                else scene.Routines.Start((IEnumerator)item, null);
            }
            catch (Exception e) { scene.ReportFailure($"Queued main-thread work failed: {e}"); }
        }
    }
}
