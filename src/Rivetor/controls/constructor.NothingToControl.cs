using Rivetor.Engine.UI;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>
    /// The hint of the step that picks a control's blocks: on a creation with nothing a control can drive, it says so
    /// and what to add, instead of asking for red blocks that are not there.
    /// </summary>
    private void HintPickableBlocks()
    {
        var hint = control_setup_create_chosing_objs.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (hint == null) return;
        var id = controled_objs_temp.Count == 0 ? TextId.NothingToControl : TextId.PickBlocksHint;
        hint.text = loc?.Text(id) ?? hint.text;
    }
}
