/*
 * Start looks up the constructor, the entry's button and its panel once; after that LateUpdate
 * asks selected each frame and repaints the panel to match.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>Outlines a catalogue entry while its block is the one selected for placing.</summary>
public sealed class catalogue_entry_mark : Component
{
    public Color mark_color = UiTheme.Primary;
    [NotCopied] private constructor? _cons;
    [NotCopied] private obj_select_button? _button;
    [NotCopied] private Panel? _panel;

    protected override void Start()
    {
        _cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        _button = GetComponent<obj_select_button>();
        _panel = GetComponent<Panel>();
    }

    /// <summary>Whether this entry's block is selected.</summary>
    public bool selected
    {
        get
        {
            if (_cons?.cur_obj == null || _button == null) return false;
            int i = _button.obj_index;
            // The range is checked first, so an index outside all_objs means not selected instead
            // of an exception. Blocks are compared by identity, not by equal content.
            return i >= 0 && i < _cons.all_objs.Length && ReferenceEquals(_cons.all_objs[i], _cons.cur_obj);
        }
    }

    protected override void LateUpdate()
    {
        if (_panel == null) return;
        bool on = selected;
        _panel.borderWidth = on ? 3 : 0;
        // Set in both states, since a border of width 0 shows no colour.
        _panel.borderColor = mark_color;
        _panel.color = on ? Color.FromHex("#EAF3FF") : Color.White;
    }
}
