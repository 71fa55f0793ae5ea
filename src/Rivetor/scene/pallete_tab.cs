/*
 * Reads the open flag of the paint drawer's animator after the frame's updates and picks the
 * arrow's sprite from it, so the flag stays the single source of the drawer's state.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Paint;

namespace Rivetor.SceneSetup;

/// <summary>Points the drawer handle's arrow the way the drawer will go.</summary>
public sealed class pallete_tab : Component
{
    public Image? arrow;
    public Sprite? open_icon;
    public Sprite? closed_icon;
    [NotCopied] private Animator? _anim;

    protected override void LateUpdate()
    {
        // Stays null until a constructor is found above, and is tried again each frame.
        _anim ??= GetComponentInParent<constructor>() is { } c ? c.color_paint_gui.GetComponent<Animator>() : null;
        if (arrow == null || _anim == null) return;
        arrow.sprite = _anim.GetBool(PanelPaths.Paint.OpenParameter) ? open_icon : closed_icon;
    }
}
