using System.Numerics;
using Rivetor.Core;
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
        _t = duration <= 0 ? 1 : MathF.Min(1, _t + time.unscaledDeltaTime / duration);
        Apply();
    }

    private void Apply()
    {
        float e = 1 - (1 - _t) * (1 - _t);
        var rt = gameObject.RectTransform();
        rt.animatedScale = from_scale + (1 - from_scale) * e;
        var g = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        g.alpha = e;
    }
}

/// <summary>Outlines a catalogue entry while its block is the one selected for placing.</summary>
public sealed class catalogue_entry_mark : Component
{
    public Color mark_color = UiTheme.Primary;
    [NotCopied] private constructor? _cons;
    [NotCopied] private obj_select_button? _button;
    [NotCopied] private Panel? _panel;

    protected override void Start()
    {
        _cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        _button = GetComponent<obj_select_button>();
        _panel = GetComponent<Panel>();
    }

    /// <summary>Whether this entry's block is selected.</summary>
    public bool selected
    {
        get
        {
            if (_cons?.cur_obj == null || _button == null) return false;
            int i = _button.obj_index;
            return i >= 0 && i < _cons.all_objs.Length && ReferenceEquals(_cons.all_objs[i], _cons.cur_obj);
        }
    }

    protected override void LateUpdate()
    {
        if (_panel == null) return;
        bool on = selected;
        _panel.borderWidth = on ? 3 : 0;
        _panel.borderColor = mark_color;
        _panel.color = on ? Color.FromHex("#EAF3FF") : Color.White;
    }
}

/// <summary>Shows the name of the open catalogue category in its text.</summary>
public sealed class catalogue_title : Component
{
    /// <summary>Text id of each category's name, by category index (0, the chooser, has none).</summary>
    public TextId[] names = [TextId.ChooseBlock, TextId.Cubes, TextId.Mechanisms, TextId.Wheels, TextId.Flying, TextId.Water];
    [NotCopied] private constructor? _cons;
    [NotCopied] private localizator? _loc;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        _cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        _loc ??= scene.FindObjectOfType<localizator>(includeInactive: true);
        var t = GetComponent<Text>();
        if (t == null || _cons == null || _loc == null) return;
        int c = Math.Clamp(_cons.cur_category, 0, names.Length - 1);
        t.text = _loc.Text(names[c]);
    }
}

/// <summary>
/// The buttons and page dots of the help card: "Got it" takes the place of "Next" on a dialog's last page, and the
/// dots show which page is on show.
/// </summary>
public sealed class help_pager : Component
{
    public GameObject? next;
    public GameObject? done;
    public page_dots? dots;
    [NotCopied] private helper? _help;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        _help ??= scene.FindObjectOfType<helper>(includeInactive: true);
        if (next != null && done != null) done.SetActive(!next.activeSelf);
        if (dots == null || _help == null) return;
        int d = Math.Clamp(_help.cur_dialog, 0, Math.Max(0, _help.dialoges.Length - 1));
        dots.count = _help.dialoges.Length == 0 ? 0 : _help.dialoges[d].dialoges.Length;
        dots.index = _help.text_in_dialog;
    }
}

/// <summary>A row of small dots, one per page, the current one long and coloured; nothing for a single page.</summary>
public sealed class page_dots : Graphic
{
    public int count;
    public int index;
    public Color on_color = UiTheme.Primary;
    public Color off_color = UiTheme.Track;

    public page_dots() => raycastTarget = false;

    protected override void Populate(UiDrawList list, Rect r)
    {
        if (count <= 1) return;
        float d = r.height;
        float wide = d * 2.4f, gap = d * 0.7f;
        float x = r.x;
        for (int i = 0; i < count; i++)
        {
            float w = i == index ? wide : d;
            list.AddBox(new Rect(x, r.y, w, d), (i == index ? on_color : off_color) * drawColor, d * 0.5f);
            x += w + gap;
        }
    }
}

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
        float s = MathF.Min(r.width, r.height);
        var o = new Vector2(r.center.X - s * 0.5f, r.center.Y - s * 0.5f);
        Rect R(float x, float y, float w, float h) => new(o.X + x * s, o.Y + y * s, w * s, h * s);
        Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);
        var tint = drawColor;
        var ink = Palette.Ink * tint;

        // Shadow on the ground, legs, body with a rivet badge, arms.
        list.AddBox(R(0.24f, 0.0f, 0.52f, 0.05f), new Color(0, 0, 0, 0.12f * tint.a), s * 0.03f);
        list.AddBox(R(0.34f, 0.03f, 0.1f, 0.12f), Palette.Slate * tint, s * 0.04f);
        list.AddBox(R(0.56f, 0.03f, 0.1f, 0.12f), Palette.Slate * tint, s * 0.04f);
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
