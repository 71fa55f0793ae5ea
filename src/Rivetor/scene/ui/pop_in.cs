/*
 * Each enabling restarts _t at 0, and Update carries it to 1 over duration in unscaled time, while
 * Apply turns it into scale and alpha.
 */
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>Lets a panel grow and fade in quickly every time it is shown.</summary>
public sealed class pop_in : Component
{
    public float duration = 0.16f;
    public float from_scale = 0.9f;
    [NotCopied] private float _t = 1;

    protected override void OnEnable()
    {
        _t = 0;
        Apply();
    }

    protected override void Update()
    {
        if (_t >= 1) return;
        // A duration of zero or less jumps to the end instead of dividing by it.
        _t = duration <= 0 ? 1 : MathF.Min(1, _t + time.unscaledDeltaTime / duration);
        Apply();
    }

    private void Apply()
    {
        // Eases out: _t = 0.5 gives 0.75, so scale 0.975.
        float e = 1 - (1 - _t) * (1 - _t);
        var rt = gameObject.RectTransform();
        rt.animatedScale = from_scale + (1 - from_scale) * e;
        var g = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        g.alpha = e;
    }
}
