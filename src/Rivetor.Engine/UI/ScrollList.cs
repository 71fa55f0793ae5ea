using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// A scrolled view of a content element (a column or grid of entries, usually arranged by a <see cref="LayoutGroup"/>).
/// The content is anchored at the view's top-left corner; the list moves it by the wheel and by dragging, keeps it
/// inside its range, coasts on after a flick when <see cref="inertia"/> is on, and clips the entries to the view.
/// </summary>
public sealed class ScrollList : Component, ILayoutPass, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float wheelStep = 80f;
    public bool inertia = true;
    /// <summary>Fraction of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    private Vector2 _scroll;
    [NotCopied] private Vector2 _velocity;
    [NotCopied] private bool _dragging;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>How far the content is scrolled: x to the right, y downwards, in canvas units from the top-left.</summary>
    public Vector2 scrollPosition
    {
        get => _scroll;
        set
        {
            _scroll = Clamp(value);
            Apply();
        }
    }

    /// <summary>Largest scroll on each axis (0 when the content fits).</summary>
    public Vector2 scrollRange
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var r = Vector2.Max(Vector2.Zero, content.size - rectTransform.size);
            return new Vector2(horizontal ? r.X : 0, vertical ? r.Y : 0);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => scrollRange.Y <= 0 ? 1 : 1 - _scroll.Y / scrollRange.Y;
        set => scrollPosition = _scroll with { Y = (1 - Math.Clamp(value, 0f, 1f)) * scrollRange.Y };
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => scrollRange.X <= 0 ? 0 : _scroll.X / scrollRange.X;
        set => scrollPosition = _scroll with { X = Math.Clamp(value, 0f, 1f) * scrollRange.X };
    }

    public Vector2 velocity => _velocity;

    protected override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
    }

    private Vector2 Clamp(Vector2 s)
    {
        var r = scrollRange;
        return new Vector2(Math.Clamp(s.X, 0, r.X), Math.Clamp(s.Y, 0, r.Y));
    }

    private void Apply()
    {
        if (content != null) content.anchoredPosition = new Vector2(-_scroll.X, _scroll.Y);
    }

    public void ApplyLayout()
    {
        _scroll = Clamp(_scroll);
        Apply();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        float k = MathF.Abs(rectTransform.screenScale.Y);
        if (k < 1e-6f) return;
        var d = new Vector2(horizontal ? -e.delta.X / k : 0, vertical ? e.delta.Y / k : 0);
        var before = _scroll;
        scrollPosition = _scroll + d;
        float dt = time.unscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, (_scroll - before) / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        _velocity = Vector2.Zero;
        if (vertical) scrollPosition = _scroll with { Y = _scroll.Y - e.scrollDelta * wheelStep };
        else if (horizontal) scrollPosition = _scroll with { X = _scroll.X - e.scrollDelta * wheelStep };
    }

    protected override void LateUpdate()
    {
        if (_dragging || !inertia || _velocity == Vector2.Zero) return;
        float dt = time.unscaledDeltaTime;
        var before = _scroll;
        scrollPosition = _scroll + _velocity * dt;
        _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
        // Stop at the ends and when slow.
        if (_scroll.X == before.X) _velocity.X = 0;
        if (_scroll.Y == before.Y) _velocity.Y = 0;
        if (_velocity.Length() < 5f) _velocity = Vector2.Zero;
    }
}
