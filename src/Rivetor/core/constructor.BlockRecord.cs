using System.Numerics;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

// A block and its entry in its creation's record, in one place. ReadBlock takes the entry from the live block;
// ApplyRecord makes a block what an entry says. Placing, rebuilding, painting, correction and undo all go through
// this pair, and a creation stores an entry only as ReadBlock gives it, so a block and its entry cannot drift apart.
public sealed partial class constructor
{
    /// <summary>
    /// The record entry of a live block, read from what it is now: catalogue name, id, owner, colour, pose in its
    /// creation (local position, world rotation, local scale) and the tuning of its motor.
    /// </summary>
    public static ConstructionBlock ReadBlock(GameObject block)
    {
        var info = block.GetComponent<obj_info>();
        var c = info?.obj_color ?? Color.White;
        return new ConstructionBlock
        {
            name = block.name,
            id = block.GetComponent<obj_id>()?.id,
            user_id = info?.user_id,
            color = new ObjectColor { r = c.r, g = c.g, b = c.b },
            trs = TRS.FromTransform(block.transform),
            speed = info?.tuned_speed ?? -1f,
            velocity = info?.tuned_velocity ?? -1f,
        };
    }

    /// <summary>
    /// Makes <paramref name="block"/>, a block of a creation (its child), what <paramref name="record"/> says: its pose
    /// in the creation, its id (a new one when the entry has none), owner, motor tuning (an entry without one leaves
    /// the motor's values as they are) and colour (<see cref="standard_color"/> where it has none). The creation's record is left
    /// alone: the caller stores the block's entry (<see cref="creation.AddCreationBlock"/>, <see cref="creation.StoreBlock"/>).
    /// </summary>
    public void ApplyRecord(GameObject block, ConstructionBlock record)
    {
        var t = block.transform;
        var (position, rotation) = PoseOf(t.parent, record);
        t.SetPositionAndRotation(position, rotation);
        var trs = record.trs;
        t.localScale = trs == null ? Vector3.One : new Vector3(trs.xs, trs.ys, trs.zs);

        var oid = block.GetComponent<obj_id>() ?? block.AddComponent<obj_id>();
        oid.SetID(record.id ?? "");
        // A sensor block's control is known by its block's id.
        var sensor = block.GetComponent<custom_button>();
        if (sensor != null) sensor.button_data.sensor_obj_id = oid.id;

        var info = block.GetComponent<obj_info>();
        if (info != null)
        {
            info.user_id = record.user_id ?? "";
            info.tuned_speed = record.speed;
            info.tuned_velocity = record.velocity;
        }
        var motor = block.GetComponent<object_control>();
        if (motor != null)
        {
            if (record.speed > 0) motor.speed = record.speed;
            if (record.velocity > 0) motor.max_angular_velocity = record.velocity;
        }

        var c = record.color == null ? standard_color : new Color(record.color.r, record.color.g, record.color.b, standard_color.a);
        if (info is { colorable: true }) PaintLook(info, c);
    }

    /// <summary>The world pose an entry gives a block under <paramref name="parent"/> (its creation).</summary>
    private static (Vector3 position, Quaternion rotation) PoseOf(Transform? parent, ConstructionBlock record)
    {
        var trs = record.trs ?? new TRS { wa = 1, xs = 1, ys = 1, zs = 1 };
        var local = new Vector3(trs.xp, trs.yp, trs.zp);
        var rotation = new Quaternion(trs.xa, trs.ya, trs.za, trs.wa);
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        return (parent?.TransformPoint(local) ?? local, rotation);
    }

    /// <summary>
    /// Places a block made from <see cref="cur_obj"/> in <paramref name="cr"/>: at the preview when
    /// <paramref name="block"/> is null, otherwise as the record describes (rebuilding).
    /// </summary>
    public GameObject? CreateObject(creation cr, ConstructionBlock? block)
    {
        if (cur_obj == null) SelectObj(0);
        if (block != null) return CreateObject(cr, cur_obj!, block);
        if (object_preview == null) return null;
        return CreateObject(cr, cur_obj!, PreviewRecord(cr, cur_obj!));
    }

    /// <summary>A block made from <paramref name="template"/> in <paramref name="cr"/> as <paramref name="record"/> describes, with its entry in the creation's record.</summary>
    public GameObject CreateObject(creation cr, GameObject template, ConstructionBlock record)
    {
        var (position, rotation) = PoseOf(cr.transform, record);
        var copy = scene.Instantiate(template, position, rotation, cr.transform);
        copy.name = template.name;
        cr.creation_objects.Add(copy);
        ApplyRecord(copy, record);
        var info = copy.GetComponent<obj_info>();
        if (info != null) cr.AddCreationBlock(info);
        return copy;
    }

    /// <summary>The entry of a new block where the preview stands: the player's, standard colour, unscaled, a new id.</summary>
    private ConstructionBlock PreviewRecord(creation cr, GameObject template)
    {
        var p = cr.transform.InverseTransformPoint(object_preview!.transform.position);
        var r = object_preview.transform.rotation;
        return new ConstructionBlock
        {
            name = template.name,
            id = "",
            user_id = db?.user_id ?? "",
            color = new ObjectColor { r = standard_color.r, g = standard_color.g, b = standard_color.b },
            trs = TRS.FromPose(p, r),
        };
    }
}
