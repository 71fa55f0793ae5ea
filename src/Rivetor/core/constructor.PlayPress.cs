using System.Collections;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// A press of Play on a large creation answers at once and plays it over the two frames after.
public sealed partial class constructor
{
    /// <summary>
    /// Creations of more blocks than this are played over the press of Play and the two frames after (scene
    /// setting): turning one into its played form takes several frames' time. The press answers at once (the click
    /// sounds, the building interface and the anchor markers go), the walks that gather the bodies' blocks take the
    /// next frame, and the bodies, joints and controls the one after, while the creation stands as it was built.
    /// </summary>
    public int play_next_frame_blocks = 2000;

    // The creation whose press has answered and which is being played over the next frames; null when none is waiting.
    [NotCopied] private creation? _playWaiting;

    // Set while the waiting creation is played: its press has sounded already.
    [NotCopied] private bool _pressAnswered;

    /// <summary>Whether a press of Play has answered and its creation is still to be played.</summary>
    public bool PlayWaiting => _playWaiting != null;

    /// <summary>
    /// Answers a press of Play on a large creation and has it played over the next frames: true when the press is
    /// answered so (or one is already waiting), false when the creation is small enough to be played now.
    /// </summary>
    private bool PlayLater(creation cr)
    {
        // A second press while one waits adds nothing.
        if (_playWaiting != null) return true;
        if (cr.creation_objects.Count <= play_next_frame_blocks) return false;
        _playWaiting = cr;
        SwitchPanel(constructor_gui, null, EditorState.Wait);
        // The joints and anchors are found in this frame (the markers go with the building interface), the walks
        // gather the bodies' blocks in the next, and the bodies, joints and controls come in the one after.
        cr.BeginAssembly();
        StartRoutine(PlayOverNextFrames(cr));
        return true;
    }

    private IEnumerator PlayOverNextFrames(creation cr)
    {
        yield return null;
        if (!cr.IsAlive)
        {
            _playWaiting = null;
            BackToMenuIfWaiting();
            yield break;
        }
        cr.WalkAssembly();
        // The next frame starts from here rather than catching up with this one's time.
        scene.Time.LeaveOutThisFrame();
        yield return null;
        _playWaiting = null;
        if (!cr.IsAlive || state != EditorState.Wait || cur_creation != cr)
        {
            // Something else took over meanwhile (a link opened, say): the creation, its anchors gone, still becomes
            // its played form, without its controls.
            if (cr.IsAlive) cr.InitCreation();
            BackToMenuIfWaiting();
            yield break;
        }
        _pressAnswered = true;
        try { PlayNow(cr); }
        finally { _pressAnswered = false; }
    }

    // With nothing else shown, the creation menu, as after leaving play.
    private void BackToMenuIfWaiting()
    {
        if (state == EditorState.Wait && !creation_controls.activeSelf && !constructor_gui.activeSelf) creation_select.SetActive(true);
    }
}
