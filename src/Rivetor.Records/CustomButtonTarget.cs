using System.Text.Json.Serialization;

namespace Rivetor.Records;

/// <summary>One block driven by a control, in the sense given by <see cref="direction"/> (+1 or -1).</summary>
[Serializable]
public class CustomButtonTarget
{
    public string? obj_id;
    public int direction;

    /// <summary>The driven block's scene object, found again from <see cref="obj_id"/> at run time; never stored.</summary>
    [NonSerialized, JsonIgnore]
    public object? obj;
}
