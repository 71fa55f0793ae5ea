using System.Numerics;
using Rivetor.Engine;
using Rivetor.Paint;
using Rivetor.Physics;

namespace Rivetor.Core;

// Correction of placed blocks: pick blocks of the current creation, lift them out (move) or copy them (duplicate)
// into a group that is shifted and turned as one, then apply (the group becomes blocks again) or cancel.
public sealed partial class constructor
{
    public List<CorrectionObject> correcting_objects = new();
    public GameObject correcting_select_objs = null!;
    public GameObject correcting_manipulation = null!;
    /// <summary>World units per second along an arrow's vector while it is held.</summary>
    public float correction_move_speed = 1f;
    /// <summary>1 while a move arrow is held, 0 once it is released.</summary>
    public float correction_speed_multipler;
    public Vector3 correction_move_vector;
    /// <summary>Offset of a duplicate from the block it copies, in world units.</summary>
    public static readonly Vector3 DuplicateOffset = new(1, 1, 1);

    /// <summary>Name of the group's root object.</summary>
    public const string CorrectingRootName = "correcting_root";

    [NotCopied] private bool _correctingBound;

    private void EnsureCorrectingBound()
    {
        if (_correctingBound) return;
        _correctingBound = true;
        correcting_select_objs = Bind(correcting_gui, PanelPaths.Correcting.SelectObjects);
        correcting_manipulation = Bind(correcting_gui, PanelPaths.Correcting.Manipulate);
    }

    // ----- opening and picking -----

    public void OpenCorrecting()
    {
        EnsureCorrectingBound();
        building_gui.SetActive(false);
        correcting_gui.SetActive(true);
        correcting_select_objs.SetActive(true);
        correcting_manipulation.SetActive(false);
        touch_moved = true;
        state = EditorState.CorrectingSelectObj;
        GetHelp(5, EditorState.CorrectingSelectObj, correcting_select_objs);
        PlayClick();
    }

    private void CorrectingSelectObjInput() => PointerInput(static (c, p) => c.CorrectingSelectObj(p));

