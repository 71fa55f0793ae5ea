/*
 * Checks when the engine calls a component's hooks: awake, start, update, fixed step, message and
 * destroy. Most tests attach a Probe, step the scene by hand with Frame and compare the Probe's
 * journal, whose entries carry the frame number, so both order and timing are tested. Objects
 * marked by Destroy stay reachable until the end of the frame, and many checks rest on that.
 * StepCounter, Looker and Listener do the same job for physics steps, lookups during destruction
 * and messages.
 */
using System.Collections;

namespace Rivetor.Engine.Tests.Core;

/// <summary>Records every engine call it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Tests may swap in a shared list to see the order across probes. A swap after AddComponent
    /// comes too late for the awake entry of an active object, which stays in the old list.
    /// </summary>
    public List<string> journal = new();
    public string label = "";
    /// <summary>
    /// Runs inside Update after the entry is written, so the update is in the journal even when
    /// this throws.
    /// </summary>
    public Action<Probe>? onUpdate;

    /// <summary>
    /// Writes "label:event@frame", using the object's name while the label is empty. Entries made
    /// before the first frame carry 0.
    /// </summary>
    private void Log(string s) => journal.Add($"{(label.Length > 0 ? label : name)}:{s}@{time.frameCount}");
    protected override void Awake() => Log("awake");
    protected override void Start() => Log("start");
    protected override void Update()
    {
        Log("update");
        onUpdate?.Invoke(this);
    }
    protected override void OnDestroy() => Log("destroy");
}

public class LifecycleTests
{
    private const double Dt = 1.0 / 60.0;

    [Fact]
    public void Start_runs_once_before_the_first_frame_call()
    {
        using var scene = new Scene();
        var p = scene.CreateObject("a").AddComponent<Probe>();
        scene.Frame(Dt);
        scene.Frame(Dt);
        // Awake runs inside AddComponent, before any frame, hence 0; Start waits for frame 1 and
        // comes ahead of that frame's update.
        Assert.Equal(new[] { "a:awake@0", "a:start@1", "a:update@1", "a:update@2" }, p.journal);
    }

