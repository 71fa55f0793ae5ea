/*
 * Paints a toggle as a switch or a check box and animates between its off and on looks. Update
 * moves _shown linearly towards the toggle's isOn; Populate reads it through shownState, eases it,
 * and derives knob place, colours and check opacity from that one number. The toggle itself flips
 * at once, only the drawing lags.
 */
using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>Draws a toggle's state: a pill switch whose knob slides, or a box with a check mark.</summary>
public sealed class ToggleGraphic : Graphic
{
    public Toggle? toggle;
    public ToggleStyle style = ToggleStyle.Switch;
    public Color onColor = UiTheme.Success;
    public Color offColor = UiTheme.Track;
    public Color knobColor = Color.White;
    /// <summary>Seconds the knob takes to slide across.</summary>
    public float slideTime = 0.12f;

    /// <summary>
    /// Negative until the first Update, which jumps straight to the state, so a toggle that starts
    /// on does not slide in.
    /// </summary>
    [NotCopied] private float _shown = -1;

    protected override void Awake()
    {
        base.Awake();
        // Searches upwards because Ui.Toggle puts this graphic on a child of the toggle.
        toggle ??= GetComponentInParent<Toggle>();
    }

    /// <summary>0 off … 1 on, as drawn.</summary>
    public float shownState => _shown < 0 ? (toggle?.isOn == true ? 1 : 0) : _shown;

    protected override void Update()
    {
        float target = toggle?.isOn == true ? 1 : 0;
        // Min and Max stop the step at the target; at 0.12 s, a 0.03 s frame moves a quarter of
        // the way.
        if (_shown < 0 || slideTime <= 0) _shown = target;
        else _shown = target > _shown ? MathF.Min(target, _shown + time.unscaledDeltaTime / slideTime) : MathF.Max(target, _shown - time.unscaledDeltaTime / slideTime);
    }

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        float t = shownState;
        // Smoothstep, slow at both ends: 0.25 becomes about 0.16, 0.5 stays 0.5.
        float e = t * t * (3 - 2 * t);
        var tint = stateTint * color;
        if (style == ToggleStyle.Switch)
        {
            // Capping the height by the width leaves the knob room to slide: 64×36 gives h 36, d
            // 28.8 and 28 of travel.
            float h = MathF.Min(r.height, r.width * 0.6f);
            var track = new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
            list.AddBox(track, Color.Lerp(offColor, onColor, e) * tint, h * 0.5f);
            float pad = h * 0.1f;
            float d = h - 2 * pad;
            float x = track.x + pad + (track.width - 2 * pad - d) * e;
            var knob = new Rect(x, track.y + pad, d, d);
            list.AddShadow(knob.Offset(new Vector2(0, -h * 0.04f)), new Color(0, 0, 0, 0.25f * tint.a), d * 0.5f, h * 0.12f);
            list.AddBox(knob, knobColor * tint, d * 0.5f);
        }
        else
        {
            float s = MathF.Min(r.width, r.height);
            var box = new Rect(r.center.X - s * 0.5f, r.center.Y - s * 0.5f, s, s);
            float radius = s * 0.22f;
            list.AddBox(box, Color.Lerp(UiTheme.TextMuted, onColor, e) * tint, radius);
            list.AddBox(box.Expand(-s * 0.1f), Color.Lerp(Color.White, onColor, e) * tint, radius * 0.7f);
            if (e > 0.01f) list.AddIcon(box.Expand(-s * 0.14f), IconKind.Check, Color.White.WithAlpha(e) * tint);
        }
    }
}
