using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Paint;

namespace Rivetor.Core;

// The paint screen: a colour chosen from the palette picture, the three channel sliders or the colours already in
// use, and a tap on a block of the current creation paints it through the painting step.
public sealed partial class constructor
{
    /// <summary>The colour a tap paints with; whatever is chosen through <see cref="SetColor"/> gets alpha 1.</summary>
    public Color color_paint_color = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The entries of the used-colour list now shown.</summary>
    public List<used_colors_button> used_colors = new();
    /// <summary>Template of one used-colour entry (a button with a child image "ico" and a <see cref="used_colors_button"/>).</summary>
    public GameObject? used_color_template;
    /// <summary>Step of the darker and lighter buttons.</summary>
    public float color_paint_brightness_step = 0.1f;

    public GameObject used_colors_list = null!;
    public Animator? color_paint_palette_anim;
    public Image color_paint_color_indicator = null!;
    public RectTransform color_paint_pallete_rect = null!;
    public Slider color_paint_r_slider = null!;
    public Slider color_paint_g_slider = null!;
    public Slider color_paint_b_slider = null!;

    /// <summary>
    /// Raised after an edit changed a creation's record: a block painted on the paint screen, a correction applied.
    /// An edit history listens here.
    /// </summary>
    public event Action<Physics.creation>? creation_edited;

    private void CreationEdited(Physics.creation cr)
    {
        NoteEdit(cr);
        creation_edited?.Invoke(cr);
    }

    [NotCopied] private bool _paintBound;

    private void EnsurePaintBound()
    {
        if (_paintBound) return;
        _paintBound = true;
        var p = color_paint_gui;
        color_paint_color_indicator = Bind(p, PanelPaths.Paint.Indicator).GetComponent<Image>()
                                      ?? throw new InvalidOperationException("The colour indicator has no image.");
        color_paint_pallete_rect = Bind(p, PanelPaths.Paint.Picture).RectTransform();
        color_paint_r_slider = SliderAt(p, PanelPaths.Paint.Red);
        color_paint_g_slider = SliderAt(p, PanelPaths.Paint.Green);
        color_paint_b_slider = SliderAt(p, PanelPaths.Paint.Blue);
        color_paint_palette_anim = p.GetComponent<Animator>();
        used_colors_list = Bind(p, PanelPaths.Paint.UsedColors);
    }

    private Slider SliderAt(GameObject from, string path)
        => Bind(from, path).GetComponent<Slider>() ?? throw new InvalidOperationException($"No slider at '{path}'.");

    // ----- opening and closing -----

    public void OpenColorPaint()
    {
        EnsurePaintBound();
        building_gui.SetActive(false);
        color_paint_gui.SetActive(true);
        ShowColorOnSliders(color_paint_color);
        GetUsedColors();
        touch_moved = true;
        state = EditorState.ColorPaint;
        HideJoints(false);
        GetHelp(4, EditorState.ColorPaint, color_paint_gui);
        PlayClick();
    }

    public void CloseColorPaint()
    {
        EnsurePaintBound();
        ClearUsedColors();
        touch_moved = true;
        HideJoints(true);
        SwitchPanel(color_paint_gui, building_gui, EditorState.Building);
    }

    /// <summary>Shows (true) or hides every anchor of the current creation, hidden ones included.</summary>
    public void HideJoints(bool h)
    {
        if (cur_creation == null) return;
        foreach (var a in cur_creation.GetComponentsInChildren<anhor>(includeInactive: true)) a.gameObject.SetActive(h);
    }

    // ----- per frame in "color_paint" -----

    private void ApplyColorToIndicator()
    {
        if (_paintBound) color_paint_color_indicator.color = Drawable(color_paint_color).WithAlpha(1);
    }

    private void ColorPaintInput() => PointerInput(static (c, p) => c.GetObjectForPaint(p));

