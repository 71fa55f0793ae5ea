using System.Globalization;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

// The motor screen: every controllable block of the current creation shows red with its speed floating over it;
// a tap on one opens its settings (speed and, for the kinds that turn a body, the top turning speed), each a slider
// with a text field, which apply to the block and to its record.
public sealed partial class constructor
{
    /// <summary>The block whose settings are open.</summary>
    public GameObject? control_setup_motors_config_temp_obj;
    public GameObject control_setup_motors_controls = null!;
    public GameObject control_setup_motors_controls_select_obj = null!;
    public GameObject control_setup_motors_controls_indicators_root = null!;
    public GameObject control_setup_motors_controls_config_window = null!;
    public GameObject control_setup_motors_speed_root = null!;
    public GameObject control_setup_motors_velocity_root = null!;
    public InputField control_setup_motors_config_input_field_speed = null!;
    public Slider control_setup_motors_config_slider_speed = null!;
    public Text control_setup_motors_config_speed_max = null!;
    public InputField control_setup_motors_config_input_field_velocity = null!;
    public Slider control_setup_motors_config_slider_velocity = null!;
    public Text control_setup_motors_config_velocity_max = null!;
    /// <summary>Template of a speed label that floats over a block: an <see cref="input_shower"/> with a child text "count".</summary>
    public GameObject? control_setup_motor_indicator;
    /// <summary>The number format of the motor settings: the player's own (the system culture unless set).</summary>
    public CultureInfo number_culture = CultureInfo.CurrentCulture;

    private void BindMotorPanels()
    {
        control_setup_motors_controls = Bind(control_setup_root, PanelPaths.Setup.Motors);
        control_setup_motors_controls_select_obj = Bind(control_setup_motors_controls, PanelPaths.Setup.MotorsSelect);
        control_setup_motors_controls_indicators_root = Bind(control_setup_motors_controls_select_obj, PanelPaths.Setup.MotorsIndicators);
        control_setup_motors_controls_config_window = Bind(control_setup_motors_controls, PanelPaths.Setup.MotorsWindow);
        control_setup_motors_speed_root = Bind(control_setup_motors_controls_config_window, PanelPaths.Setup.MotorsSpeed);
        control_setup_motors_velocity_root = Bind(control_setup_motors_controls_config_window, PanelPaths.Setup.MotorsVelocity);
        (control_setup_motors_config_input_field_speed, control_setup_motors_config_slider_speed, control_setup_motors_config_speed_max)
            = BindRow(control_setup_motors_speed_root, PanelPaths.Setup.SpeedField, PanelPaths.Setup.SpeedSlider);
        (control_setup_motors_config_input_field_velocity, control_setup_motors_config_slider_velocity, control_setup_motors_config_velocity_max)
            = BindRow(control_setup_motors_velocity_root, PanelPaths.Setup.VelocityField, PanelPaths.Setup.VelocitySlider);
    }

    private (InputField, Slider, Text) BindRow(GameObject row, string field, string slider)
    {
        var s = Bind(row, slider);
        return (Widget<InputField>(Bind(row, field)), Widget<Slider>(s), Widget<Text>(Bind(s, PanelPaths.Setup.SliderMax)));
    }

    private static T Widget<T>(GameObject go) where T : Component
        => go.GetComponent<T>() ?? throw new InvalidOperationException($"'{go.name}' has no {typeof(T).Name}.");

    // ----- the pick screen -----

    public void ConfigureMotors()
    {
        state = EditorState.ConfigMotorsSelectObj;
        control_setup_main_window.SetActive(false);
        control_setup_motors_controls.SetActive(true);
        control_setup_motors_controls_select_obj.SetActive(true);
        control_setup_motors_controls_config_window.SetActive(false);
        PaintJointsToColor(HighlightRed, false);
        PaintMotorsIndicators();
        touch_moved = true;
        PlayClick();
    }

    /// <summary>A label with its speed over every controllable block.</summary>
    public void PaintMotorsIndicators()
    {
        GetAllControledObjects();
        if (control_setup_motor_indicator == null) return;
        var root = control_setup_motors_controls_indicators_root;
        foreach (var block in controled_objs_temp)
        {
            var label = scene.Instantiate(control_setup_motor_indicator, root.transform);
            label.GetComponent<input_shower>()?.Init(block.transform, root.RectTransform());
            if (label.transform.Find(PanelPaths.Setup.LabelCount)?.gameObject.GetComponent<Text>() is { } count && block.GetComponent<object_control>() is { } oc)
                count.text = FormatNumber(oc.speed);
        }
    }

    public void ClearMotorsIndicators()
    {
        var t = control_setup_motors_controls_indicators_root.transform;
        for (int i = t.childCount - 1; i >= 0; i--) scene.Destroy(t.GetChild(i).gameObject);
    }

    private void ConfigureMotorsSelectObjInput() => PointerInput(static (c, p) => c.ConfegureMotorsSelectObj(p));

    /// <summary>Opens the settings of the controllable block under a screen point; a point on no block does nothing.</summary>
    public void ConfegureMotorsSelectObj(System.Numerics.Vector3 screen_pos)
    {
        if (!CastTopLayer(screen_pos, 0, out var control)) return;
        if (control != null)
        {
            control_setup_motors_config_temp_obj = control.gameObject;
            ConfigMotor(control);
        }
        PlayClick();
    }

    // ----- the settings window -----

