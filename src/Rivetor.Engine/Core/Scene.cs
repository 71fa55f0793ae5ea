using System.Numerics;
using System.Reflection;
using System.Collections.Concurrent;
using Rivetor.Engine.Storage;

namespace Rivetor.Engine;

/// <summary>
/// One running world: its objects, its clock, input, settings, storage, log, templates, physics and routines.
/// Everything a component needs is reached through its scene, so several scenes can run side by side.
/// <para>
/// Threading: a scene belongs to the thread that runs its frames (the main thread). Its objects, components,
/// transforms, input, physics, settings, services and random source are touched from that thread only. Two
/// members may be used from any thread: <see cref="MainThread"/>, the queue through which other threads hand work
/// over (it runs at the start of the next frame), and <see cref="Log"/>.
/// </para>
/// <para>
/// Within a frame (<see cref="Frame"/>): <see cref="FrameStarted"/> handlers run before anything else, with this
/// frame's input; they may do anything a component may (interface events run there). <see cref="BeforePhysicsStep"/>
/// handlers run once per physics step, after the components' step calls and before the solver: they may set forces,
/// velocities and joint targets, but should not create or destroy objects (destruction waits for the end of the
/// frame anyway). <see cref="Draw"/> handlers run after the frame's destruction and only read the scene to draw it
/// (and may answer snapshots); what they change shows in the next frame.
/// </para>
/// <see cref="Timings"/> keeps how long each stage of the last frame took.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _deadUpdaters;
    private int _objectsMade;
    internal readonly Stack<CopyBuffers> CopyBuffers = new();

    public Scene(SceneOptions? options = null)
    {
        Options = options ?? new SceneOptions();
        Time = new SceneTime();
        Input = new InputState();
        Storage = new AppStorage(Options.DataDirectory);
        Log = new DevLog(Options.LogLevel, Options.DataDirectory == null ? null : Path.Combine(Options.DataDirectory, "rivetor.log"), Options.LogToStderr);
        Settings = new Settings(Storage, Log);
        Random = Options.RandomSeed is { } seed ? new Random(seed) : new Random();
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadQueue();
        Templates = new TemplateRegistry();
        Layers = new LayerNames();
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Physics = new PhysicsWorld(this);
    }

    public SceneOptions Options { get; }
    public SceneTime Time { get; }
    public InputState Input { get; }
    public AppStorage Storage { get; }
    public Settings Settings { get; }
    public DevLog Log { get; }
    /// <summary>The one random source of the scene (ids, effects). Main thread only.</summary>
    public Random Random { get; }
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; }
    public TemplateRegistry Templates { get; }
    public LayerNames Layers { get; }
    public ScreenInfo Screen { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>How long each stage of the last frame took.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Services that other layers hang on the scene (renderer state, UI system, audio), one per type.</summary>
    private readonly Dictionary<Type, object> _services = new();
    public T GetService<T>() where T : class => (T)_services[typeof(T)];
    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>How many exceptions the frame loop has caught from components, routines and queued work so far.</summary>
    public int FailedCalls => _failedCalls;
    private int _failedCalls;

    /// <summary>Logs an exception caught on its way to the frame loop, and counts it.</summary>
    internal void ReportFailure(string message)
    {
        Interlocked.Increment(ref _failedCalls);
        Log.Error(message);
    }

    /// <summary>Set by the game to end the run; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Called between the frame's destruction and its end-of-frame routines; hosts draw here (read the scene only).</summary>
    public event Action? Draw;
    /// <summary>Called after input is read and before anything else of a frame runs (interface events).</summary>
    public event Action? FrameStarted;
    /// <summary>Called once per physics step, after the components' step calls and before the solver runs (forces and targets only).</summary>
    public event Action? BeforePhysicsStep;
    /// <summary>Called at the start of each physics step, before the components' step calls (what must reach them in time for the step).</summary>
    public event Action? FixedStepStarting;

    // ----- objects -----

    public GameObject CreateObject(string name, GameObject? parent = null) => CreateObjectCore(name, parent?.transform, activeSelf: true);

    public GameObject CreateObject(string name, Transform? parent) => CreateObjectCore(name, parent, activeSelf: true);

    /// <summary>A blueprint object outside the live scene; register it with <see cref="Templates"/> and copy it with <see cref="Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, isTemplate: true, activeSelf: true);

    /// <summary>A number no other object of this scene got: the object's hash code.</summary>
    internal int NextObjectNumber() => ++_objectsMade;

    internal GameObject CreateObjectCore(string name, Transform? parent, bool activeSelf)
    {
        bool template = parent?.gameObject.IsTemplate ?? false;
        var go = new GameObject(this, name, template, activeSelf);
        if (parent != null) go.transform.SetParentInitial(parent);
        else if (!template) _roots.Add(go);
        go.InitActive();
        return go;
    }

    /// <summary>Copies an object or template with its whole hierarchy under <paramref name="parent"/>, keeping the local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null) => ObjectCopier.Copy(original, this, parent);

    /// <summary>Copies an object or template and places the copy at a world pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Place before waking so that the copy's first calls see its final pose.
        var go = ObjectCopier.Copy(original, this, parent, t => { t.position = position; t.rotation = rotation; });
        return go;
    }

    /// <summary>Marks an object for destruction at the end of the frame; it and its children are removed then.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsMarkedForDestroy || go.IsDestroyed) return;
        go.IsMarkedForDestroy = true;
        _destroyObjects.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsMarkedForDestroy || c.IsDestroyed) return;
        c.IsMarkedForDestroy = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Every live component of the type, active ones only unless asked, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var found = FindTag(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        if (go.tag == tag) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindTag(c.gameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Object by path from the scene root ("Canvas/constructor").</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.name != first) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        if (!go.IsTemplate) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // ----- components -----

    /// <summary>What the engine calls on the components of a type besides their switching on and off.</summary>
    [Flags]
    private enum Calls
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        /// <summary>Called when destroyed even on an object switched off: a destruction hook, or a body's bookkeeping.</summary>
        Destroy = 8,
    }

    private static readonly ConcurrentDictionary<Type, Calls> CallsByType = new();

    private static Calls CallsOf(Type t) => CallsByType.GetOrAdd(t, static type =>
    {
        bool Overrides(string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        return (Overrides("Update") ? Calls.Update : 0) | (Overrides("FixedUpdate") ? Calls.FixedUpdate : 0)
            | (Overrides("LateUpdate") ? Calls.LateUpdate : 0)
            | (Overrides("OnDestroy") || typeof(Rigidbody).IsAssignableFrom(type) ? Calls.Destroy : 0);
    });

    /// <summary>Whether a component of the type is called when destroyed even on an object switched off.</summary>
    internal static bool CalledOnDestroy(Component c) => (CallsOf(c.GetType()) & Calls.Destroy) != 0;

    internal void RegisterComponent(Component c)
    {
        var go = c.gameObject;
        if (go.IsTemplate) return;
        var calls = CallsOf(c.GetType());
        if ((calls & Calls.Update) != 0) _updaters.Add(c);
        if ((calls & Calls.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((calls & Calls.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((calls & Calls.Destroy) != 0) go.DestroyCalls++;
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; hosts read input into <see cref="Input"/> first.</summary>
    public void Frame(double dt)
    {
        Timings.Begin();
        Time.BeginFrame(dt);
        Input.BeginFrame();
        FrameStarted?.Invoke();
        MainThread.Drain(this);
        Timings.Lap(FrameStage.Events);
        RunStarts();
        Timings.Lap(FrameStage.Starts);
        RunPhysicsSteps();
        Timings.Lap(FrameStage.Physics);
        RunUpdates(_updaters, static c => c.CallUpdate());
        Routines.RunFramePhase();
        RunUpdates(_lateUpdaters, static c => c.CallLateUpdate());
        Timings.Lap(FrameStage.Updates);
        ProcessDestruction();
        Timings.Lap(FrameStage.Destruction);
        Draw?.Invoke();
        Timings.Lap(FrameStage.Draw);
        Routines.RunEndOfFramePhase();
        ProcessDestruction();
        Timings.Lap(FrameStage.EndOfFrame);
    }

    private void RunStarts()
    {
        // Components made by a start-up call start in the same pass.
        if (_startQueue.Count == 0) return;
        var queue = _startQueue;
        _startQueue = _spareStartQueue ?? new List<Component>();
        _spareStartQueue = null;
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.isActiveAndEnabled) continue; // queued again when it becomes active
            Guard(c, "Start", static c => c.RunStart());
            if (_startQueue.Count > 0)
            {
                queue.AddRange(_startQueue);
                _startQueue.Clear();
            }
        }
        queue.Clear();
        _spareStartQueue = queue;
    }

    /// <summary>The components of the objects that messages are being sent to (see <see cref="GameObject.SendMessage"/>).</summary>
    internal readonly List<Component> MessageTargets = new();

    // The list the start-up calls of the last pass were read from, kept for the next.
    private List<Component>? _spareStartQueue;

    private void RunPhysicsSteps()
    {
        float step = Time.fixedDeltaTime;
        int steps = 0;
        while (Time.Accumulator + 1e-9 >= step && steps < Time.maxStepsPerFrame)
        {
            Time.Accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.AdvanceFixed();
            try
            {
                FixedStepStarting?.Invoke();
                RunUpdates(_fixedUpdaters, static c => c.CallFixedUpdate());
                BeforePhysicsStep?.Invoke();
                Physics.Step(step);
            }
            finally { Time.InFixedStep = false; }
        }
        if (Time.Accumulator > step) Time.Accumulator = step * 0.999;
    }

    private void RunUpdates(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) { _deadUpdaters++; continue; }
            if (!c.Started || !c.isActiveAndEnabled) continue;
            Guard(c, "frame", call);
        }
    }

    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFailure($"{what} call of {c} failed: {e}"); }
    }

    /// <summary>Removes every marked object and component now; their destruction hooks run.</summary>
    internal void ProcessDestruction()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var go in objs) DestroyTree(go, dyingParent: null);
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                Guard(c, "OnDestroy", static c => c.RunDestroy());
                c.gameObject.RemoveComponentNow(c);
                _deadUpdaters++;
            }
        }
        if (_deadUpdaters > 64) Compact();
    }

    // The children of the objects being destroyed, as they were when each object's turn came (destroying a child
    // takes it out of its parent's list): each call uses the end of the list and gives it back, so destroying the
    // tens of thousands of parts of a large creation copies nothing.
    private readonly List<Transform> _dyingChildren = new();

    private void DestroyTree(GameObject go, Transform? dyingParent)
    {
        if (go.IsDestroyed) return;
        // The components there when the object's turn came: a hook may add some (at the end), none goes meanwhile.
        // On an object switched off none is on (none is due to be switched off), so unless one of them has a
        // destruction hook they go with the object, none of them looked at: the fifty thousand anchors a played
        // creation switched off are destroyed in the same frame or the next.
        var comps = go.components;
        int count = comps.Count;
        if (go.activeInHierarchy || go.DestroyCalls > 0)
        {
            for (int i = 0; i < count; i++)
                if (!comps[i].IsDestroyed) Guard(comps[i], "OnDestroy", static c => c.RunDestroy());
        }
        else go.ComponentsGone = true;
        if (go.transform.ChildList is { Count: > 0 } children)
        {
            int first = _dyingChildren.Count;
            _dyingChildren.AddRange(children);
            int end = _dyingChildren.Count;
            for (int i = first; i < end; i++) DestroyTree(_dyingChildren[i].gameObject, go.transform);
            _dyingChildren.RemoveRange(first, end - first);
        }
        go.IsDestroyed = true;
        go.IsMarkedForDestroy = true;
        var parent = go.transform.parent;
        if (parent != null) parent.RemoveChildOnDestroy(go.transform, dying: parent == dyingParent);
        else _roots.Remove(go);
        _deadUpdaters += go.components.Count;
    }

    private void Compact()
    {
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _deadUpdaters = 0;
    }

    public void Dispose()
    {
        Physics.Dispose();
        Settings.Flush();
        Log.Dispose();
    }
}
