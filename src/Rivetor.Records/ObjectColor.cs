namespace Rivetor.Records;

/// <summary>A paint colour; the game always leaves alpha at 1.</summary>
[Serializable]
public class ObjectColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ObjectColor()
    {
        a = 1f;
    }
}
