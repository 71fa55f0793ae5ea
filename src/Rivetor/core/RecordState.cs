namespace Rivetor.Core;

/// <summary>
/// A creation's record frozen at one moment: the static flag, the block entries and the controls. Never changed
/// once made; <see cref="ToRecord"/> gives a record of its own to rebuild from.
/// </summary>
public sealed class RecordState
{
    public bool is_static { get; private init; }
    private ConstructionBlock[] _blocks = [];
    private CustomButtonData[] _buttons = [];

    public IReadOnlyList<ConstructionBlock> Blocks => _blocks;

    /// <summary>A frozen copy of <paramref name="record"/>, sharing with <paramref name="previous"/> every block entry that did not change.</summary>
    public static RecordState Freeze(ConstructionSave record, RecordState? previous)
    {
        var live = record.blocks ?? [];
        Dictionary<string, ConstructionBlock>? byId = null;
        if (previous != null)
        {
            byId = new Dictionary<string, ConstructionBlock>(previous._blocks.Length, StringComparer.Ordinal);
            foreach (var b in previous._blocks)
                if (b.id != null) byId.TryAdd(b.id, b);
        }
        var blocks = new ConstructionBlock[live.Count];
        for (int i = 0; i < live.Count; i++)
        {
            var b = live[i];
            blocks[i] = b.id != null && byId != null && byId.TryGetValue(b.id, out var kept) && SameBlock(kept, b) ? kept : CopyBlock(b);
        }
        var buttons = record.custom_buttons ?? [];
        var frozenButtons = new CustomButtonData[buttons.Count];
        for (int i = 0; i < buttons.Count; i++)
        {
            var kept = previous != null && i < previous._buttons.Length && SameButton(previous._buttons[i], buttons[i]) ? previous._buttons[i] : null;
            frozenButtons[i] = kept ?? CopyButton(buttons[i]);
        }
        return new RecordState { is_static = record.is_static, _blocks = blocks, _buttons = frozenButtons };
    }

    /// <summary>Whether <paramref name="record"/> is this state (up to <see cref="RecordHistory.Tolerance"/>; a switch's on state and the name do not count).</summary>
    public bool Matches(ConstructionSave record)
    {
        if (record.is_static != is_static) return false;
        var blocks = record.blocks ?? [];
        if (blocks.Count != _blocks.Length) return false;
        for (int i = 0; i < blocks.Count; i++)
            if (!SameBlock(_blocks[i], blocks[i])) return false;
        var buttons = record.custom_buttons ?? [];
        if (buttons.Count != _buttons.Length) return false;
        for (int i = 0; i < buttons.Count; i++)
            if (!SameButton(_buttons[i], buttons[i])) return false;
        return true;
    }

    /// <summary>A record of this state that shares nothing with it, named <paramref name="name"/>.</summary>
    public ConstructionSave ToRecord(string? name) => new()
    {
        is_static = is_static,
        name = name,
        blocks = _blocks.Select(CopyBlock).ToList(),
        custom_buttons = _buttons.Select(CopyButton).ToList(),
    };

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= RecordHistory.Tolerance || (float.IsNaN(a) && float.IsNaN(b));

    /// <summary>Whether two block entries are one (up to <see cref="RecordHistory.Tolerance"/>).</summary>
    public static bool SameBlock(ConstructionBlock? a, ConstructionBlock? b)
    {
        if (a == null || b == null) return ReferenceEquals(a, b);
        if (!string.Equals(a.name, b.name, StringComparison.Ordinal) || !string.Equals(a.id, b.id, StringComparison.Ordinal)
            || !string.Equals(a.user_id, b.user_id, StringComparison.Ordinal)) return false;
        if (!Near(a.speed, b.speed) || !Near(a.velocity, b.velocity)) return false;
        if ((a.color == null) != (b.color == null)) return false;
        if (a.color != null && (!Near(a.color.r, b.color!.r) || !Near(a.color.g, b.color.g) || !Near(a.color.b, b.color.b))) return false;
        return SamePlace(a.trs, b.trs);
    }

    /// <summary>Whether two placements are one (up to <see cref="RecordHistory.Tolerance"/>).</summary>
    public static bool SamePlace(TRS? s, TRS? t)
    {
        if (s == null || t == null) return ReferenceEquals(s, t);
        return Near(s.xp, t.xp) && Near(s.yp, t.yp) && Near(s.zp, t.zp) && Near(s.xs, t.xs) && Near(s.ys, t.ys) && Near(s.zs, t.zs)
               && SameRotation(s, t);
    }

    // q and -q are one rotation.
    public static bool SameRotation(TRS s, TRS t)
    {
        bool same = Near(s.xa, t.xa) && Near(s.ya, t.ya) && Near(s.za, t.za) && Near(s.wa, t.wa);
        return same || (Near(s.xa, -t.xa) && Near(s.ya, -t.ya) && Near(s.za, -t.za) && Near(s.wa, -t.wa));
    }

    private static bool SameButton(CustomButtonData? a, CustomButtonData? b)
    {
        if (a == null || b == null) return ReferenceEquals(a, b);
        if (!Near(a.pos_x, b.pos_x) || !Near(a.pos_y, b.pos_y) || a.ico_index != b.ico_index || a.is_swith != b.is_swith
            || a.keyboard_button != b.keyboard_button || a.is_sensor != b.is_sensor || a.is_slider != b.is_slider
            || a.slider_vertical != b.slider_vertical || !string.Equals(a.sensor_obj_id, b.sensor_obj_id, StringComparison.Ordinal)) return false;
        var (x, y) = (a.targets ?? [], b.targets ?? []);
        if (x.Count != y.Count) return false;
        for (int i = 0; i < x.Count; i++)
        {
            if (x[i] == null || y[i] == null)
            {
                if (!ReferenceEquals(x[i], y[i])) return false;
                continue;
            }
            if (x[i].direction != y[i].direction || !string.Equals(x[i].obj_id, y[i].obj_id, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static ConstructionBlock CopyBlock(ConstructionBlock b) => RecordValidation.Copy(b);

    private static CustomButtonData CopyButton(CustomButtonData b) => RecordValidation.Copy(b);
}
