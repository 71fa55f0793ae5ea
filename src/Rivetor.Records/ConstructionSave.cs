namespace Rivetor.Records;

/// <summary>One creation: its blocks and its controls.</summary>
[Serializable]
public class ConstructionSave
{
    public bool is_static;
    public string? name;
    /// <summary>Created by the creation that owns the record.</summary>
    public List<ConstructionBlock>? blocks;
    public List<CustomButtonData>? custom_buttons;

    public ConstructionSave()
    {
        custom_buttons = new List<CustomButtonData>();
    }
}
