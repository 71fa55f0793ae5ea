using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

/// <summary>Places a rectangle over the screen point of a scene object, inside a screen-overlay rectangle.</summary>
internal static class ScreenFollow
{
    /// <summary>Returns false when the point is behind the camera (the element is then hidden by its owner).</summary>
    public static bool Place(RectTransform self, RectTransform root, Camera cam, Vector3 world, out Vector2 screen, out Vector2 local)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        local = default;
        if (s.Z <= 0) return false;
        if (!root.TryScreenToLocalPoint(screen, out local)) return false;
        self.anchoredPosition = local;
        return true;
    }

    /// <summary>
    /// Moves an element placed by <see cref="Place"/> back inside its overlay rectangle, <paramref name="margin"/>
    /// units from the edges, so that a card over a block near the edge of the screen can still be reached.
    /// </summary>
    public static void KeepInside(RectTransform self, RectTransform root, float margin)
    {
        var own = self.rect;
        var area = root.rect;
        var p = self.anchoredPosition;
        float lowX = area.xMin + margin - own.xMin, highX = area.xMax - margin - own.xMax;
        float lowY = area.yMin + margin - own.yMin, highY = area.yMax - margin - own.yMax;
        if (lowX <= highX) p.X = Math.Clamp(p.X, lowX, highX);
        if (lowY <= highY) p.Y = Math.Clamp(p.Y, lowY, highY);
        self.anchoredPosition = p;
    }
}

/// <summary>The menu button of one creation: it follows the creation's root block on the screen.</summary>
public sealed class creation_select_button : Component
{
    public creation? target;
    public Transform? folow_target;
    public RectTransform? root_rect;
    public Vector2 screen_pos;
    public Vector2 pos_in_rect;
    public RectTransform? self_rect;
    public Camera? main_cam;
    public constructor? cons;
    [NotCopied] private CanvasGroup? _group;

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
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive)
        {
            scene.Destroy(gameObject);
            return;
        }
        if (folow_target is { gameObject.IsAlive: true })
        {
            main_cam ??= Camera.FindMain(scene);
            if (main_cam == null || self_rect == null || root_rect == null) return;
            bool seen = ScreenFollow.Place(self_rect, root_rect, main_cam, folow_target.position, out screen_pos, out pos_in_rect);
            if (seen) ScreenFollow.KeepInside(self_rect, root_rect, 8);
            // A creation behind the camera has no place on the screen: its card hides until it comes back into view.
            var group = _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            group.alpha = seen ? 1f : 0f;
            group.blocksRaycasts = seen;
        }
        else folow_target = target.root_cube_inst?.transform;
    }

    public void Click() => cons?.SelectCreationForEdit(target!);
    public void RemoveCreation() => cons?.RemoveCreation(target!);
}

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

    protected override void LateUpdate()
    {
        if (folow_target is not { gameObject.IsAlive: true } || root_rect == null || self_rect == null) return;
        main_cam ??= Camera.FindMain(scene);
        if (main_cam == null) return;
        ScreenFollow.Place(self_rect, root_rect, main_cam, folow_target.position, out screen_pos, out pos_in_rect);
    }
}
