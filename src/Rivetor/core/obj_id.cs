using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Identity of a placed block: a 10-character id, unique in the scene when drawn.</summary>
public sealed class obj_id : Component
{
    public const string Alphabet = RecordLimits.IdAlphabet;
    public const int Length = 10;

    private string _id = "";

    /// <summary>The scene's tally this block's id is counted in: null until an id is given here or the block first wakes.</summary>
    [NotCopied] private BlockIds? _counted;

    /// <summary>The block's id. Every block that holds one is counted in its scene's <see cref="BlockIds"/>.</summary>
    public string id
    {
        get => _id;
        set
        {
            _counted?.Remove(_id);
            _counted = null;
            _id = value ?? "";
            if (!IsAlive) return;
            _counted = BlockIds.Of(scene);
            _counted.Add(_id);
        }
    }

    // A copied block carries its original's id without having been counted: it is once it first wakes.
    protected override void Awake()
    {
        if (_counted == null && _id.Length > 0) id = _id;
    }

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

    /// <summary>
    /// Whether any other block in the scene already has this id (inactive ones included): a look-up in the scene's
    /// tally rather than a walk over every object, so placing a block costs the same on a creation of any size.
    /// </summary>
    public bool CheckID(string candidate)
    {
        int holders = BlockIds.Of(scene).Count(candidate);
        if (_counted != null && string.Equals(_id, candidate, StringComparison.Ordinal)) holders--;
        return holders > 0;
    }

    // A block removed while its creation still lists it takes its record along. Blocks whose root carries no
    // adjacency settings (the joint blocks) have no other hook that still knows the id: by the time their moving
    // part goes, this component is gone. A creation being emptied or removed has already let go of its blocks.
    protected override void OnDestroy()
    {
        _counted?.Remove(_id);
        _counted = null;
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
