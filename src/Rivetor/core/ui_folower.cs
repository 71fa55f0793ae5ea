/*
 * Places the element through ScreenFollow.Follow once a frame, in LateUpdate, so that movement
 * made in Update is already included. Init supplies the target and root rectangle, while Start
 * looks up the camera and its own rectangle.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>Keeps an interface element over a moving scene object.</summary>
public sealed class ui_folower : Component
{
    public Transform? folow_target;
    public RectTransform? root_rect;
    public Vector2 screen_pos;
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
        main_cam = Camera.FindMain(scene);
        self_rect = GetComponent<RectTransform>();
    }

    /// <summary>
    /// The camera goes by ref, so Follow can replace the cached one.
    /// </summary>
    protected override void LateUpdate() => ScreenFollow.Follow(scene, ref main_cam, self_rect, root_rect, folow_target, out screen_pos, out pos_in_rect);
}
