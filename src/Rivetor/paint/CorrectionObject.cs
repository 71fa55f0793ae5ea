using Rivetor.Engine;

namespace Rivetor.Paint;

/// <summary>One block picked for correction, with what it takes along when it is lifted out of its creation.</summary>
public sealed class CorrectionObject
{
    /// <summary>The block's entry as it was when it was picked (its colour, pose and motor tuning included).</summary>
    public ConstructionBlock block = new();
    /// <summary>The block was lifted out of its creation (a move): it keeps its id and gets its control targets back.</summary>
    public bool save_id;
    /// <summary>Each control with a target on this block, once per such target, in the order found.</summary>
    public List<CustomButtonData> my_buttons = new();
    /// <summary>Those targets, parallel to <see cref="my_buttons"/>.</summary>
    public List<CustomButtonTarget> target = new();
    /// <summary>A sensor block's own control record, kept across a move.</summary>
    public CustomButtonData? sensor_record;
    /// <summary>The picked block while picking; its copy in the group once the group is made.</summary>
    public GameObject obj = null!;
    /// <summary>Whether <see cref="obj"/> is the copy in the group.</summary>
    public bool has_copy;
}
