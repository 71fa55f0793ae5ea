using System.Collections;

namespace Rivetor.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls, when overridden:
/// <see cref="Awake"/> when the component first becomes active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as it becomes active or inactive, <see cref="Start"/> once before its first frame, <see cref="Update"/> each frame,
/// <see cref="FixedUpdate"/> each physics step, trigger calls, and <see cref="OnDestroy"/> when it is removed.
/// </summary>
public abstract class Component
{
    // Engine-owned state. Copies get fresh values (see ResetForCopy).
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    private bool _destroyed;
    internal bool IsMarkedForDestroy;
    internal bool WasActive;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;
    public Scene scene => gameObject.scene;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>Time, input, settings and the rest of the scene's services.</summary>
    public SceneTime time => scene.Time;
    public InputState input => scene.Input;

    /// <summary>Destroyed itself, or with its object (which may let its components go without calling them).</summary>
    internal bool IsDestroyed => _destroyed || _gameObject is { ComponentsGone: true };

    public bool IsAlive => !IsDestroyed && !IsMarkedForDestroy && _gameObject is { IsAlive: true };

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) OnActiveChanged(_gameObject.activeInHierarchy);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is { activeInHierarchy: true } && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    /// <summary>Per-frame call; only components that override it are visited.</summary>
    protected virtual void Update() { }
    /// <summary>Per-physics-step call; only components that override it are visited.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called late in the frame, after routines, for components that override it.</summary>
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>A named message sent with <see cref="GameObject.SendMessage"/>; override to handle the names you know.</summary>
    protected virtual void OnMessage(string message, object? argument) { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called on a fresh copy after every field has been copied and remapped, before it wakes.</summary>
    protected virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => scene.Routines.Start(body, this);
    public void StopRoutine(Routine r) => scene.Routines.Stop(r);
    public void StopAllRoutines() => scene.Routines.StopAll(this);

    internal bool IsAttached => _gameObject != null;
    internal void Attach(GameObject go) => _gameObject = go;

    internal void OnActiveChanged(bool objectActive)
    {
        if (_gameObject == null || _gameObject.IsTemplate || IsDestroyed) return;
        if (objectActive && !Awoken)
        {
            Awoken = true;
            Awake();
        }
        bool now = objectActive && _enabled;
        if (now == WasActive) return;
        WasActive = now;
        if (now)
        {
            OnEnable();
            if (!Started && !StartQueued) scene.QueueStart(this);
        }
        else OnDisable();
    }

    // The engine's entry points; the overridable calls stay protected so every assembly overrides them the same way.
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallMessage(string message, object? argument) => OnMessage(message, argument);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (WasActive)
        {
            WasActive = false;
            try { OnDisable(); } catch (Exception e) { scene.ReportFailure($"OnDisable of {GetType().Name} on '{_gameObject?.name}' failed: {e}"); }
        }
        if (!IsDestroyed && this is Rigidbody && _gameObject != null) _gameObject.transform.BodyComponents--;
        _destroyed = true;
        if (Awoken) OnDestroy();
    }

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.Awoken = c.Started = c.StartQueued = c._destroyed = c.IsMarkedForDestroy = c.WasActive = false;
        return c;
    }

    internal void RunOnCopied() => OnCopied();

    public override string ToString() => $"{GetType().Name}({_gameObject?.name})";
}
