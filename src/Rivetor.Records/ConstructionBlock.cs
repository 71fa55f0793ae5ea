namespace Rivetor.Records;

/// <summary>One placed block. A speed or velocity of -1 means "never set": the block template's value applies.</summary>
[Serializable]
public class ConstructionBlock
{
    public string? name;
    public string? user_id;
    public string? id;
    public ObjectColor? color;
    public TRS? trs;
    public float speed;
    public float velocity;

    public ConstructionBlock()
    {
        speed = -1f;
        velocity = -1f;
    }
}
