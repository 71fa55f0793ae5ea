using System.Collections;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

// Undo and redo in edit mode. Every change of a creation's record is a step: an edit that finishes reports it
// (CreationEdited), and the step is taken once the frame's removals are done and the pointer has let go, so that one
// stroke, one held move or one mirrored pair is one step. Coming back to building takes whatever a tool changed
// without saying so. Undo and redo make the creation what the state they reach says, in place and at once: blocks
// that differ are remade or repainted, the others stay, so the result is drawn in the frame of the key and the
// camera stays where it is.
public sealed partial class constructor
{
    /// <summary>The undo and redo buttons of the building panel (greyed when there is nothing to undo or redo), if the interface has them.</summary>
    public Button? undo_button;
    public Button? redo_button;

    [NotCopied] private string _historySeenState = "";

    /// <summary>Whether <paramref name="cr"/> has a rebuild started that has not placed its blocks yet.</summary>
    public static bool RebuildPending(creation cr) => cr.rebuilt_generation != cr.rebuild_generation || cr.rebuilding;

    /// <summary>An edit of <paramref name="cr"/>'s record has finished: it becomes a step once the frame is over and the pointer has let go.</summary>
    private void NoteEdit(creation cr)
    {
        if (cr.history_commit_waiting) return;
        cr.history_commit_waiting = true;
        StartRoutine(CommitWhenSettled(cr));
    }

    private IEnumerator CommitWhenSettled(creation cr)
    {
        do yield return WaitForEndOfFrame.Instance;
        while (cr.IsAlive && (PointerHeld() || RebuildPending(cr)));
        cr.history_commit_waiting = false;
        if (cr.IsAlive) CommitEdit(cr);
    }

    private bool PointerHeld() => input.GetMouseButton(0) || input.touchCount > 0;

    /// <summary>Takes the record of <paramref name="cr"/> as a step when it changed since the last one; true when it did.</summary>
    public bool CommitEdit(creation cr)
    {
        if (RebuildPending(cr)) return false;
        if (cr.history == null)
        {
            cr.history = new RecordHistory(cr.creation_data);
            return false;
        }
        return cr.history.Commit(cr.creation_data);
    }

    /// <summary>Per frame, before the tools: the history's first state, the step a tool left, the keys, the buttons' look.</summary>
    private void HistoryTick()
    {
        var cr = cur_creation;
        if (cr == null || !cr.IsAlive)
        {
            _historySeenState = state;
            ShowHistoryButtons(null);
            return;
        }
        // A creation being rebuilt is looked at again once its blocks are there.
        if (RebuildPending(cr)) return;
        if (cr.history == null) CommitEdit(cr);
        else if (state == EditorState.Building && _historySeenState != EditorState.Building) CommitEdit(cr);
        _historySeenState = state;
        if (HistoryOpen())
        {
            bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
            bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            if (ctrl && input.GetKeyDown(KeyCode.Z)) StepHistory(back: !shift);
            else if (ctrl && input.GetKeyDown(KeyCode.Y)) StepHistory(back: false);
        }
        ShowHistoryButtons(cr.history);
    }

    // Undo and redo act while building or deleting, where no tool holds on to blocks of the creation.
    private bool HistoryOpen() => state is EditorState.Building or EditorState.Deleting;

    public void Undo() => StepHistory(back: true);

    public void Redo() => StepHistory(back: false);

    private void StepHistory(bool back)
    {
        var cr = cur_creation;
        if (cr == null || !HistoryOpen() || RebuildPending(cr)) return;
        // A change not yet taken is a step of its own first, so that undo takes back exactly it.
        CommitEdit(cr);
        var h = cr.history;
        var to = h == null ? null : back ? h.Undo() : h.Redo();
        if (to == null) return;
        RestoreState(cr, to);
        touch_moved = true;
        ShowHistoryButtons(h);
        PlayClick();
    }

    /// <summary>
    /// Makes <paramref name="cr"/> what <paramref name="to"/> says, as a rebuild from it would: a block whose entry is
    /// gone goes, one that is new or stands elsewhere is made from its entry, one that is only painted or tuned
    /// otherwise takes its entry in place; the entries end in the state's order, and the controls, sensors and static
    /// flag are the state's.
    /// </summary>
    public void RestoreState(creation cr, RecordState to)
    {
        var target = to.ToRecord(cr.creation_data.name);
        var wanted = new Dictionary<string, ConstructionBlock>(StringComparer.Ordinal);
        foreach (var b in target.blocks!)
            if (b.id != null) wanted.TryAdd(b.id, b);
        var entries = new Dictionary<string, ConstructionBlock>(StringComparer.Ordinal);
        foreach (var b in cr.creation_data.blocks ?? [])
            if (b.id != null) entries.TryAdd(b.id, b);

        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var block in cr.creation_objects.ToList())
        {
            if (!block.IsAlive || block == cr.root_cube_inst || block.GetComponent<obj_info>() == null) continue;
            var id = block.GetComponent<obj_id>()?.id;
            if (id != null && wanted.TryGetValue(id, out var want) && entries.TryGetValue(id, out var now) && kept.Add(id))
            {
                if (RecordState.SameBlock(now, want)) continue;
                if (string.Equals(now.name, want.name, StringComparison.Ordinal) && RecordState.SamePlace(now.trs, want.trs))
                {
                    ApplyRecord(block, want);
                    ResetUntunedMotor(block, want);
                    cr.StoreBlock(block);
                    continue;
                }
                kept.Remove(id);
            }
            cr.RemoveCreationBlock(block);
            scene.Destroy(block);
        }
        foreach (var want in target.blocks!)
        {
            if (want.id != null && kept.Contains(want.id)) continue;
            var template = TemplateNamed(want.name);
            if (template != null) CreateObject(cr, template, want);
        }
        // The entries in the state's order.
        var byId = new Dictionary<string, ConstructionBlock>(StringComparer.Ordinal);
        foreach (var b in cr.creation_data.blocks!)
            if (b.id != null) byId.TryAdd(b.id, b);
        cr.creation_data.blocks = target.blocks!.Select(w => w.id != null && byId.TryGetValue(w.id, out var e) ? e : null).OfType<ConstructionBlock>().ToList();
        RebuildControls(cr, target);
    }

    // An entry without a tuning leaves a live motor as it is: one whose tuning is taken back runs as its template again.
    private void ResetUntunedMotor(GameObject block, ConstructionBlock entry)
    {
        if (block.GetComponent<Physics.object_control>() is not { } motor) return;
        var template = TemplateNamed(block.name)?.GetComponent<Physics.object_control>();
        if (template == null) return;
        if (entry.speed <= 0) motor.speed = template.speed;
        if (entry.velocity <= 0) motor.max_angular_velocity = template.max_angular_velocity;
    }

    private void ShowHistoryButtons(RecordHistory? h)
    {
        if (undo_button != null) undo_button.interactable = h?.CanUndo ?? false;
        if (redo_button != null) redo_button.interactable = h?.CanRedo ?? false;
    }
}
