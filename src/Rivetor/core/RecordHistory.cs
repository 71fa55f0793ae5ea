namespace Rivetor.Core;

/// <summary>
/// The undo history of one creation's record: the states the record has been in since editing began, the current
/// one marked. A state is a frozen copy of the record; the block entries a state shares with the state before it are
/// the same objects, so a step costs the list of the blocks and a copy of each entry it changed.
/// </summary>
public sealed class RecordHistory
{
    /// <summary>Steps kept; the oldest goes when a new step would exceed this.</summary>
    public const int MaxSteps = 100;

    /// <summary>Coordinates and colours closer than this are the same: a rebuild's rounding is no change.</summary>
    public const float Tolerance = 1e-4f;

    private readonly List<RecordState> _states = new();
    private int _at;

    /// <summary>A history whose first state is <paramref name="record"/> as it is now.</summary>
    public RecordHistory(ConstructionSave record) => _states.Add(RecordState.Freeze(record, null));

    public bool CanUndo => _at > 0;
    public bool CanRedo => _at < _states.Count - 1;
    /// <summary>Steps that can be undone.</summary>
    public int UndoSteps => _at;
    /// <summary>Steps that can be redone.</summary>
    public int RedoSteps => _states.Count - 1 - _at;
    public RecordState Current => _states[_at];

    /// <summary>
    /// Takes <paramref name="record"/> as a new step when it differs from the current state: the steps that could be
    /// redone are dropped, and the oldest goes past <see cref="MaxSteps"/>. False when nothing changed.
    /// </summary>
    public bool Commit(ConstructionSave record)
    {
        var now = Current;
        if (now.Matches(record)) return false;
        _states.RemoveRange(_at + 1, _states.Count - _at - 1);
        _states.Add(RecordState.Freeze(record, now));
        if (_states.Count > MaxSteps + 1) _states.RemoveAt(0);
        _at = _states.Count - 1;
        return true;
    }

    /// <summary>One step back: the state to restore, or null when there is none.</summary>
    public RecordState? Undo() => CanUndo ? _states[--_at] : null;

    /// <summary>One step forward again: the state to restore, or null when there is none.</summary>
    public RecordState? Redo() => CanRedo ? _states[++_at] : null;

    /// <summary>Every state kept (for measuring).</summary>
    public IReadOnlyList<RecordState> States => _states;
}
