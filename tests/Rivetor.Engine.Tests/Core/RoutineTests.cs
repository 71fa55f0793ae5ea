/*
 * Checks when routines resume, counted in frames: after timed waits, plain yields, nested routines
 * and waits for other routines, and that they end with their object. The bodies are local
 * functions that write to captured variables, which the test reads after stepping the scene with
 * Frame. A routine runs up to its first yield inside StartRoutine, so the frame count at that call
 * is the base for the expected numbers. The last test covers work queued by other threads, which
 * Frame runs.
 */
using System.Collections;

namespace Rivetor.Engine.Tests.Core;

public class RoutineTests
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>
    /// Routines are started through a component, so the tests need one that does nothing else.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Each wait is a whole number of frames, such as 0.1 / 0.02 = 5, so a small rounding error in
    /// the summed time must not delay the resume by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.0 / 60.0, 6)]
    [InlineData(0.1, 0.02, 5)]
    [InlineData(0.1, 0.05, 2)]
    [InlineData(1.0, 0.25, 4)]
    public void A_wait_resumes_in_the_first_frame_at_or_after_its_time(double wait, double dt, int framesAfterStart)
    {
        using var scene = new Scene();
        var host = scene.CreateObject("h").AddComponent<Host>();
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(wait);
            resumedAt = scene.Time.frameCount;
        }
        // Moves the count to 1 before the start, hence the 1 + framesAfterStart below.
        scene.Frame(dt);
        host.StartRoutine(Body());
        // The limit of 100 frames turns a routine that never resumes into a failed check instead
        // of an endless loop.
        for (int i = 0; i < 100 && resumedAt < 0; i++) scene.Frame(dt);
        Assert.Equal(1 + framesAfterStart, resumedAt);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_then_once_per_frame()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("h").AddComponent<Host>();
        var steps = new List<long>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                steps.Add(scene.Time.frameCount);
                yield return null;
            }
        }
        scene.Frame(Dt);
        var r = host.StartRoutine(Body());
        Assert.Equal(new long[] { 1 }, steps);
        scene.Frame(Dt);
        scene.Frame(Dt);
        // The third frame adds no step; it resumes the body after its last yield so that it can
        // end, which IsDone needs.
        scene.Frame(Dt);
        Assert.Equal(new long[] { 1, 2, 3 }, steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Two_routines_keep_their_start_order_and_nested_routines_run_inline()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner(string n)
        {
            log.Add(n + ".inner");
            yield return null;
            log.Add(n + ".inner2");
        }
        IEnumerator Outer(string n)
        {
            yield return null;
            log.Add(n + ".1");
            yield return Inner(n);
            log.Add(n + ".2");
        }
        host.StartRoutine(Outer("a"));
        host.StartRoutine(Outer("b"));
        scene.Frame(Dt);
        scene.Frame(Dt);
        // Frame 1 goes from ".1" straight into the inner routine, and frame 2 from its end
        // straight back to the outer one, so nesting costs no extra frame. Routine a finishes its
        // turn before b in each.
        Assert.Equal(new[] { "a.1", "a.inner", "b.1", "b.inner", "a.inner2", "a.2", "b.inner2", "b.2" }, log);
    }

    [Fact]
    public void A_routine_of_a_destroyed_object_stops()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("h");
        var host = go.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = host.StartRoutine(Body());
        scene.Frame(Dt);
        scene.Destroy(go);
        scene.Frame(Dt);
        // Read after the frame that destroys the object, because the routine may still tick once
        // within it.
        int atDestroy = ticks;
        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.Equal(atDestroy, ticks);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("h").AddComponent<Host>();
        long doneAt = -1;
        IEnumerator Slow() { yield return new WaitForSeconds(0.05); }
        IEnumerator Waiter()
        {
            yield return host.StartRoutine(Slow());
            doneAt = scene.Time.frameCount;
        }
        host.StartRoutine(Waiter());
        for (int i = 0; i < 10; i++) scene.Frame(0.02);
        // 0.05 s is over in the third frame of 0.02 s; the waiter resumes in that same routine pass.
        Assert.Equal(3, doneAt);
    }

    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_in_order()
    {
        using var scene = new Scene();
        var seen = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Holds the thread in the thousands and the place in the rest: thread 2, item 5 is
                // 2005. Being declared inside the loop, each queued action keeps its own value;
                // capturing i would show later changes.
                int v = t * 1000 + i;
                scene.MainThread.Enqueue(() =>
                {
                    // If this throws, the value isn't added and the count below falls short. The
                    // list needs no lock as long as only one thread runs these actions.
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    seen.Add(v);
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Waits for all threads, so the 400 actions are queued before the single frame that must
        // run them.
        threads.ForEach(t => t.Join());
        scene.Frame(Dt);
        Assert.Equal(400, seen.Count);
        // Order is promised only within one thread, so values are split by thread first; GroupBy
        // keeps the order in which they were seen.
        foreach (var g in seen.GroupBy(v => v / 1000))
            Assert.Equal(g.OrderBy(v => v), g);
        Assert.Equal(0, scene.MainThread.Count);
    }
}
