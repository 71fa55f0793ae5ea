using System.Collections.Immutable;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using V2 = System.Numerics.Vector2;

namespace Rivetor.SceneSetup;

/// <summary>
/// The on-screen controls of play mode: a round button (its face an image, the icon "ico", the key name "key"),
/// a slider centred on 0, a sensor marker, and the icon table the buttons choose from.
/// </summary>
public static class ControlTemplates
{
    public const float ButtonSize = 110;

    /// <summary>The pictures of <see cref="Icons"/>, in table order.</summary>
    public static readonly ImmutableArray<string> IconNames =
    [
        "up", "down", "left", "right", "rotate left", "rotate right", "fire", "camera",
        "raise", "lower", "1", "2", "3", "4", "plus", "minus", "stop",
    ];

    /// <summary>Sets the controller's control templates and icon table.</summary>
    public static void Install(Scene scene, constructor cons)
    {
        cons.control_button_template = Button(scene);
        cons.control_slider_template = Slider(scene);
        cons.sensor_marker_template = SensorMarker(scene);
        cons.custom_buttons_icos = Icons(scene);
    }

    public static GameObject Button(Scene scene)
    {
        var t = scene.CreateTemplate("control_button");
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = new V2(ButtonSize, ButtonSize);
        var face = t.AddComponent<Image>();
        face.cornerRadius = ButtonSize / 2;
        face.color = custom_button.OffColor;
        var ico = Ui.Image(t, "ico", null, UiTheme.TextDark);
        ico.raycastTarget = false;
        ico.rectTransform.Stretch(24);
        var key = Ui.Text(t, "key", "", 30, TextAnchor.MiddleCenter, UiTheme.TextDark);
        key.raycastTarget = false;
        var b = t.AddComponent<Button>();
        b.targetGraphic = face;
        var cb = t.AddComponent<custom_button>();
        b.onPress.AddListener(cb.Move);
        b.onRelease.AddListener(cb.Stop);
        b.onClick.AddListener(cb.Action);
        return t;
    }

    public static GameObject Slider(Scene scene)
    {
        var t = scene.CreateTemplate("control_slider");
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = new V2(320, 70);
        Ui.HitArea(t);
        t.AddComponent<SliderGraphic>();
        var s = t.AddComponent<Slider>();
        s.minValue = -1;
        s.maxValue = 1;
        s.SetValueWithoutNotify(0);
        s.handleSize = 56;
        var cb = t.AddComponent<custom_button>();
        cb.button_data.is_slider = true;
        s.onValueChanged.AddListener(cb.SliderMove);
        // In the setup's pick and remove lists a tap on the slider picks it rather than moving its knob; in keyboard
        // mode the cover is a keycap with the slider's key.
        var pick = Ui.Element(t, custom_button.SliderPickCover);
        var cover = Ui.HitArea(pick);
        cover.cornerRadius = ButtonSize / 2;
        pick.AddComponent<Button>().onClick.AddListener(cb.Action);
        var key = Ui.Text(pick, "key", "", 30, TextAnchor.MiddleCenter, UiTheme.TextDark);
        key.raycastTarget = false;
        key.gameObject.SetActive(false);
        pick.SetActive(false);
        return t;
    }

    public static GameObject SensorMarker(Scene scene)
    {
        var t = scene.CreateTemplate("sensor_marker");
        t.layer = LayerNames.UI;
        t.RectTransform().sizeDelta = new V2(60, 60);
        var ring = t.AddComponent<Image>();
        ring.cornerRadius = 30;
        ring.color = Color.White;
        var img = Ui.Image(t, "face", null, UiTheme.Accent);
        img.cornerRadius = 26;
        img.raycastTarget = false;
        img.rectTransform.Stretch(4);
        var ico = Ui.Image(t, "ico", Ui.Icon(scene, IconKind.Pencil), Color.White);
        ico.raycastTarget = false;
        ico.rectTransform.Stretch(15);
        var button = t.AddComponent<Button>();
        button.targetGraphic = ring;
        t.AddComponent<input_shower>();
        button.onClick.AddListener(t.AddComponent<sensor_config_butoon>().Click);
        return t;
    }

    /// <summary>The icon table: arrows, turning, fire, camera, up and down, numbers, plus, minus, stop.</summary>
    public static Sprite[] Icons(Scene scene, int size = 96)
    {
        var set = UiSystem.Of(scene).icons;
        var list = new List<Sprite>
        {
            set.Get(IconKind.ArrowUp, size), set.Get(IconKind.ArrowDown, size), set.Get(IconKind.ArrowLeft, size), set.Get(IconKind.ArrowRight, size),
            set.Get(IconKind.RotateLeft, size), set.Get(IconKind.RotateRight, size),
            Draw(Fire(), size, "fire"),
            set.Get(IconKind.Camera, size),
            Draw(Chevron(up: true), size, "raise"), Draw(Chevron(up: false), size, "lower"),
        };
        for (int d = 1; d <= 4; d++) list.Add(Draw(Digit(d), size, d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.Add(set.Get(IconKind.Plus, size));
        list.Add(set.Get(IconKind.Minus, size));
        list.Add(set.Get(IconKind.Stop, size));
        return list.ToArray();
    }

    private static Sprite Draw(IconShape shape, int size, string name) => new(IconSet.Rasterize(shape, size), name);

    /// <summary>A flame: a drop with a flickering tip and a hollow core.</summary>
    private static IconShape Fire()
    {
        var s = new IconShape();
        s.Disc(new V2(0.5f, 0.36f), 0.24f);
        s.Poly(new V2(0.5f, 0.9f), new V2(0.27f, 0.42f), new V2(0.73f, 0.42f));
        s.Poly(new V2(0.72f, 0.72f), new V2(0.62f, 0.4f), new V2(0.74f, 0.4f));
        s.Cut(IconShape.DiscSdf(new V2(0.5f, 0.32f), 0.1f));
        s.Cut(p => IconShape.PolySdf([new V2(0.5f, 0.6f), new V2(0.41f, 0.34f), new V2(0.59f, 0.34f)])(p));
        return s;
    }

    /// <summary>Two stacked chevrons pointing up or down.</summary>
    private static IconShape Chevron(bool up)
    {
        var s = new IconShape();
        float k = up ? 1 : -1;
        foreach (var y in new[] { 0.38f, 0.62f })
        {
            float yy = 0.5f + (y - 0.5f) * k;
            s.Polyline(0.11f, new V2(0.22f, yy - 0.12f * k), new V2(0.5f, yy + 0.12f * k), new V2(0.78f, yy - 0.12f * k));
        }
        return s;
    }

    // Seven segments: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly bool[][] Segments =
    [
        [false, true, true, false, false, false, false],
        [true, true, false, true, true, false, true],
        [true, true, true, true, false, false, true],
        [false, true, true, false, false, true, true],
    ];

    /// <summary>A digit from 1 to 4 drawn with rounded segments.</summary>
    private static IconShape Digit(int d)
    {
        var s = new IconShape();
        var on = Segments[d - 1];
        float l = 0.32f, r = 0.68f, top = 0.82f, mid = 0.5f, bot = 0.18f, w = 0.11f;
        var segs = new (V2 a, V2 b)[]
        {
            (new(l, top), new(r, top)), (new(r, top), new(r, mid)), (new(r, mid), new(r, bot)), (new(l, bot), new(r, bot)),
            (new(l, mid), new(l, bot)), (new(l, top), new(l, mid)), (new(l, mid), new(r, mid)),
        };
        for (int i = 0; i < 7; i++)
            if (on[i]) s.Line(segs[i].a, segs[i].b, w);
        return s;
    }
}
