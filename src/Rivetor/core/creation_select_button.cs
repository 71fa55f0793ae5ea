/*
 * Keeps a creation's menu card over its root block on the screen and passes the card's button
 * presses to the constructor. Init hands over what to follow, Start looks up the scene objects and
 * wires the child buttons, and LateUpdate then places, shows or hides the card. Init has to run
 * before the first LateUpdate, because a card without a live target destroys itself.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

/// <summary>The menu button of one creation: it follows the creation's root block on the screen.</summary>
public sealed class creation_select_button : Component
{
    public creation? target;
    /// <summary>
    /// Can die while target lives on; LateUpdate then takes the current root block from target.
    /// </summary>
    public Transform? folow_target;
    public RectTransform? root_rect;
    public Vector2 screen_pos;
    public Vector2 pos_in_rect;
    public RectTransform? self_rect;
    public Camera? main_cam;
    public constructor? cons;
    [NotCopied] private CanvasGroup? _group;
    [NotCopied] private GameObject? _replay;

    public void Init(Transform? tar, creation t, RectTransform? rt)
    {
        folow_target = tar;
        target = t;
        root_rect = rt;
    }

    protected override void Start()
    {
        main_cam = Camera.FindMain(scene);
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        self_rect = GetComponent<RectTransform>();
        transform.Find("select")?.gameObject.GetComponent<Button>()?.onClick.AddListener(Click);
        transform.Find("remove")?.gameObject.GetComponent<Button>()?.onClick.AddListener(RemoveCreation);
        _replay = transform.Find("replay")?.gameObject;
        _replay?.GetComponent<Button>()?.onClick.AddListener(Replay);
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive)
        {
            scene.Destroy(gameObject);
            return;
        }
        bool replayable = target.last_drive != null;
        // Compared first, so SetActive runs only when last_drive appears or goes.
        if (_replay != null && _replay.activeSelf != replayable) _replay.SetActive(replayable);
        if (folow_target is { gameObject.IsAlive: true })
        {
            bool seen = ScreenFollow.Follow(scene, ref main_cam, self_rect, root_rect, folow_target, out screen_pos, out pos_in_rect);
            // Leaves the card's alpha and raycasts as an earlier frame set them.
            if (main_cam == null || self_rect == null || root_rect == null) return;
            if (seen) ScreenFollow.KeepInside(self_rect, root_rect, 8);
            // A creation behind the camera has no place on the screen: its card hides until it comes back into view.
            var group = _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            group.alpha = seen ? 1f : 0f;
            // Switched together with alpha, since a transparent card would otherwise still catch
            // presses.
            group.blocksRaycasts = seen;
        }
        else folow_target = target.root_cube_inst?.transform;
    }

    /// <summary>
    /// Without a constructor in the scene the press does nothing.
    /// </summary>
    public void Click() => cons?.SelectCreationForEdit(target!);
    public void RemoveCreation() => cons?.RemoveCreation(target!);
    public void Replay() => cons?.ReplayLastDrive(target!);
}
