using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>
/// A short message over the scene that fades in, stays a moment and fades out (a finished save, for one). It takes no
/// taps, and a new message starts it afresh.
/// </summary>
public sealed class toast : Component
{
    public Text? label;
    /// <summary>Seconds the message stays fully shown.</summary>
    public float hold = 1.8f;
    /// <summary>Seconds of fading in and of fading out.</summary>
    public float fade = 0.25f;
    [NotCopied] private float _t;

    /// <summary>The message on show, or null.</summary>
    public string? Showing => gameObject.activeSelf ? label?.text : null;

    public void Show(string message)
    {
        if (label != null) label.text = message;
        _t = 0;
        gameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        _t += time.unscaledDeltaTime;
        if (_t >= hold + 2 * fade)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float a = _t < fade ? _t / fade : _t > hold + fade ? 1 - (_t - hold - fade) / fade : 1;
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = Math.Clamp(a, 0, 1);
        group.blocksRaycasts = false;
    }
}
