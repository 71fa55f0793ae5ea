namespace Rivetor.Records;

/// <summary>The player's identity: the player id and the remembered workshop votes.</summary>
[Serializable]
public class GameDataSave
{
    public string? user_id;
    public List<Vote>? votes;

    public GameDataSave()
    {
        votes = new List<Vote>();
    }
}