    public void GetObjectForPaint(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit)) return;
        PaintColorObjectToColor(hit.collider.gameObject, color_paint_color);
    }

    // ----- choosing a colour -----

    /// <summary>Takes the colour of the palette picture under the pointer (the tap that ended this frame, else the mouse).</summary>
    public void PickColor()
    {
        var pointer = input.mousePosition;
        foreach (var t in input.touches)
            if (t.phase == TouchPhase.Ended)
            {
                pointer = t.position;
                break;
            }
        PickColorAt(pointer);
        PlayClick();
    }

    /// <summary>Takes the colour of the palette picture under a screen point (a drag across the picture follows it).</summary>
    public void PickColorAt(Vector2 pointer)
    {
        EnsurePaintBound();
        var texture = color_paint_pallete_rect.gameObject.GetComponent<Image>()?.sprite?.image;
        if (texture != null && RectUtility.ScreenPointToLocalPointInRectangle(color_paint_pallete_rect, pointer, out var p))
            SetColor(PalettePicture.Sample(texture, p, color_paint_pallete_rect.size));
    }

    /// <summary>The current colour becomes <paramref name="c"/> with alpha 1; the sliders show it.</summary>
    public void SetColor(Color c)
    {
        color_paint_color = new Color(c.r, c.g, c.b, 1f);
        ShowColorOnSliders(color_paint_color);
    }

    /// <summary>A used-colour entry was clicked.</summary>
    public void ChooseUsedColor(Color c)
    {
        SetColor(c);
        PlayClick();
    }

    // The sliders show a colour without feeding it back: a channel beyond their range stays as it is in the colour.
    private void ShowColorOnSliders(Color c)
    {
        if (!_paintBound) return;
        color_paint_r_slider.SetValueWithoutNotify(c.r);
        color_paint_g_slider.SetValueWithoutNotify(c.g);
        color_paint_b_slider.SetValueWithoutNotify(c.b);
    }

    public void ColorPaintColorR(float r) => color_paint_color = color_paint_color with { r = r };
    public void ColorPaintSliderG(float g) => color_paint_color = color_paint_color with { g = g };
    public void ColorPaintSliderB(float b) => color_paint_color = color_paint_color with { b = b };

    /// <summary>Adds <paramref name="b"/> to red, green and blue, unclamped; the sliders stay where they are.</summary>
    public void ColorPaintBrightness(float b)
    {
        var c = color_paint_color;
        color_paint_color = c with { r = c.r + b, g = c.g + b, b = c.b + b };
    }

    public void ColorPaintDarker() => ColorPaintBrightness(-color_paint_brightness_step);
    public void ColorPaintLighter() => ColorPaintBrightness(color_paint_brightness_step);

    /// <summary>Slides the palette out of the way, or back in.</summary>
    public void OpenClosePallete()
    {
        EnsurePaintBound();
        if (color_paint_palette_anim != null)
            color_paint_palette_anim.SetBool(PanelPaths.Paint.OpenParameter, !color_paint_palette_anim.GetBool(PanelPaths.Paint.OpenParameter));
        PlayClick();
    }

    // ----- the used colours -----

    /// <summary>One entry for every colour in the material cache, in cache order.</summary>
    public void GetUsedColors()
    {
        ClearUsedColors();
        foreach (var m in paint_materials) AddUsedColor(m.color);
    }

    public void ClearUsedColors()
    {
        if (_paintBound)
        {
            var list = used_colors_list.transform;
            for (int i = list.childCount - 1; i >= 0; i--) scene.Destroy(list.GetChild(i).gameObject);
        }
        used_colors.Clear();
    }

    private void AddUsedColor(Color c)
    {
        if (!_paintBound || used_color_template == null || CheckUsedColor(c)) return;
        var entry = scene.Instantiate(used_color_template, used_colors_list.transform);
        var button = entry.GetComponent<used_colors_button>()!;
        button.Init(c);
        used_colors.Add(button);
    }

    public bool CheckUsedColor(Color a)
    {
        foreach (var u in used_colors)
            if (CheckColor(u.used_color, a)) return true;
        return false;
    }

    /// <summary>
    /// A colour fit to draw: a channel that is not a number counts as 0 and an infinite one as its end of 0 … 1;
    /// finite channels stay as they are (a colour brightened past 1 is stored and drawn as given).
    /// </summary>
    public static Color Drawable(Color c) => new(Finite(c.r), Finite(c.g), Finite(c.b), Finite(c.a));

    private static float Finite(float v) => float.IsNaN(v) ? 0 : float.IsInfinity(v) ? (v > 0 ? 1 : 0) : v;
}
