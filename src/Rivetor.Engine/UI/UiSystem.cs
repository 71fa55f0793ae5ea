using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>Element that arranges its children or itself before hit testing and drawing.</summary>
internal interface ILayoutPass
{
    void ApplyLayout();
}

/// <summary>
/// The interface of one scene: its canvases, the pointer and keyboard events, hit testing and the draw list.
/// It handles the frame's input at the very start of the frame, before start-ups and per-frame calls, so that
/// widget events run before the game's own per-frame code sees the same input. It answers the input model's
/// "pointer over the interface" question: a point is over the interface when a visible raycast target covers it.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerEventData> _pressed = new();
    private readonly PointerEventData _hoverData = new() { pointerId = PointerEventData.MouseId };
    private Component? _hover;
    private GameObject? _selected;

    private UiSystem(Scene scene)
    {
        this.scene = scene;
        icons = new IconSet();
        scene.FrameStarted += ProcessFrame;
        scene.Input.PointerOverUiTest = IsPointerOverUi;
    }

    /// <summary>The scene's interface system, made on first use.</summary>
    public static UiSystem Of(Scene scene)
    {
        var s = scene.TryGetService<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(scene);
        scene.SetService(s);
        return s;
    }

    public Scene scene { get; }
    /// <summary>Measures texts; the drawing layer installs one that knows its fonts.</summary>
    public ITextMeasurer textMeasurer { get; set; } = new SimpleTextMeasurer();
    /// <summary>Font of texts that name none.</summary>
    public Font defaultFont { get; set; } = new("Default", null);
    public IconSet icons { get; }
    /// <summary>Pixels a pointer must travel before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The element with the keyboard focus (an input field being edited).</summary>
    public GameObject? selected => _selected;

    /// <summary>Active root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> canvases => FillCanvases(new List<Canvas>(_canvases.Count));

    private List<Canvas> FillCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        // Stable: equal orders keep the order in which the canvases came up.
        StableSort.InPlace(list, static (a, b) => a.sortingOrder > b.sortingOrder);
        return list;
    }

    // The walks of every frame take the canvases in a list kept for them; a walk started inside another gets its own.
    private List<Canvas>? _spareCanvases;

    private List<Canvas> TakeCanvases()
    {
        var list = _spareCanvases ?? new List<Canvas>();
        _spareCanvases = null;
        return FillCanvases(list);
    }

    private void GiveBack(List<Canvas> list) => _spareCanvases = list;

    private readonly List<Modal> _modals = new();

    /// <summary>Whether a modal element (a dialog's shade) is shown: the world should leave the keyboard alone.</summary>
    public bool modalOpen
    {
        get
        {
            foreach (var m in _modals)
                if (m.IsAlive && m.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>The shown modal element drawn last (the dialog on top), or null.</summary>
    public Modal? topModal
    {
        get
        {
            Modal? top = null;
            var list = TakeCanvases();
            try
            {
                foreach (var c in list) TopModal(c.transform, ref top);
            }
            finally { GiveBack(list); }
            return top;
        }
    }

    private static void TopModal(Transform t, ref Modal? top)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var m = t.gameObject.GetComponent<Modal>();
        if (m != null && m.enabled) top = m;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) TopModal(children[i], ref top);
    }

    internal void AddModal(Modal m)
    {
        if (!_modals.Contains(m)) _modals.Add(m);
    }

    internal void RemoveModal(Modal m) => _modals.Remove(m);

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ----- walking the trees -----

    private readonly record struct WalkState(float alpha, Rect? clip, bool blocks);

    private delegate void Visit(Graphic g, Rect screen, in WalkState state, RectTransform rt);

    private void WalkAll(Visit visit)
    {
        var list = TakeCanvases();
        try
        {
            foreach (var c in list) Walk(c.gameObject, new WalkState(1f, null, true), visit);
        }
        finally { GiveBack(list); }
    }

    private static void Walk(GameObject go, WalkState st, Visit visit)
    {
        if (!go.activeInHierarchy || !go.IsAlive) return;
        RectTransform? rt = null;
        Rect screen = default;
        bool haveRect = false;
        foreach (var comp in go.components)
        {
            if (comp.IsDestroyedOrDisabled()) continue;
            if (comp is CanvasGroup g)
                st = st with { alpha = st.alpha * Math.Clamp(g.alpha, 0f, 1f), blocks = st.blocks && g.blocksRaycasts };
        }
        foreach (var comp in go.components)
        {
            if (comp is not Graphic gr || comp.IsDestroyedOrDisabled()) continue;
            if (!haveRect)
            {
                rt = gr.rectTransform;
                screen = rt.GetScreenRect();
                haveRect = true;
            }
            visit(gr, screen, st, rt!);
        }
        foreach (var comp in go.components)
        {
            if (comp is not RectMask || comp.IsDestroyedOrDisabled()) continue;
            rt ??= go.GetComponent<RectTransform>();
            if (rt == null) break;
            if (!haveRect) { screen = rt.GetScreenRect(); haveRect = true; }
            st = st with { clip = st.clip is { } k ? k.Intersect(screen) : screen };
            break;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, st, visit);
    }

    // ----- hit testing -----

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        WalkAll((Graphic g, Rect r, in WalkState st, RectTransform _) =>
        {
            if (Hits(g, r, st, screenPoint)) hits.Add(g);
        });
        hits.Reverse();
        return hits;
    }

    private static bool Hits(Graphic g, Rect r, in WalkState st, Vector2 p)
        => g.raycastTarget && st.blocks && r.Contains(p) && (st.clip is not { } k || k.Contains(p));

    // The point and the topmost hit of the raycast under way, so that its walk (asked every frame) is made once.
    private Vector2 _rayPoint;
    private Graphic? _rayTop;
    private Visit? _rayVisit;

    /// <summary>The topmost raycast target under the point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // A raycast asked for during another's walk puts the other's back when it is done.
        var (outerPoint, outerTop) = (_rayPoint, _rayTop);
        _rayPoint = screenPoint;
        _rayTop = null;
        try
        {
            WalkAll(_rayVisit ??= (Graphic g, Rect r, in WalkState st, RectTransform _) =>
            {
                if (Hits(g, r, st, _rayPoint)) _rayTop = g;
            });
            return _rayTop;
        }
        finally { (_rayPoint, _rayTop) = (outerPoint, outerTop); }
    }

    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The first active component of type T on the object or its ancestors.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T h && c.isActiveAndEnabled) return h;
        return null;
    }

    // ----- layout and drawing -----

    /// <summary>Runs the layout of every list and group, innermost first.</summary>
    public void UpdateLayout()
    {
        var list = TakeCanvases();
        try
        {
            foreach (var c in list) LayoutTree(c.gameObject);
        }
        finally { GiveBack(list); }
    }

    private void LayoutTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i].gameObject);
        foreach (var c in go.components)
            if (c is ILayoutPass l && c.isActiveAndEnabled) Guard(static l => l.ApplyLayout(), l, c);
    }

    private UiDrawList? _drawList;
    // Made once: a fresh closure each frame would be the frame's only allocation here.
    private Visit? _populate;

    /// <summary>
    /// Lays out the interface and lists what to draw this frame, canvases in order, parents before children. The
    /// same list is filled again by each call (it holds until the next), so that drawing allocates nothing a frame.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        var list = _drawList ??= new UiDrawList(this);
        list.Reset();
        WalkAll(_populate ??= (Graphic g, Rect r, in WalkState st, RectTransform rt) =>
        {
            var list = _drawList!;
            list.alpha = st.alpha;
            list.clip = st.clip;
            list.scale = MathF.Abs(rt.screenScale.Y);
            Guard(static a => a.g.Populate(a.list, a.r), (g, list, r), g);
        });
        return list;
    }

    // ----- input -----

    private void ProcessFrame()
    {
        UpdateLayout();
        var input = scene.Input;
        if (input.mousePresent) ProcessMouse(input);
        for (int i = 0; i < input.touchCount; i++) ProcessTouch(input.GetTouch(i));
        ProcessSelected();
    }

    private void ProcessMouse(InputState input)
    {
        var pos = input.mousePosition;
        var hit = Raycast(pos)?.gameObject;
        UpdateHover(hit, pos);
        const int id = PointerEventData.MouseId;
        if (input.GetMouseButtonDown(0)) Press(id, pos, hit);
        if (_pressed.TryGetValue(id, out var e)) Move(e, pos);
        if (input.GetMouseButtonUp(0) && _pressed.ContainsKey(id)) Release(id, pos, hit, cancelled: false);
        if (input.mouseScroll != 0)
        {
            var h = FindHandler<IScrollHandler>(hit);
            if (h != null)
            {
                var se = new PointerEventData { pointerId = id, position = pos, scrollDelta = input.mouseScroll };
                Guard(() => h.OnScroll(se), h);
            }
        }
    }

    private void ProcessTouch(Touch t)
    {
        var hit = t.phase == TouchPhase.Stationary ? null : Raycast(t.position)?.gameObject;
        switch (t.phase)
        {
            case TouchPhase.Began:
                Press(t.fingerId, t.position, hit);
                break;
            case TouchPhase.Moved:
                if (_pressed.TryGetValue(t.fingerId, out var e)) Move(e, t.position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pressed.TryGetValue(t.fingerId, out var e2))
                {
                    Move(e2, t.position);
                    Release(t.fingerId, t.position, hit, t.phase == TouchPhase.Canceled);
                }
                break;
        }
    }

    private void UpdateHover(GameObject? hit, Vector2 pos)
    {
        var enter = FindHandler<IPointerEnterHandler>(hit) as Component;
        _hoverData.delta = pos - _hoverData.position;
        _hoverData.position = pos;
        if (enter == _hover) return;
        // The calls capture nothing: this runs every frame.
        if (_hover is IPointerExitHandler x && _hover.IsAlive) Guard(static a => a.x.OnPointerExit(a.data), (x, data: _hoverData), _hover);
        _hover = enter;
        if (enter is IPointerEnterHandler n) Guard(static a => a.n.OnPointerEnter(a.data), (n, data: _hoverData), enter);
    }

    private void Press(int id, Vector2 pos, GameObject? hit)
    {
        // A new press of a pointer that is still down (a lost release) ends the old one first.
        if (_pressed.ContainsKey(id)) Release(id, pos, null, cancelled: true);
        var e = new PointerEventData { pointerId = id, position = pos, pressPosition = pos, eligibleForClick = true, pressObject = hit };
        SetSelected((FindHandler<ISelectHandler>(hit) as Component)?.gameObject);
        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Guard(() => down.OnPointerDown(e), down);
        e.pointerPress = (Component?)down ?? FindHandler<IPointerClickHandler>(hit) as Component;
        var drag = FindHandler<IDragHandler>(hit);
        e.pointerDrag = drag as Component;
        if (drag is IInitializePotentialDragHandler init) Guard(() => init.OnInitializePotentialDrag(e), drag);
        _pressed[id] = e;
    }

    private void Move(PointerEventData e, Vector2 pos)
    {
        e.delta = pos - e.position;
        e.position = pos;
        if (e.delta == Vector2.Zero || e.pointerDrag is not IDragHandler drag || !e.pointerDrag.isActiveAndEnabled) return;
        if (!e.dragging)
        {
            if (e.useDragThreshold && Vector2.Distance(pos, e.pressPosition) < dragThreshold) return;
            if (drag is IBeginDragHandler b) Guard(() => b.OnBeginDrag(e), drag);
            e.dragging = true;
            // A drag taken by another element (a list under a button) ends the press without a click.
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                if (e.pointerPress is IPointerUpHandler up && e.pointerPress.isActiveAndEnabled) Guard(() => up.OnPointerUp(e), up);
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }
        Guard(() => drag.OnDrag(e), drag);
    }

    private void Release(int id, Vector2 pos, GameObject? hit, bool cancelled)
    {
        var e = _pressed[id];
        _pressed.Remove(id);
        e.position = pos;
        var press = e.pointerPress;
        if (press is IPointerUpHandler up && press.isActiveAndEnabled) Guard(() => up.OnPointerUp(e), press);
        var click = FindHandler<IPointerClickHandler>(hit);
        if (!cancelled && e.eligibleForClick && press != null && ReferenceEquals(click, press)) Guard(() => click.OnPointerClick(e), press);
        if (e.dragging && e.pointerDrag is IEndDragHandler end && e.pointerDrag.isActiveAndEnabled) Guard(() => end.OnEndDrag(e), e.pointerDrag);
        e.dragging = false;
    }

    /// <summary>Whether the pointer (mouse −1 or a finger id) is pressed on some element.</summary>
    public bool IsPressing(int pointerId) => _pressed.ContainsKey(pointerId);

    /// <summary>Gives the keyboard focus to an element (null: to nothing).</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old != null && old.IsAlive)
            foreach (var c in old.components.ToArray())
                if (c is IDeselectHandler d && !c.IsDestroyedOrDisabled()) Guard(() => d.OnDeselect(), c);
        if (go != null)
            foreach (var c in go.components.ToArray())
                if (c is ISelectHandler s && c.isActiveAndEnabled) Guard(() => s.OnSelect(), c);
    }

    private void ProcessSelected()
    {
        if (_selected == null) return;
        if (!_selected.IsAlive || !_selected.activeInHierarchy)
        {
            SetSelected(null);
            return;
        }
        foreach (var c in _selected.components.ToArray())
            if (c is IUpdateSelectedHandler u && c.isActiveAndEnabled) Guard(() => u.OnUpdateSelected(), c);
    }

    private void Guard(Action a, object where)
    {
        try { a(); }
        catch (Exception e) { scene.Log.Error($"Interface event of {where} failed: {e}"); }
    }

    // The same for what runs every frame: a static callback and its state make no closure.
    private void Guard<T>(Action<T> a, T state, object where)
    {
        try { a(state); }
        catch (Exception e) { scene.Log.Error($"Interface event of {where} failed: {e}"); }
    }
}

internal static class ComponentUiExtensions
{
    public static bool IsDestroyedOrDisabled(this Component c) => !c.IsAlive || !c.enabled;
}
