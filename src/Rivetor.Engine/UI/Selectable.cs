namespace Rivetor.Engine.UI;

/// <summary>
/// Base of the widgets that react to the pointer: hover and press feedback on a target graphic (tint and a slight
/// shrink while pressed), and the interactable flag. A widget under a <see cref="CanvasGroup"/> that is not
/// interactable takes no input either.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the feedback; the own graphic when not set.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>Scale while pressed (1: no shrink).</summary>
    public float pressScale = 0.95f;

    [NotCopied] private int _pointersDown;
    [NotCopied] private bool _hovered;
    [NotCopied] private bool _hasTint;
    [NotCopied] private Color _fadeFrom, _fadeTo;
    [NotCopied] private float _scaleFrom, _scaleTo, _fadeT;

    public bool isPressed => _pointersDown > 0;
    public bool isHovered => _hovered;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Interactable itself and under no group that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        _ = rectTransform;
    }

    protected override void OnEnable() => ApplyFeedback(instant: true);

    protected override void OnDisable()
    {
        _pointersDown = 0;
        _hovered = false;
        ApplyFeedback(instant: true);
    }

    protected override void Update() => ApplyFeedback(instant: false);

    private Color TargetTint()
    {
        if (!IsInteractable()) return colors.disabledColor;
        if (_pointersDown > 0) return colors.pressedColor;
        if (_hovered) return colors.highlightedColor;
        return colors.normalColor;
    }

    private void ApplyFeedback(bool instant)
    {
        var target = TargetTint();
        float scaleTarget = _pointersDown > 0 && IsInteractable() ? pressScale : 1f;
        if (target != _fadeTo || scaleTarget != _scaleTo || !_hasTint)
        {
            // A new state: fade from wherever the look is now.
            _fadeFrom = _hasTint && targetGraphic != null ? targetGraphic.stateTint : target;
            _fadeTo = target;
            _scaleFrom = GetComponent<RectTransform>()?.visualScale ?? 1f;
            _scaleTo = scaleTarget;
            _fadeT = 0;
            _hasTint = true;
        }
        if (instant || colors.fadeDuration <= 0) _fadeT = 1;
        else _fadeT = Math.Min(1f, _fadeT + time.unscaledDeltaTime / colors.fadeDuration);
        if (targetGraphic != null) targetGraphic.stateTint = _fadeT >= 1 ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, _fadeT);
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.visualScale = _fadeT >= 1 ? _scaleTo : _scaleFrom + (_scaleTo - _scaleFrom) * _fadeT;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointersDown++;
        ApplyFeedback(instant: true);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (_pointersDown > 0) _pointersDown--;
    }
}