    public void ConfigMotor(object_control oc)
    {
        state = EditorState.Wait;
        ClearMotorsIndicators();
        control_setup_motors_controls_select_obj.SetActive(false);
        control_setup_motors_controls_config_window.SetActive(true);
        // The block being set stands out from the other red ones.
        PaintObjectToColor(oc.gameObject, HighlightGreen);
        var title = control_setup_motors_controls_config_window.transform.Find(PanelPaths.Setup.MotorsTitle)?.gameObject.GetComponent<Text>();
        if (title != null && oc.GetComponent<obj_info>() is { } info) title.text = loc?.BlockName(info.name_index) ?? oc.gameObject.name;
        SetConfigType(oc.c_type);
        LoadRow(control_setup_motors_config_input_field_velocity, control_setup_motors_config_slider_velocity,
            control_setup_motors_config_velocity_max, oc.max_angular_velocity, oc.max_velocity);
        LoadRow(control_setup_motors_config_input_field_speed, control_setup_motors_config_slider_speed,
            control_setup_motors_config_speed_max, oc.speed, oc.max_speed);
    }

    private void LoadRow(InputField field, Slider slider, Text max, float value, float maximum)
    {
        field.SetTextWithoutNotify(FormatNumber(value));
        slider.minValue = 0;
        slider.maxValue = maximum;
        max.text = FormatNumber(maximum);
        slider.SetValueWithoutNotify(value);
    }

    /// <summary>The top turning speed applies to the kinds that turn a body freely (force, weapon, torque, camera).</summary>
    public void SetConfigType(ControlType ct)
        => control_setup_motors_velocity_root.SetActive(ct is ControlType.force or ControlType.weapon or ControlType.torque or ControlType.camera);

    public void ControlSetSpeedSlider(float s) => SliderToField(control_setup_motors_config_slider_speed, control_setup_motors_config_input_field_speed, s);
    public void ControlSetSpeedText(string s) => FieldToSlider(control_setup_motors_config_slider_speed, control_setup_motors_config_input_field_speed, s);
    public void ControlsSetVelocitySlider(float s) => SliderToField(control_setup_motors_config_slider_velocity, control_setup_motors_config_input_field_velocity, s);
    public void ControlSetVelocityText(string s) => FieldToSlider(control_setup_motors_config_slider_velocity, control_setup_motors_config_input_field_velocity, s);

    /// <summary>A dragged value keeps two decimals, so that the field shows exactly what will be stored.</summary>
    private void SliderToField(Slider slider, InputField field, float s)
    {
        float rounded = (float)Math.Round(s, 2, MidpointRounding.AwayFromZero);
        if (rounded != s) slider.SetValueWithoutNotify(rounded);
        field.SetTextWithoutNotify(FormatNumber(slider.value));
    }

    /// <summary>
    /// A typed number goes to the slider (which keeps it within its range, so a number above the top becomes the top).
    /// Text that is no number, and negative, infinite or undefined numbers, leave the value as it was.
    /// </summary>
    private void FieldToSlider(Slider slider, InputField field, string s)
    {
        if (TryParseNumber(s, out float v)) slider.value = v;
        field.SetTextWithoutNotify(FormatNumber(slider.value));
    }

    public bool TryParseNumber(string s, out float v)
        => float.TryParse(s.Trim(), NumberStyles.Float, number_culture, out v) && float.IsFinite(v) && v >= 0;

    /// <summary>A number in the general short form of the player's number format.</summary>
    public string FormatNumber(float v) => v.ToString("G", number_culture);

    public void ResetMotorValues()
    {
        if (control_setup_motors_config_temp_obj?.GetComponent<object_control>() is not { } oc) return;
        control_setup_motors_config_slider_velocity.value = oc.def_velocity;
        control_setup_motors_config_slider_speed.value = oc.def_speed;
        PlayClick();
    }

    /// <summary>The values go into the block's motor and into every record of the creation with the block's id.</summary>
    public void ApplyConfigMotor()
    {
        if (control_setup_motors_config_temp_obj is { } block && block.GetComponent<object_control>() is { } oc)
        {
            float speed = control_setup_motors_config_slider_speed.value;
            float velocity = control_setup_motors_config_slider_velocity.value;
            bool changed = oc.speed != speed || oc.max_angular_velocity != velocity;
            oc.speed = speed;
            oc.max_angular_velocity = velocity;
            var id = BlockId(block);
            if (cur_creation != null && id != null)
                foreach (var record in cur_creation.creation_data.blocks ?? [])
                {
                    if (!string.Equals(record.id, id, StringComparison.Ordinal)) continue;
                    changed |= record.speed != speed || record.velocity != velocity;
                    record.speed = speed;
                    record.velocity = velocity;
                }
            if (changed && cur_creation != null) CreationEdited(cur_creation);
        }
        CancelConfigMotor();
    }

    public void CancelConfigMotor()
    {
        if (control_setup_motors_config_temp_obj is { IsAlive: true } block) PaintObjectToColor(block, HighlightRed);
        control_setup_motors_config_temp_obj = null;
        PaintMotorsIndicators();
        state = EditorState.ConfigMotorsSelectObj;
        control_setup_motors_controls_select_obj.SetActive(true);
        control_setup_motors_controls_config_window.SetActive(false);
        touch_moved = true;
        PlayClick();
    }

    public void CloseConfigureMotors()
    {
        PaintJointsToColor(default, true);
        ClearMotorsIndicators();
        control_setup_main_window.SetActive(true);
        control_setup_motors_controls.SetActive(false);
        control_setup_motors_controls_select_obj.SetActive(false);
        PlayClick();
    }
}
