using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.SceneSetup.Screens;

/// <summary>
/// The buttons and page dots of the help card: "Got it" takes the place of "Next" on a dialog's last page, and the
/// dots show which page is on show.
/// </summary>
public sealed class help_pager : Component
{
    public GameObject? next;
    public GameObject? done;
    public page_dots? dots;
    [NotCopied] private helper? _help;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        _help ??= scene.FindObjectOfType<helper>(includeInactive: true);
        if (next != null && done != null) done.SetActive(!next.activeSelf);
        if (dots == null || _help == null) return;
        int d = Math.Clamp(_help.cur_dialog, 0, Math.Max(0, _help.dialoges.Length - 1));
        dots.count = _help.dialoges.Length == 0 ? 0 : _help.dialoges[d].dialoges.Length;
        dots.index = _help.text_in_dialog;
    }
}
