namespace Rivetor.Records;

/// <summary>One creation of a world: where its object stands, and its record (the creation's own, not a copy).</summary>
[Serializable]
public class WorldCreation
{
    public float x_pos;
    public float y_pos;
    public float z_pos;
    public ConstructionSave? construction;
}
