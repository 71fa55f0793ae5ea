/*
 * Each frame, hands the target and root rect from Init, with the rect and camera found in Start,
 * to ScreenFollow and records the resulting position.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Controls;

/// <summary>A label group that keeps itself over a block on the screen.</summary>
public sealed class input_shower : Component
{
    public Transform? folow_target;
    public RectTransform? root_rect;
    public float screen_pos_x, screen_pos_y;
    public Vector2 pos_in_rect;
    public RectTransform? self_rect;
    public Camera? main_cam;

    public void Init(Transform tar, RectTransform rt)
    {
        folow_target = tar;
        root_rect = rt;
    }

    protected override void Start()
    {
        self_rect = GetComponent<RectTransform>();
        main_cam = Camera.FindMain(scene);
    }

    /// <summary>
    /// Belongs in Update, since label_declutter reads the labels' positions in LateUpdate to
    /// separate them.
    /// </summary>
    protected override void Update()
    {
        // On false, screen_pos_x and screen_pos_y keep their last values, but pos_in_rect is
        // overwritten regardless.
        if (!ScreenFollow.Follow(scene, ref main_cam, self_rect, root_rect, folow_target, out var screen, out pos_in_rect)) return;
        screen_pos_x = screen.X;
        screen_pos_y = screen.Y;
    }
}
