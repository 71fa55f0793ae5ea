namespace Rivetor.Records;

/// <summary>A saved scene: its creations in scene order.</summary>
[Serializable]
public class World
{
    public List<WorldCreation>? w_creation;

    public World()
    {
        w_creation = new List<WorldCreation>();
    }
}