    [Fact]
    public void A_component_made_during_a_frame_starts_before_its_first_frame_call_in_the_next_frame()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var maker = scene.CreateObject("maker").AddComponent<Probe>();
        maker.journal = journal;
        maker.label = "m";
        maker.onUpdate = self =>
        {
            // Without this check each frame would make another child.
            if (self.time.frameCount != 1) return;
            var child = scene.CreateObject("made").AddComponent<Probe>();
            child.journal = journal;
            child.label = "c";
        };
        scene.Frame(Dt);
        scene.Frame(Dt);
        // In frame 2 the new child starts before the maker's update, so waiting starts all run
        // ahead of the updates and not just ahead of their own.
        Assert.Equal(new[] { "m:start@1", "m:update@1", "c:start@2", "m:update@2", "c:update@2" },
            journal.Where(j => !j.Contains("awake")));
    }

    [Fact]
    public void Inactive_components_do_not_start_until_their_object_is_shown()
    {
        using var scene = new Scene();
        var panel = scene.CreateObject("panel");
        panel.SetActive(false);
        // The object itself is active, but its hidden parent holds back even Awake.
        var p = scene.CreateObject("b", panel).AddComponent<Probe>();
        scene.Frame(Dt);
        Assert.Empty(p.journal);
        panel.SetActive(true);
        scene.Frame(Dt);
        // Showing the panel wakes the component at once, while the count is still 1; Start follows
        // in the next frame.
        Assert.Equal(new[] { "b:awake@1", "b:start@2", "b:update@2" }, p.journal);
        panel.SetActive(false);
        scene.Frame(Dt);
        Assert.Equal(3, p.journal.Count);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_the_marked_object_can_still_be_found()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("creation");
        var block = scene.CreateObject("block", root);
        var child = scene.CreateObject("anchor", block);
        var probe = child.AddComponent<Probe>();
        probe.label = "anchor";
        // Stays false if the update in frame 2 never runs, so the test can't pass without the
        // lookup.
        bool foundAfterMark = false;
        var killer = scene.CreateObject("killer").AddComponent<Probe>();
        killer.onUpdate = self =>
        {
            if (self.time.frameCount != 2) return;
            // Only the block is marked; its child and the probe on it must go with it.
            scene.Destroy(block);
            foundAfterMark = root.transform.Find("block/anchor") != null && block.GetComponentInChildren<Probe>() == probe;
        };
        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.True(foundAfterMark);
        Assert.True(block.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(root.transform.Find("block"));
        Assert.Contains("anchor:destroy@2", probe.journal);
        scene.Frame(Dt);
        Assert.DoesNotContain("anchor:update@3", probe.journal);
    }

    [Fact]
    public void Objects_destroyed_during_the_frame_are_gone_before_end_of_frame_routines_resume()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("creation");
        for (int i = 0; i < 3; i++) scene.CreateObject("block" + i, root);
        // -1 means the routine never resumed, which a start value of 0 would hide.
        int childrenSeenAtEndOfFrame = -1;
        var host = scene.CreateObject("host").AddComponent<Probe>();

        IEnumerator Rebuild()
        {
            // The first step of a routine runs inside StartRoutine, so these marks are set during
            // the update. The copy keeps the loop apart from changes to the list of children.
            foreach (var c in root.transform.children.ToArray()) scene.Destroy(c.gameObject);
            yield return WaitForEndOfFrame.Instance;
            childrenSeenAtEndOfFrame = root.transform.childCount;
        }

        host.onUpdate = self => { if (self.time.frameCount == 1) self.StartRoutine(Rebuild()); };
        scene.Frame(Dt);
        Assert.Equal(0, childrenSeenAtEndOfFrame);
    }

    /// <summary>Looks up a probe and a collider on its object when it is destroyed, after those before it went.</summary>
    private sealed class Looker : Component
    {
        public (Probe?, BoxCollider?) seen, expected;
        protected override void OnDestroy()
        {
            // Both lookups run at the same moment of the teardown, so their results can be
            // compared with each other as well as with the known components.
            gameObject.GetComponents(out Probe? p, out BoxCollider? b);
            seen = (p, b);
            expected = (gameObject.GetComponent<Probe>(), gameObject.GetComponent<BoxCollider>());
        }
    }

    [Fact]
    public void Two_components_looked_up_at_once_are_the_first_of_each_that_GetComponent_finds()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("a");
        go.GetComponents(out Probe? p, out BoxCollider? b);
        Assert.Null(p);
        Assert.Null(b);
        // One box and one probe go on each side of the looker, with the types in opposite order,
        // so a lookup that stops at the wrong one of either type is noticed.
        var firstBox = go.AddComponent<BoxCollider>();
        var firstProbe = go.AddComponent<Probe>();
        var looker = go.AddComponent<Looker>();
        var laterProbe = go.AddComponent<Probe>();
        var laterBox = go.AddComponent<BoxCollider>();
        go.GetComponents(out p, out b);
        Assert.Same(firstProbe, p);
        Assert.Same(firstBox, b);
        // The components before the looker are destroyed when it looks, those after it are not yet.
        scene.Destroy(go);
        scene.Frame(Dt);
        Assert.Equal((laterProbe, laterBox), looker.seen);
        Assert.Equal(looker.expected, looker.seen);
    }

    [Fact]
    public void Destroying_a_component_runs_its_hook_and_removes_only_it()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("a");
        var p = go.AddComponent<Probe>();
        p.label = "p";
        scene.Frame(Dt);
        scene.Destroy(p);
        // The mark alone changes nothing for lookups; the component leaves at the end of the next
        // frame.
        Assert.Same(p, go.GetComponent<Probe>());
        scene.Frame(Dt);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.IsDestroyed);
        Assert.Contains("p:destroy@2", p.journal);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        using var scene = new Scene();
        // The failing component is made first, so an exception that got out of its update would
        // keep the good one from running.
        var bad = scene.CreateObject("bad").AddComponent<Probe>();
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var good = scene.CreateObject("good").AddComponent<Probe>();
        good.label = "g";
        scene.Frame(Dt);
        Assert.Contains("g:update@1", good.journal);
        Assert.Contains(scene.Log.Recent, l => l.Contains("boom"));
    }

    [Fact]
    public void Physics_steps_run_at_the_fixed_rate_with_a_cap_per_frame()
    {
        using var scene = new Scene();
        var counter = scene.CreateObject("c").AddComponent<StepCounter>();
        for (int i = 0; i < 60; i++) scene.Frame(Dt);   // one second
        // One second at 0.02 s a step gives 50 steps over 60 frames, so some frames have no step
        // at all.
        Assert.Equal(50, counter.steps);
        scene.Frame(5.0);                               // a long stall
        // Five seconds would need 250 steps; the cap cuts that to maxStepsPerFrame.
        Assert.Equal(50 + scene.Time.maxStepsPerFrame, counter.steps);
        // Inside a fixed step deltaTime is the step length, even during the five-second frame.
        Assert.All(counter.deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_frame_left_out_of_the_clock_is_not_made_up_for_by_the_steps_of_the_next()
    {
        using var scene = new Scene();
        var counter = scene.CreateObject("c").AddComponent<StepCounter>();
        for (int i = 0; i < 60; i++) scene.Frame(Dt);
        Assert.Equal(50, counter.steps);
        // A frame that stalls on work of its own leaves itself out; the host hands its length to the next frame.
        var stalling = scene.CreateObject("stall").AddComponent<Probe>();
        // Clears itself so that only one frame is left out; the call already running isn't
        // affected by that.
        stalling.onUpdate = p => { p.scene.Time.LeaveOutThisFrame(); p.onUpdate = null; };
        scene.Frame(Dt);
        // Read after the stalling frame, since that frame may or may not have held a step of its
        // own.
        int after = counter.steps;
        double before = scene.Time.timeAsDouble;
        scene.Frame(0.3);
        // 0.3 s would be 15 steps of 0.02 s, but only one runs, and the clock below moves on by
        // just that one step.
        Assert.Equal(after + 1, counter.steps);
        Assert.Equal(before + scene.Time.fixedDeltaTime, scene.Time.timeAsDouble, 9);
        // Only that frame: the next long one makes up for its time as before.
        scene.Frame(0.3);
        // This expects 0.3 s to reach the cap, which holds only while maxStepsPerFrame is no more
        // than about 15.
        Assert.Equal(after + 1 + scene.Time.maxStepsPerFrame, counter.steps);
    }

    private sealed class StepCounter : Component
    {
        public int steps;
        public List<float> deltas = new();
        protected override void FixedUpdate()
        {
            steps++;
            deltas.Add(time.deltaTime);
        }
    }

    /// <summary>Notes each message it hears; on "go" it sends "echo" to another object and adds a listener to its own.</summary>
    private sealed class Listener : Component
    {
        public List<string> heard = new();
        public GameObject? relay;

        protected override void OnMessage(string message, object? argument)
        {
            heard.Add($"{name}:{message}:{argument}");
            // Other messages are only noted. This keeps "echo" from setting off more messages and
            // listeners.
            if (message != "go") return;
            relay?.SendMessage("echo", argument);
            // The new listener writes to the same list but has no relay.
            gameObject.AddComponent<Listener>().heard = heard;
        }
    }

    [Fact]
    public void A_message_reaches_the_components_there_when_it_came_even_when_handlers_send_more()
    {
        using var scene = new Scene();
        var heard = new List<string>();
        var far = scene.CreateObject("far");
        far.AddComponent<Listener>().heard = heard;
        var near = scene.CreateObject("near");
        near.AddComponent<Listener>().heard = heard;
        near.AddComponent<Listener>().heard = heard;
        foreach (var l in near.GetComponents<Listener>()) l.relay = far;

        near.SendMessage("go", 1f);

        // Each of the two heard "go" once, and each relayed "echo" to the far object in between; the listeners
        // added meanwhile were not there when "go" came.
        Assert.Equal(new[] { "near:go:1", "far:echo:1", "near:go:1", "far:echo:1" }, heard);
        // Two from the start plus one added by each "go" handler.
        Assert.Equal(4, near.GetComponents<Listener>().Count);
        near.SendMessage("again");
        // The four earlier entries plus one "again" from each of the four listeners, the added
        // ones included.
        Assert.Equal(8, heard.Count);
    }
}
