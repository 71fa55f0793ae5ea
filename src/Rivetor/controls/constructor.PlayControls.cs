using System.Numerics;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

// Laying a creation's controls into a rectangle (play mode and the setup lists), and the look-ups they need.
public sealed partial class constructor
{
    /// <summary>Template of a push button or switch: an image face, a child "ico" (image) and "key" (text), a <see cref="custom_button"/>.</summary>
    public GameObject? control_button_template;
    /// <summary>Template of a slider control: a slider with a <see cref="custom_button"/>.</summary>
    public GameObject? control_slider_template;
    /// <summary>Template of the marker that stands for a sensor block in the edit list.</summary>
    public GameObject? sensor_marker_template;
    /// <summary>The icons a push button or switch may show, by <see cref="CustomButtonData.ico_index"/>.</summary>
    public Sprite[] custom_buttons_icos = [];

    /// <summary>Places the controls of <paramref name="c"/> into <paramref name="rect"/> in the button state <paramref name="button_state"/>.</summary>
    public void LoadCustomButtonsToRect(creation c, GameObject rect, string button_state, bool pc_input)
    {
        var list = c.creation_data.custom_buttons;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (!data.is_sensor)
            {
                var template = data.is_slider ? control_slider_template : control_button_template;
                if (!HasTemplate(template, data.is_slider ? nameof(control_slider_template) : nameof(control_button_template))) continue;
                var go = scene.Instantiate(template, rect.transform);
                go.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (data.is_slider && data.slider_vertical)
                    go.GetComponent<Slider>()?.SetDirection(SliderDirection.TopToBottom, includeRectLayouts: true);
                go.RectTransform().anchoredPosition = new Vector2(data.pos_x, data.pos_y);
                if (!data.is_slider && go.transform.Find("ico")?.gameObject.GetComponent<Image>() is { } icon)
                    icon.sprite = IconAt(data.ico_index);
                var button = go.GetComponent<custom_button>();
                if (button == null) continue;
                button.button_data = data;
                button.Init(button_state, cur_creation, pc_input);
            }
            else if (button_state == "edit")
            {
                if (c.FindBlock(data.sensor_obj_id)?.GetComponent<custom_button>() is not { IsSensorBlock: true } sensor) continue;
                if (!HasTemplate(sensor_marker_template, nameof(sensor_marker_template))) continue;
                var marker = scene.Instantiate(sensor_marker_template, rect.transform);
                var shower = marker.GetComponent<input_shower>() ?? marker.AddComponent<input_shower>();
                shower.Init(sensor.transform, rect.RectTransform());
                BindSensorMarker(marker, sensor);
                sensor.Init("wait", cur_creation, false);
            }
        }
    }

    /// <summary>An icon of the table; an index outside it shows none.</summary>
    public Sprite? IconAt(int i) => i >= 0 && i < custom_buttons_icos.Length ? custom_buttons_icos[i] : null;

    /// <summary>Ties a sensor's marker in the edit list to the sensor block's own control: a tap on it picks the sensor.</summary>
    private static void BindSensorMarker(GameObject marker, custom_button sensor)
    {
        var m = marker.GetComponent<sensor_config_butoon>() ?? marker.AddComponent<sensor_config_butoon>();
        m.Init(sensor);
    }

    /// <summary>Destroys every control and sensor marker under <paramref name="rect"/>, shown or hidden.</summary>
    public void ClearRectFromButtons(GameObject rect)
    {
        foreach (var b in rect.GetComponentsInChildren<custom_button>(includeInactive: true))
            if (b.gameObject != rect) scene.Destroy(b.gameObject);
        foreach (var m in rect.GetComponentsInChildren<input_shower>(includeInactive: true))
            if (m.gameObject != rect) scene.Destroy(m.gameObject);
    }

    /// <summary>The sensor blocks of <paramref name="c"/> drive their targets while it is driven, and rest behind the menu.</summary>
    public static void SetSensorsLive(creation c, bool live)
    {
        c.ForEachAssembledPart<sensor_button>(s => s.SetLive(live));
    }

    /// <summary>A sensor block's record joins its creation's list, unless that very record is already there.</summary>
    public void AddCustomButtonFromSensor(creation c, CustomButtonData data)
    {
        var list = c.creation_data.custom_buttons ??= new List<CustomButtonData>();
        foreach (var d in list)
            if (ReferenceEquals(d, data)) return;
        list.Add(data);
    }

    // ----- clicks of the icon pickers, answered by the setup screens -----

    internal void ChooseControlIcon(string pickerState, int index)
    {
        if (pickerState == "create") CustomControlsCreateChoseIco(index);
        else if (pickerState == "edit") ChoseButtonIco(index);
    }
}
