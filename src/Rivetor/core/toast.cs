using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Engine.Imaging;

namespace Rivetor.Core;

/// <summary>
/// A short message over the scene that fades in, stays a moment and fades out (a finished save, for one). It takes no
/// taps, and a new message starts it afresh.
/// </summary>
public sealed class toast : Component
{
    public Text? label;
    /// <summary>The pill and its icon, which a warning shows in its own colour and sign (scene settings).</summary>
    public Panel? pill;
    public Image? icon;
    public Color warning_color = UiTheme.Danger;
    public Sprite? warning_icon;
    /// <summary>Seconds the message stays fully shown.</summary>
    public float hold = 1.8f;
    /// <summary>Seconds a warning stays fully shown.</summary>
    public float warning_hold = 6f;
    [NotCopied] private Color _normalColor;
    [NotCopied] private Sprite? _normalIcon;
    [NotCopied] private bool _lookKept;
    [NotCopied] private float _holdNow;
    /// <summary>Seconds of fading in and of fading out.</summary>
    public float fade = 0.25f;
    [NotCopied] private float _t;

    /// <summary>The message on show, or null.</summary>
    public string? Showing => gameObject.activeSelf ? label?.text : null;

    public void Show(string message) => Show(message, warning: false);

    /// <summary>A message about something that went wrong: in the warning colour and sign, and shown longer.</summary>
    public void ShowWarning(string message) => Show(message, warning: true);

    private void Show(string message, bool warning)
    {
        if (!_lookKept)
        {
            _normalColor = pill?.color ?? Color.White;
            _normalIcon = icon?.sprite;
            _lookKept = true;
        }
        if (pill != null) pill.color = warning ? warning_color : _normalColor;
        if (icon != null) icon.sprite = warning && warning_icon != null ? warning_icon : _normalIcon;
        _holdNow = warning ? warning_hold : hold;
        if (label != null) label.text = message;
        _t = 0;
        gameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        _t += time.unscaledDeltaTime;
        if (_t >= _holdNow + 2 * fade)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float a = _t < fade ? _t / fade : _t > _holdNow + fade ? 1 - (_t - _holdNow - fade) / fade : 1;
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = Math.Clamp(a, 0, 1);
        group.blocksRaycasts = false;
    }
}
