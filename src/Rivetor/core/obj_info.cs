using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor.Core;

/// <summary>Catalogue description of a block: on every template and so on every placed block.</summary>
public sealed class obj_info : Component
{
    public Sprite? ico;
    public int name_index;
    public int category_index;
    public string user_id = "";
    public Color obj_color = Color.White;
    public bool deletable = true;
    public bool colorable = true;
    public bool corectable = true;
    public int material_index;
    /// <summary>The speed the player tuned this block's motor to, as its record keeps it; -1 for the template's own.</summary>
    public float tuned_speed = -1f;
    /// <summary>The tuned maximum angular velocity of its motor; -1 for the template's own.</summary>
    public float tuned_velocity = -1f;
}
