/*
 * Holds one control's stored state as plain public fields; nothing here checks that the flags
 * agree with one another.
 */
using Rivetor.Engine;

namespace Rivetor.Records;

/// <summary>One control button, slider or sensor of a creation.</summary>
[Serializable]
public class CustomButtonData
{
    public List<CustomButtonTarget>? targets;
    public float pos_x;
    public float pos_y;
    public int ico_index;
    public bool is_swith;
    public bool is_on;
    public KeyCode keyboard_button;
    public bool is_sensor;
    public string? sensor_obj_id;
    public bool is_slider;
    public bool slider_vertical;

    public CustomButtonData()
    {
        // The field stays nullable and settable, so readers must still allow for null.
        targets = new List<CustomButtonTarget>();
    }
}
