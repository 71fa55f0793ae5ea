using Rivetor.Physics;

namespace Rivetor.Core;

// The one place that hears of every change the player makes to a creation's record from the editor screens, so
// that a history of edits can take a step there.
public sealed partial class constructor
{
    /// <summary>Raised once for each finished change of a creation's record made by the player.</summary>
    public event Action<creation>? RecordEdited;

    /// <summary>Reports a finished change of <paramref name="c"/>'s record (one step of the player's work).</summary>
    public void NoteRecordEdited(creation? c)
    {
        if (c != null) RecordEdited?.Invoke(c);
    }
}