    /// <summary>Picks the block under a screen point, or lets it go when it is picked already.</summary>
    public void CorrectingSelectObj(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null || cur_creation == null) return;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit)) return;
        var info = hit.collider.GetComponentInParent<obj_info>();
        if (info == null || !info.corectable) return;
        if (info.GetComponentInParent<creation>() != cur_creation) return;
        var g = info.gameObject;

        int at = correcting_objects.FindIndex(o => o.obj == g);
        if (at >= 0)
        {
            correcting_objects.RemoveAt(at);
            CorrectingPaintObjectToColor(g, null, true);
            return;
        }

        // The entry as the block reads now: its painted colour, its pose, and its motor tuning, which a moved or
        // copied motor keeps.
        var co = new CorrectionObject { block = ReadBlock(g), obj = g };
        if (g.GetComponent<Controls.custom_button>() is { IsSensorBlock: true } sensor) co.sensor_record = sensor.button_data;
        ScanForCustomButton(co);
        correcting_objects.Add(co);
        CorrectingPaintObjectToColor(g, allow_preview_material, false);
        PlayClick();
    }

    /// <summary>Every control target on the block of <paramref name="co"/>, with its control, in list order.</summary>
    public void ScanForCustomButton(CorrectionObject co)
    {
        co.my_buttons.Clear();
        co.target.Clear();
        if (cur_creation == null || co.block.id == null) return;
        foreach (var data in cur_creation.creation_data.custom_buttons ?? [])
            foreach (var t in data.targets ?? [])
                if (string.Equals(t.obj_id, co.block.id, StringComparison.Ordinal))
                {
                    co.my_buttons.Add(data);
                    co.target.Add(t);
                }
    }

    // ----- the highlight of picked blocks -----

    /// <summary>
    /// Highlights a block in <paramref name="ma"/> (remembering what each of its parts showed), or with
    /// <paramref name="back"/> gives each part back what it showed before.
    /// </summary>
    public void CorrectingPaintObjectToColor(GameObject g, Material? ma, bool back)
    {
        if (!back)
        {
            foreach (var r in PaintableParts(g))
                painted_objs_material_colors.Add(new PaintedObject { obj = r.gameObject, original_material = r.sharedMaterial, original_layer = r.gameObject.layer });
            CorrectingPaintObject(g, null, ma);
            return;
        }
        for (int i = 0; i < painted_objs_material_colors.Count; i++)
        {
            var p = painted_objs_material_colors[i];
            if (p.obj == null || !p.obj.transform.IsChildOf(g.transform)) continue;
            if (p.obj.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = p.original_material;
            painted_objs_material_colors.RemoveAt(i--);
        }
    }

    /// <summary>Every shown part of <paramref name="g"/> that is not an anchor gets <paramref name="m"/>, or <paramref name="nm"/> without one.</summary>
    public void CorrectingPaintObject(GameObject g, Material? m, Material? nm)
    {
        var material = m ?? nm;
        if (material == null) return;
        foreach (var r in PaintableParts(g)) r.sharedMaterial = material;
    }

    // The shown mesh renderers of a block, leaving out its anchors and their markers.
    private static IEnumerable<MeshRenderer> PaintableParts(GameObject g)
    {
        foreach (var r in g.GetComponentsInChildren<MeshRenderer>())
            if (r.enabled && r.GetComponentInParent<anhor>() == null) yield return r;
    }

    /// <summary>Gives every picked block its own look back.</summary>
    public void PaintObjectsBack()
    {
        foreach (var co in correcting_objects)
            if (!co.has_copy) CorrectingPaintObjectToColor(co.obj, null, true);
        painted_objs_material_colors.Clear();
    }

    // ----- the group -----

    /// <summary>Lifts the picked blocks out into a group.</summary>
    public void CorrectObjects() => StartManipulation(remove_original: true, move: false);

    /// <summary>Copies the picked blocks into a group next to them.</summary>
    public void CorrectDuplicateObjects() => StartManipulation(remove_original: false, move: true);

    private void StartManipulation(bool remove_original, bool move)
    {
        EnsureCorrectingBound();
        CorrectingMakePreviewsFormObjects(remove_original, move);
        correction_speed_multipler = 0;
        correction_move_vector = Vector3.Zero;
        SwitchPanel(correcting_select_objs, correcting_manipulation, EditorState.CorrectionMove);
    }

    /// <summary>
    /// Makes the group: a root at the mean position of the picked blocks (the pivot for turning) holding a copy of
    /// each, shown as a preview that tells whether it overlaps anything. A move removes the picked blocks from the
    /// creation; a duplicate leaves them and sets the copies <see cref="DuplicateOffset"/> away.
    /// </summary>
    public void CorrectingMakePreviewsFormObjects(bool remove_original, bool move)
    {
        if (object_preview != null) scene.Destroy(object_preview);
        var root = scene.CreateObject(CorrectingRootName);
        object_preview = root;
        var mean = Vector3.Zero;
        foreach (var co in correcting_objects) mean += co.obj.transform.position;
        if (correcting_objects.Count > 0) mean /= correcting_objects.Count;
        root.transform.position = mean;

        var offset = move ? DuplicateOffset : Vector3.Zero;
        foreach (var co in correcting_objects)
        {
            var original = co.obj;
            var t = original.transform;
            var copy = scene.Instantiate(original, t.position + offset, t.rotation, root.transform);
            copy.name = original.name;
            copy.transform.localScale = t.localScale;
            // The copy neither joins the creation's neighbour lists nor offers anchors.
            var nb = copy.GetComponentInChildren<object_nebrhods>(includeInactive: true);
            if (nb != null) scene.Destroy(nb);
            foreach (var an in copy.GetComponentsInChildren<anhor>(includeInactive: true)) scene.Destroy(an.gameObject);
            CreateColliderForPreview(copy, false);
            PaintPreview(copy, false);

            if (remove_original)
            {
                co.save_id = true;
                // The block leaves its creation's record (and its controls' targets) now, not at the end of the frame.
                cur_creation?.RemoveCreationBlock(original);
                scene.Destroy(original);
            }
            else CorrectingPaintObjectToColor(original, null, true);
            co.obj = copy;
            co.has_copy = true;
        }
        painted_objs_material_colors.Clear();
        root.AddComponent<objectpreview>();
        root.AddComponent<Rigidbody>().isKinematic = true;
    }

    // ----- moving and turning -----

    private void CorrectionMoveRoot()
    {
        if (object_preview == null) return;
        var v = correction_move_vector * correction_speed_multipler;
        if (is_pc_input) v += KeyboardMoveVector();
        object_preview.transform.position += v * correction_move_speed * time.deltaTime;
    }

    /// <summary>A move arrow was pressed (<paramref name="speed"/> 1) or released (0).</summary>
    public void GetCorrectionDir(Vector3 dir, float speed)
    {
        correction_move_vector = dir;
        correction_speed_multipler = speed;
        PlayClick();
    }

    /// <summary>Turns the group by the Euler angles <paramref name="dir"/> × <paramref name="angle"/> about its own axes, around its pivot.</summary>
    public void CorrectingRotatePreview(Vector3 dir, float angle)
    {
        object_preview?.transform.Rotate(dir * angle, Space.Self);
        PlayClick();
    }

    /// <summary>
    /// The keyboard's share of the group's motion: the arrow keys along the horizontal world axes nearest to the view's
    /// right and forward, Page Up and Page Down straight up and down.
    /// </summary>
    private Vector3 KeyboardMoveVector()
    {
        int side = (input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        int ahead = (input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        int up = (input.GetKey(KeyCode.PageUp) ? 1 : 0) - (input.GetKey(KeyCode.PageDown) ? 1 : 0);
        if (side == 0 && ahead == 0 && up == 0) return Vector3.Zero;
        var cam = Camera.FindMain(scene);
        var (right, forward) = cam == null ? (Vector3.UnitX, Vector3.UnitZ) : ViewAxes(cam.transform.forward);
        return right * side + forward * ahead + Vector3.UnitY * up;
    }

    /// <summary>The horizontal world axes (with sign) nearest to the right and the forward of a view looking along <paramref name="look"/>.</summary>
    public static (Vector3 right, Vector3 forward) ViewAxes(Vector3 look)
    {
        Vector3 forward;
        if (MathF.Abs(look.X) > MathF.Abs(look.Z)) forward = new Vector3(MathF.Sign(look.X), 0, 0);
        else forward = new Vector3(0, 0, look.Z < 0 ? -1 : 1);
        // Right of forward, with y up (a left-handed world: right = up × forward).
        var right = Vector3.Cross(Vector3.UnitY, forward);
        return (right, forward);
    }

    // ----- applying and cancelling -----

    /// <summary>Apply: the group becomes blocks of the creation where it stands.</summary>
    public void CorrectingEnd()
    {
        EnsureCorrectingBound();
        LeaveCorrecting();
        CorrectingApplyObjects(false);
        DestroyCorrectionRoot();
    }

    /// <summary>Cancel: every picked block is as it was.</summary>
    public void CloseCorrecting()
    {
        EnsureCorrectingBound();
        LeaveCorrecting();
        PaintObjectsBack();
        CorrectingApplyObjects(true);
        DestroyCorrectionRoot();
    }

    private void LeaveCorrecting()
    {
        building_gui.SetActive(true);
        correcting_manipulation.SetActive(false);
        correcting_select_objs.SetActive(false);
        correcting_gui.SetActive(false);
        correction_speed_multipler = 0;
        touch_moved = true;
        state = EditorState.Building;
    }

    private void DestroyCorrectionRoot()
    {
        if (object_preview != null && object_preview.name == CorrectingRootName) scene.Destroy(object_preview);
        object_preview = null;
    }

    /// <summary>
    /// Turns every entry back into a block of the current creation. Applying: a moved block keeps its id and gets its
    /// targets back, a copy gets a new id and no targets, each where its copy in the group stands. Cancelling: a moved
    /// block goes back where it was with its id and targets, copies vanish. Blocks that were only picked stay as they are.
    /// </summary>
    public void CorrectingApplyObjects(bool cansel)
    {
        var cr = cur_creation;
        bool changed = false;
        foreach (var co in correcting_objects)
        {
            if (!co.has_copy)
            {
                if (co.obj.IsAlive) CorrectingPaintObjectToColor(co.obj, null, true);
                continue;
            }
            var template = TemplateNamed(co.block.name);
            if (cr != null && template != null && (!cansel || co.save_id))
            {
                var record = co.block;
                if (!cansel)
                {
                    if (!co.save_id) record = CopyRecord(record, id: null);
                    record.trs = TrsInCreation(cr, co.obj.transform);
                }
                var block = CreateObject(cr, template, record);
                if (co.save_id)
                {
                    ReturnTargetsToButtons(co.my_buttons, co.target);
                    KeepSensorRecord(cr, block, co.sensor_record);
                }
                changed = true;
            }
            scene.Destroy(co.obj);
        }
        correcting_objects.Clear();
        painted_objs_material_colors.Clear();
        if (changed && cr != null && !cansel) CreationEdited(cr);
        PlayClick();
    }

    private static ConstructionBlock CopyRecord(ConstructionBlock b, string? id) => new()
    {
        name = b.name,
        id = id,
        user_id = b.user_id,
        color = b.color == null ? null : new ObjectColor { r = b.color.r, g = b.color.g, b = b.color.b, a = b.color.a },
        trs = b.trs,
        speed = b.speed,
        velocity = b.velocity,
    };

    /// <summary>A pose in the creation's terms: position in its local frame, world rotation, local scale.</summary>
    private static TRS TrsInCreation(creation cr, Transform t)
    {
        var p = cr.transform.InverseTransformPoint(t.position);
        var r = t.rotation;
        var s = t.localScale;
        return new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = s.X, ys = s.Y, zs = s.Z };
    }

    /// <summary>Appends each target to its control: entry k of <paramref name="ts"/> goes to entry k of <paramref name="cbs"/>.</summary>
    public void ReturnTargetsToButtons(List<CustomButtonData> cbs, List<CustomButtonTarget> ts)
    {
        for (int k = 0; k < cbs.Count && k < ts.Count; k++) (cbs[k].targets ??= new List<CustomButtonTarget>()).Add(ts[k]);
    }

    // A moved sensor block is the same sensor: its new block takes the old record over, targets and all.
    private static void KeepSensorRecord(creation cr, GameObject? block, CustomButtonData? record)
    {
        if (block == null || record == null || block.GetComponent<Controls.custom_button>() is not { IsSensorBlock: true } sensor) return;
        var fresh = sensor.button_data;
        record.sensor_obj_id = fresh.sensor_obj_id;
        sensor.button_data = record;
        var list = cr.creation_data.custom_buttons ??= new List<CustomButtonData>();
        list.RemoveAll(d => ReferenceEquals(d, fresh));
        if (!list.Exists(d => ReferenceEquals(d, record))) list.Add(record);
    }
}
