using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>
    /// The hint of the step that picks a control's blocks: on a creation with nothing a control can drive, it says so
    /// and what to add, instead of asking for red blocks that are not there, and offers only the way back.
    /// </summary>
    private void HintPickableBlocks()
    {
        bool none = controled_objs_temp.Count == 0;
        var bar = control_setup_create_chosing_objs.transform;
        var hint = bar.Find("Text")?.gameObject.GetComponent<Text>();
        // With nothing to pick, All and Next lead nowhere: Cancel is the way back, and the hint takes their room.
        foreach (var name in new[] { "all", "next" })
        {
            var button = bar.Find(name)?.gameObject;
            if (button == null || button.activeSelf == !none) continue;
            button.SetActive(!none);
            if (hint != null) hint.rectTransform.offsetMax += new Vector2((none ? 1 : -1) * button.RectTransform().sizeDelta.X, 0);
        }
        if (hint == null) return;
        hint.text = loc?.Text(none ? TextId.NothingToControl : TextId.PickBlocksHint) ?? hint.text;
    }
}
