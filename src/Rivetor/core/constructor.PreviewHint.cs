using Rivetor.Engine;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>
    /// The hint over a block preview says why it is red when its place is taken (another block or the ground is in
    /// the way), and how to place it otherwise.
    /// </summary>
    private void ShowPreviewHint(bool free)
    {
        var hint = preview_modifier?.transform.Find("hint/Text")?.gameObject.GetComponent<get_my_text>();
        if (hint == null) return;
        var id = free ? TextId.PreviewHint : TextId.PreviewBlocked;
        if (hint.my_id == id) return;
        hint.my_id = id;
        hint.GetMyText();
    }
}
