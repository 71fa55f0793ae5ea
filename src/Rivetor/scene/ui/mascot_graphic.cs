/*
 * Draws the robot anew on each Populate call from boxes and lines given as fractions of a square,
 * so it scales to any rectangle. Later shapes cover earlier ones, which makes the order of the
 * calls part of the picture. The only thing that moves is the blink, read from the unscaled clock
 * with no stored state.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>Rivet, the game's little robot, drawn from rounded shapes; it blinks now and then.</summary>
public sealed class mascot_graphic : Graphic
{
    public Color body = UiTheme.Primary;
    public Color face = Color.FromHex("#EAF3FF");
    public Color accent = UiTheme.Accent;
    public float blink_every = 3.5f;

    public mascot_graphic() => raycastTarget = false;

    protected override void Populate(UiDrawList list, Rect r)
    {
        // The largest centred square that fits: a 200 by 100 rectangle gives s = 100, starting 50
        // from the left.
        float s = MathF.Min(r.width, r.height);
        var o = new Vector2(r.center.X - s * 0.5f, r.center.Y - s * 0.5f);
        // R and P turn fractions into positions, with y growing upwards from the feet. At s = 100
        // the body, R(0.27, 0.12, 0.46, 0.26), is 46 by 26.
        Rect R(float x, float y, float w, float h) => new(o.X + x * s, o.Y + y * s, w * s, h * s);
        Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);
        // Multiplied into each colour so the whole figure tints and fades together; the shadow
        // takes only its alpha and stays black.
        var tint = drawColor;
        var ink = Palette.Ink * tint;

        // Shadow on the ground, legs, body with a rivet badge, arms.
        list.AddBox(R(0.24f, 0.0f, 0.52f, 0.05f), new Color(0, 0, 0, 0.12f * tint.a), s * 0.03f);
        list.AddBox(R(0.34f, 0.03f, 0.1f, 0.12f), Palette.Slate * tint, s * 0.04f);
        list.AddBox(R(0.56f, 0.03f, 0.1f, 0.12f), Palette.Slate * tint, s * 0.04f);
        // Starts at 0.12 while the legs reach 0.15, so it hides their tops.
        list.AddBox(R(0.27f, 0.12f, 0.46f, 0.26f), body * tint, s * 0.08f);
        list.AddBox(R(0.44f, 0.2f, 0.12f, 0.12f), accent * tint, s * 0.06f);
        list.AddBox(R(0.475f, 0.235f, 0.05f, 0.05f), Color.White * tint, s * 0.025f);
        list.AddLine(P(0.28f, 0.3f), P(0.14f, 0.2f), s * 0.06f, body * tint);
        list.AddBox(R(0.09f, 0.15f, 0.09f, 0.09f), accent * tint, s * 0.045f);
        list.AddLine(P(0.72f, 0.3f), P(0.86f, 0.44f), s * 0.06f, body * tint);
        list.AddBox(R(0.82f, 0.42f, 0.09f, 0.09f), accent * tint, s * 0.045f);

        // Antenna and head with a face plate.
        list.AddLine(P(0.5f, 0.8f), P(0.5f, 0.9f), s * 0.03f, Palette.Slate * tint);
        list.AddBox(R(0.455f, 0.88f, 0.09f, 0.09f), accent * tint, s * 0.045f);
        list.AddBox(R(0.2f, 0.4f, 0.6f, 0.42f), body * tint, s * 0.14f);
        list.AddBox(R(0.15f, 0.54f, 0.07f, 0.14f), Palette.Slate * tint, s * 0.03f);
        list.AddBox(R(0.78f, 0.54f, 0.07f, 0.14f), Palette.Slate * tint, s * 0.03f);
        list.AddBox(R(0.26f, 0.46f, 0.48f, 0.3f), face * tint, s * 0.1f);

        // Eyes (closed for a moment every few seconds) and a smile.
        float t = (float)(scene.Time.unscaledTime % Math.Max(0.5f, blink_every));
        // Closed for the first 0.12 seconds of each cycle, 3.5 seconds by default. The floor of
        // 0.5 keeps a zero or negative blink_every from breaking the remainder.
        bool closed = t < 0.12f;
        foreach (var ex in new[] { 0.38f, 0.62f })
        {
            if (closed) list.AddLine(P(ex - 0.045f, 0.64f), P(ex + 0.045f, 0.64f), s * 0.025f, ink);
            else
            {
                list.AddBox(R(ex - 0.045f, 0.59f, 0.09f, 0.1f), ink, s * 0.045f);
                list.AddBox(R(ex - 0.005f, 0.65f, 0.03f, 0.03f), Color.White * tint, s * 0.015f);
            }
        }
        list.AddLine(P(0.42f, 0.53f), P(0.46f, 0.51f), s * 0.022f, ink);
        list.AddLine(P(0.46f, 0.51f), P(0.54f, 0.51f), s * 0.022f, ink);
        list.AddLine(P(0.54f, 0.51f), P(0.58f, 0.53f), s * 0.022f, ink);
        list.AddBox(R(0.28f, 0.5f, 0.06f, 0.04f), Color.FromHex("#FFB3B3") * tint, s * 0.02f);
        list.AddBox(R(0.66f, 0.5f, 0.06f, 0.04f), Color.FromHex("#FFB3B3") * tint, s * 0.02f);
    }
}
