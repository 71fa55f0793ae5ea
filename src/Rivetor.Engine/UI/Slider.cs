using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen along a track. Pressing on the track
/// jumps to that point and dragging follows the pointer. Vertical directions run along the height; with
/// <see cref="SliderDirection.TopToBottom"/> the minimum is at the top.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    public UiEvent<float> onValueChanged = new();
    /// <summary>Size of the knob across the track, in canvas units; the knob stays inside the rectangle.</summary>
    public float handleSize = 36f;

    public Slider() => pressScale = 1f;

    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, notify: true); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, notify: true); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public SliderDirection direction
    {
        get => _direction;
        set => _direction = value;
    }

    public bool isVertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    public bool isReversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-12f ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Changes the direction; with <paramref name="includeRectLayouts"/> a change between horizontal and vertical also
    /// turns the rectangle on its side (size, anchors, pivot and position swap their x and y).
    /// </summary>
    public void SetDirection(SliderDirection dir, bool includeRectLayouts)
    {
        bool wasVertical = isVertical;
        _direction = dir;
        if (includeRectLayouts && wasVertical != isVertical) rectTransform.FlipLayoutAxes();
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clean(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Start and end of the knob's travel on the screen along the slider's axis (pixels), min to max.</summary>
    public (float from, float to) TrackOnScreen()
    {
        var r = rectTransform.GetScreenRect();
        float k = MathF.Abs(rectTransform.screenScale.Y);
        float half = MathF.Min(handleSize * k, isVertical ? r.height : r.width) * 0.5f;
        float a, b;
        if (isVertical) { a = r.yMin + half; b = r.yMax - half; }
        else { a = r.xMin + half; b = r.xMax - half; }
        return isReversed ? (b, a) : (a, b);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var (from, to) = TrackOnScreen();
        float p = isVertical ? screen.Y : screen.X;
        float len = to - from;
        normalizedValue = MathF.Abs(len) < 1e-6f ? 0 : (p - from) / len;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }
}
