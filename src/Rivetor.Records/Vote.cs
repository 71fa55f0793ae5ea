namespace Rivetor.Records;

/// <summary>A vote on a workshop creation: +1 up, -1 down.</summary>
[Serializable]
public class Vote
{
    public string? id;
    public int vote;
}
