namespace Rivetor.Engine.UI;

/// <summary>The interface's colours: bright surfaces, a blue primary, an orange accent.</summary>
public static class UiTheme
{
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color SurfaceAlt = Color.FromHex("#EEF3F9");
    public static readonly Color Primary = Color.FromHex("#2F86EB");
    public static readonly Color PrimaryDark = Color.FromHex("#1E63B8");
    public static readonly Color Accent = Color.FromHex("#FF9F1C");
    public static readonly Color Success = Color.FromHex("#2DBE6C");
    public static readonly Color Danger = Color.FromHex("#EB5757");
    public static readonly Color TextDark = Color.FromHex("#27313F");
    public static readonly Color TextMuted = Color.FromHex("#7B8798");
    public static readonly Color TextLight = Color.White;
    public static readonly Color Track = Color.FromHex("#D9E1EC");
    public static readonly Color Shade = Color.FromHex("#10203A66");
}

/// <summary>Tints of a widget's graphic in its states (multiplied into the graphic's own colour).</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float fadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.93f, 0.96f, 1f), new Color(0.8f, 0.84f, 0.9f), new Color(0.8f, 0.8f, 0.8f, 0.55f), 0.08f);
}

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

/// <summary>
/// A push button. A press raises <see cref="onPress"/>, the release of that press <see cref="onRelease"/> (wherever
/// the pointer is then), and a release over the button that did not turn into a drag <see cref="onClick"/> after it.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    [NotCopied] private int _ownPresses;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        _ownPresses++;
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (_ownPresses == 0) return;
        _ownPresses--;
        onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected override void OnDisable()
    {
        _ownPresses = 0;
        base.OnDisable();
    }
}
