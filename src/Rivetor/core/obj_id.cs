using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Identity of a placed block: a 10-character id, unique in the scene when drawn.</summary>
public sealed class obj_id : Component
{
    public const string Alphabet = RecordLimits.IdAlphabet;
    public const int Length = 10;

    public string id = "";

    /// <summary>Takes <paramref name="i"/> as the id, or draws a new one that no block in the scene has when it is empty.</summary>
    public void SetID(string i)
    {
        if (i.Length > 0)
        {
            id = i;
            return;
        }
        string candidate;
        do candidate = GenerateID();
        while (CheckID(candidate));
        id = candidate;
    }

    /// <summary>A new candidate id. Drawn from the scene's one random source, so two ids drawn in one clock tick still differ.</summary>
    public string GenerateID() => RandomId(scene.Random, Length);

    /// <summary>Whether any block in the scene (previews and inactive ones included) already has this id.</summary>
    public bool CheckID(string candidate)
    {
        foreach (var other in scene.FindObjectsOfType<obj_id>(includeInactive: true))
            if (other != this && string.Equals(other.id, candidate, StringComparison.Ordinal)) return true;
        return false;
    }

    // A block removed while its creation still lists it takes its record along. Blocks whose root carries no
    // adjacency settings (the joint blocks) have no other hook that still knows the id: by the time their moving
    // part goes, this component is gone. A creation being emptied or removed has already let go of its blocks.
    protected override void OnDestroy()
    {
        var cr = transform.parent?.gameObject.GetComponentInParent<Physics.creation>();
        if (cr != null && cr.creation_objects.Contains(gameObject)) cr.RemoveCreationBlock(gameObject, id);
    }

    /// <summary>A string of <paramref name="length"/> characters, each drawn uniformly from the 62-character alphabet.</summary>
    public static string RandomId(Random random, int length)
    {
        return string.Create(length, random, static (span, rnd) =>
        {
            for (int k = 0; k < span.Length; k++) span[k] = Alphabet[rnd.Next(Alphabet.Length)];
        });
    }
}
