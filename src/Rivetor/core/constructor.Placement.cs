using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>Every block template under "objs", in catalogue order; entry 0 is the default block.</summary>
    public GameObject[] all_objs = [];

    /// <summary>The catalogue's block of exactly that name (the first, should two share it), or null when it has none.</summary>
    public GameObject? TemplateNamed(string? name) => Array.Find(all_objs, o => string.Equals(o.name, name, StringComparison.Ordinal));
    public GameObject? cur_obj;
    public GameObject? object_preview;
    public bool can_build;
    public Material? allow_preview_material;
    public Material? disallow_preview_material;
    public int cur_category;
    public Animator? anim;
    /// <summary>Mask of the anchor layer.</summary>
    public int anhors_layer;
    /// <summary>Colour of every newly placed block.</summary>
    public Color standard_color = new(0.86f, 0.87f, 0.89f);
    /// <summary>Template of one catalogue entry (with children "name" and "ico" and an <see cref="obj_select_button"/>).</summary>
    public GameObject? catalogue_entry_template;

    /// <summary>Builds the catalogue: every template under "objs", each with an entry in its category's list.</summary>
    public void LoadAllObjs()
    {
        all_objs = scene.Templates.LoadAll("objs").ToArray();
        var entryTemplate = catalogue_entry_template;
        if (all_objs.Length > 0 && !HasTemplate(entryTemplate, nameof(catalogue_entry_template))) return;
        for (int i = 0; i < all_objs.Length; i++)
        {
            var info = all_objs[i].GetComponent<obj_info>();
            if (info == null) continue;
            if (info.category_index <= 0 || info.category_index >= obj_lists_scroll.Length) continue;
            var list = obj_lists_scroll[info.category_index].transform.Find(PanelPaths.Catalogue.Entries);
            if (list == null) continue;
            var entry = scene.Instantiate(entryTemplate!, list);
            entry.name = all_objs[i].name;
            var button = entry.GetComponent<obj_select_button>();
            if (button != null) button.obj_index = i;
            var name = entry.transform.Find("name")?.gameObject.GetComponent<Text>();
            if (name != null) name.text = loc?.BlockName(info.name_index) ?? all_objs[i].name;
            var ico = entry.transform.Find("ico")?.gameObject.GetComponent<Image>();
            if (ico != null) ico.sprite = info.ico;
        }
    }

    public void OpenCategory(int i)
    {
        cur_category = i;
        if (anim != null) anim.SetTrigger("open");
        else OnCategory();
        PlayClick();
    }

    /// <summary>Shows the list of the current category (called at the turning point of the opening animation).</summary>
    public void OnCategory()
    {
        for (int k = 0; k < obj_lists_scroll.Length; k++) obj_lists_scroll[k].SetActive(k == cur_category);
        categories_back_button.SetActive(cur_category != 0);
    }

    public void SelectObj(int i)
    {
        cur_obj = all_objs[i];
        PlayClick();
    }

    /// <summary>The frame in which a tap on a preview's own anchor placed it.</summary>
    private long placed_by_tap_frame = -1;

    private void Building()
    {
        if (placed_by_tap_frame != time.frameCount) PointerInput(static (c, p) => c.CreateObjectPreview(p));
    }

    private void ModifyPreviewInput() => PointerInput(static (c, p) => c.RenewPreviewPosition(p));

    /// <summary>The anchor under a screen point (a ray from the main camera against the anchor layer), if any.</summary>
    private anhor? AnchorAt(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 1000f, anhors_layer)) return null;
        return hit.collider.gameObject.GetComponent<anhor>();
    }

    public void CreateObjectPreview(Vector3 screen_pos)
    {
        if (cur_obj == null) SelectObj(0);
        var a = AnchorAt(screen_pos);
        if (a == null || a.GetComponentInParent<creation>() != cur_creation) return;

        var preview = scene.Instantiate(cur_obj!, a.transform.position, a.transform.rotation);
        preview.name = cur_obj!.name;
        object_preview = preview;
        preview_anchor = a.transform;
        var nb = preview.GetComponentInChildren<object_nebrhods>(includeInactive: true);
        if (nb != null) scene.Destroy(nb);
        foreach (var an in preview.GetComponentsInChildren<anhor>(includeInactive: true)) scene.Destroy(an.gameObject);

        CreateColliderForPreview(preview, true);
        PaintPreview(preview, false);
        SwitchPanel(building_gui, preview_modifier, EditorState.ModifyPreview);
    }

    /// <summary>A tap on another anchor moves the preview there; a second tap on its own anchor places it.</summary>
    public void RenewPreviewPosition(Vector3 screen_pos)
    {
        if (object_preview == null) return;
        var a = AnchorAt(screen_pos);
        if (a == null) return;
        if (a.transform == preview_anchor)
        {
            if (!can_build)
            {
                aud?.PlaySound(SoundType.allert);
                return;
            }
            CreateObjectHelper();
            // The building step that follows in this frame must not take the same tap for a new preview.
            placed_by_tap_frame = time.frameCount;
            return;
        }
        object_preview.transform.SetPositionAndRotation(a.transform.position, a.transform.rotation);
        preview_anchor = a.transform;
        PlayClick();
    }

    public void RotatePreview(Vector3 angles)
    {
        touch_moved = true;
        TurnPreviewAboutCentre(angles);
        PlayClick();
    }

    public void AllowCreateObject(bool a)
    {
        if (object_preview != null) PaintPreview(object_preview, a);
        can_build = a;
        ShowPreviewHint(a);
    }

    public void PaintPreview(GameObject g, bool allow)
    {
        var m = allow ? allow_preview_material : disallow_preview_material;
        if (m == null) return;
        foreach (var r in g.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.sharedMaterial = m;
    }

    /// <summary>
    /// Turns every collider of <paramref name="g"/> into a slightly shrunken trigger, so that a preview may rest face
    /// to face against its neighbours; with <paramref name="create_body"/> it also becomes a tested preview.
    /// </summary>
    public void CreateColliderForPreview(GameObject g, bool create_body)
    {
        foreach (var c in g.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.isTrigger = true;
            switch (c)
            {
                case BoxCollider box:
                    box.size -= new Vector3(0.1f);
                    break;
                case SphereCollider sphere:
                    sphere.radius -= 0.1f;
                    break;
                case CapsuleCollider capsule:
                    capsule.radius -= 0.1f;
                    capsule.height -= 0.1f;
                    break;
            }
        }
        if (!create_body) return;
        g.AddComponent<objectpreview>();
        var body = g.AddComponent<Rigidbody>();
        body.isKinematic = true;
    }

    public void CreateObjectHelper()
    {
        if (!can_build || object_preview == null || cur_creation == null) return;
        PlaceMirrorTwin(cur_creation, CreateObject(cur_creation, null));
        CreationEdited(cur_creation);
        scene.Destroy(object_preview);
        object_preview = null;
        building_gui.SetActive(true);
        preview_modifier.SetActive(false);
        touch_moved = true;
        state = EditorState.Building;
        aud?.PlaySound(SoundType.create);
    }

    public void CanselCreateObject()
    {
        if (object_preview != null) scene.Destroy(object_preview);
        object_preview = null;
        touch_moved = true;
        SwitchPanel(preview_modifier, building_gui, EditorState.Building);
    }
}
