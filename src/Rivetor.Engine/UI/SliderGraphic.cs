/*
 * Paints a slider from the state of a Slider component and keeps no value of its own. Populate
 * takes the knob's travel from TrackOnScreen, places the knob along it by normalizedValue, then
 * adds track, fill, shadow and knob from back to front. Slider maps pointer positions through the
 * same travel, so the two must stay in step for the knob to land under the pointer.
 */
using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>Draws a slider: a rounded track, the filled part from the minimum, and a round knob.</summary>
public sealed class SliderGraphic : Graphic
{
    public Slider? slider;
    public Color trackColor = UiTheme.Track;
    public Color fillColor = UiTheme.Primary;
    public Color knobColor = Color.White;
    /// <summary>Thickness of the track in canvas units.</summary>
    public float trackThickness = 12f;

    protected override void Awake()
    {
        base.Awake();
        slider ??= GetComponent<Slider>();
    }

    protected internal override void Populate(UiDrawList list, Rect r)
    {
        // Ui.Slider adds this graphic before the Slider, so the lookup in Awake can come up empty.
        var s = slider ?? GetComponent<Slider>();
        if (s == null) return;
        float k = list.scale;
        var tint = stateTint * color;
        float th = trackThickness * k;
        var (from, to) = s.TrackOnScreen();
        float knobD = MathF.Min(s.handleSize * k, s.isVertical ? r.width : r.height);
        // Reversed directions give from > to, hence Min and Abs below: from 300 to 100 at 0.25
        // puts the knob at 250, the fill between 250 and 300.
        float at = from + (to - from) * s.normalizedValue;
        Rect track, fill;
        Vector2 knobC;
        if (s.isVertical)
        {
            float cx = r.center.X;
            track = new Rect(cx - th * 0.5f, MathF.Min(from, to) - th * 0.5f, th, MathF.Abs(to - from) + th);
            fill = new Rect(cx - th * 0.5f, MathF.Min(from, at) - th * 0.5f, th, MathF.Abs(at - from) + th);
            knobC = new Vector2(cx, at);
        }
        else
        {
            float cy = r.center.Y;
            track = new Rect(MathF.Min(from, to) - th * 0.5f, cy - th * 0.5f, MathF.Abs(to - from) + th, th);
            fill = new Rect(MathF.Min(from, at) - th * 0.5f, cy - th * 0.5f, MathF.Abs(at - from) + th, th);
            knobC = new Vector2(at, cy);
        }
        list.AddBox(track, trackColor * tint, th * 0.5f);
        list.AddBox(fill, fillColor * tint, th * 0.5f);
        var knob = new Rect(knobC.X - knobD * 0.5f, knobC.Y - knobD * 0.5f, knobD, knobD);
        list.AddShadow(knob.Offset(new Vector2(0, -knobD * 0.06f)), new Color(0, 0, 0, 0.3f * tint.a), knobD * 0.5f, knobD * 0.18f);
        list.AddBox(knob, knobColor * tint, knobD * 0.5f);
        list.AddBox(knob.Expand(-knobD * 0.3f), fillColor * tint, knobD * 0.2f);
    }
}
