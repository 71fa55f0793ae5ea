using System.Collections;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// A press of Play on a large creation answers at once and plays it the frame after.
public sealed partial class constructor
{
    /// <summary>
    /// Creations of more blocks than this are played the frame after Play is pressed (scene setting). Turning one
    /// into its played form takes several frames' time; the press itself answers at once: the click sounds and the
    /// building interface goes, while the creation still stands as it was built.
    /// </summary>
    public int play_next_frame_blocks = 2000;

    // The creation whose press has answered and which is played in the next frame; null when none is waiting.
    [NotCopied] private creation? _playWaiting;

    // Set while the waiting creation is played: its press has sounded already.
    [NotCopied] private bool _pressAnswered;

    /// <summary>Whether a press of Play has answered and its creation is played next frame.</summary>
    public bool PlayWaiting => _playWaiting != null;

    /// <summary>
    /// Answers a press of Play on a large creation and has it played next frame: true when the press is answered so,
    /// false when the creation is to be played now (a small one, or the waiting one whose turn has come).
    /// </summary>
    private bool PlayLater(creation cr)
    {
        if (_pressAnswered) return false;
        // A second press while one waits adds nothing.
        if (_playWaiting != null) return true;
        if (cr.creation_objects.Count <= play_next_frame_blocks) return false;
        _playWaiting = cr;
        SwitchPanel(constructor_gui, null, EditorState.Wait);
        StartRoutine(PlayNextFrame(cr));
        return true;
    }

    private IEnumerator PlayNextFrame(creation cr)
    {
        yield return null;
        _playWaiting = null;
        if (state != EditorState.Wait) yield break;
        // A creation taken away meanwhile (a link opened, say) is not played: building goes on.
        if (!cr.IsAlive || cur_creation != cr || cr.rebuilding)
        {
            SwitchPanel(null, constructor_gui, EditorState.Building);
            yield break;
        }
        _pressAnswered = true;
        try { InitCreation(); }
        finally { _pressAnswered = false; }
    }
}
