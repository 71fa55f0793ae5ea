using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// The input of one frame: touches, mouse, keys and typed text. Screen positions are in pixels with the origin
/// at the bottom-left corner and y pointing up.
/// A source (the window host, or a test script) sets the device state with the Set/Press/Release calls;
/// <see cref="BeginFrame"/>, run by the scene at the start of every frame, turns it into the frame's view
/// (phases, presses and releases of this frame, movement since the last frame).
/// </summary>
public sealed class InputState
{
    // Device state written by the source.
    private readonly Dictionary<int, (Vector2 pos, bool released, bool cancelled)> _rawTouches = new();
    private readonly HashSet<KeyCode> _rawHeld = new();
    private readonly HashSet<KeyCode> _rawPressed = new();
    private readonly HashSet<KeyCode> _rawReleased = new();
    private readonly List<KeyCode> _tapped = new();
    private readonly List<KeyCode> _releaseAtNextFrame = new();
    private Vector2 _rawMouse;
    private float _rawWheel;
    private readonly System.Text.StringBuilder _rawText = new();

    // The frame's view.
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private Vector2 _lastMouse;
    private bool _firstFrame = true;

    /// <summary>Answers "is this screen point over a visible interface element"; set by the UI system.</summary>
    public Func<Vector2, bool>? PointerOverUiTest { get; set; }

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseDelta { get; private set; }
    /// <summary>Wheel movement of this frame in notches (positive away from the player).</summary>
    public float mouseScroll { get; private set; }
    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for enter).</summary>
    public string inputString { get; private set; } = "";
    /// <summary>Whether the system has a real mouse; touch-only hosts clear it.</summary>
    public bool mousePresent { get; set; } = true;

    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> touches => _touches;

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public IEnumerable<KeyCode> KeysDownThisFrame => _down;

    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);

    public bool anyKeyDown => _down.Count > 0;

    /// <summary>"Mouse X", "Mouse Y" (movement scaled by 0.1 per pixel), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * 0.1f,
        "Mouse Y" => mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => mouseScroll * 0.1f,
        "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1 : 0) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1 : 0),
        "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1 : 0) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1 : 0),
        _ => throw new ArgumentException($"Unknown input axis '{name}'.", nameof(name)),
    };

    /// <summary>Whether the mouse pointer is over the interface.</summary>
    public bool IsPointerOverUI() => PointerOverUiTest?.Invoke(mousePosition) ?? false;

    /// <summary>Whether the touch with this finger id is over the interface (false when there is no such touch).</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        foreach (var t in _touches)
            if (t.fingerId == fingerId) return PointerOverUiTest?.Invoke(t.position) ?? false;
        return false;
    }

    // ----- the source's side -----

    public void SetMousePosition(Vector2 p) => _rawMouse = p;
    public void SetMousePosition(float x, float y) => _rawMouse = new Vector2(x, y);
    public void AddScroll(float notches) => _rawWheel += notches;
    public void TypeText(string s) => _rawText.Append(s);

    public void PressKey(KeyCode k)
    {
        _rawPressed.Add(k);
        _rawHeld.Add(k);
    }

    public void ReleaseKey(KeyCode k)
    {
        if (_rawHeld.Remove(k) || _rawPressed.Contains(k)) _rawReleased.Add(k);
    }

    /// <summary>
    /// A press and its release that both came since the last frame (a quick tap the device reported at once): the
    /// press is seen in the coming frame and the release in the one after, as if the key had been held for a frame.
    /// </summary>
    public void TapKey(KeyCode k)
    {
        PressKey(k);
        _tapped.Add(k);
    }

    /// <summary>
    /// One press or release, in the order the device reported them. A release whose press no frame has seen yet
    /// (a quick click between two frames) is held back a frame, as <see cref="TapKey"/> does, so that the press
    /// and the release each reach a frame of their own.
    /// </summary>
    public void ReportKey(KeyCode k, bool down)
    {
        if (down) PressKey(k);
        else if (_rawPressed.Contains(k) && !_rawReleased.Contains(k))
        {
            if (!_tapped.Contains(k)) _tapped.Add(k);
        }
        else ReleaseKey(k);
    }

    public void PressMouse(int button) => PressKey(KeyCode.Mouse0 + button);
    public void ReleaseMouse(int button) => ReleaseKey(KeyCode.Mouse0 + button);

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int fingerId, Vector2 position) => _rawTouches[fingerId] = (position, false, false);

    public void EndTouch(int fingerId)
    {
        if (_rawTouches.TryGetValue(fingerId, out var t)) _rawTouches[fingerId] = (t.pos, true, false);
    }

    public void CancelTouch(int fingerId)
    {
        if (_rawTouches.TryGetValue(fingerId, out var t)) _rawTouches[fingerId] = (t.pos, false, true);
    }

    /// <summary>Turns the device state into this frame's view.</summary>
    public void BeginFrame()
    {
        foreach (var k in _releaseAtNextFrame) ReleaseKey(k);
        _releaseAtNextFrame.Clear();
        _releaseAtNextFrame.AddRange(_tapped);
        _tapped.Clear();
        _down.Clear();
        _up.Clear();
        foreach (var k in _rawPressed) if (!_held.Contains(k) || _rawReleased.Contains(k)) _down.Add(k);
        foreach (var k in _rawReleased) _up.Add(k);
        _held.Clear();
        foreach (var k in _rawHeld) _held.Add(k);
        foreach (var k in _down) if (_up.Contains(k)) _held.Remove(k);
        _rawPressed.Clear();
        _rawReleased.Clear();

        mousePosition = _rawMouse;
        mouseDelta = _firstFrame ? Vector2.Zero : _rawMouse - _lastMouse;
        _lastMouse = _rawMouse;
        _firstFrame = false;
        mouseScroll = _rawWheel;
        _rawWheel = 0;
        inputString = _rawText.ToString();
        _rawText.Clear();

        _touches.Clear();
        // Most frames have no touches: nothing is sorted or made for them.
        if (_rawTouches.Count == 0) return;
        var gone = new List<int>();
        foreach (var (id, t) in _rawTouches.OrderBy(kv => kv.Key))
        {
            bool known = _lastTouchPos.TryGetValue(id, out var last);
            var delta = known ? t.pos - last : Vector2.Zero;
            TouchPhase phase;
            if (t.cancelled) phase = TouchPhase.Canceled;
            else if (t.released) phase = known ? TouchPhase.Ended : TouchPhase.Began;
            else if (!known) phase = TouchPhase.Began;
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(id, t.pos, delta, phase));
            _lastTouchPos[id] = t.pos;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) gone.Add(id);
        }
        foreach (var id in gone)
        {
            _rawTouches.Remove(id);
            _lastTouchPos.Remove(id);
        }
    }
}
