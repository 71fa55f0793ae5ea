namespace Rivetor.Engine.UI;

/// <summary>
/// Something an interface element draws in its rectangle. A graphic with <see cref="raycastTarget"/> on takes the
/// pointer: it blocks what lies below it and counts as "over the interface".
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rt;

    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Tint multiplied into the colour by a widget's hover and press feedback.</summary>
    public Color stateTint { get; internal set; } = Color.White;

    public RectTransform rectTransform
    {
        get
        {
            if (_rt == null || !ReferenceEquals(_rt.gameObject, gameObject))
                _rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rt;
        }
    }

    /// <summary>The colour as drawn: own colour times the feedback tint.</summary>
    public Color drawColor => color * stateTint;

    protected override void Awake() => _ = rectTransform;

    /// <summary>Adds this graphic's drawing steps; <paramref name="screenRect"/> is its rectangle in pixels.</summary>
    protected internal abstract void Populate(UiDrawList list, Rect screenRect);
}
