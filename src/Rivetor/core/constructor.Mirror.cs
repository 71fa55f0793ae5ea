using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Core;

// Mirror building: with the mirror on, a translucent plane stands through the root block along the creation's
// forward axis (its normal is the root's right) or, turned, across it (its normal is the root's forward); every
// placed block gets its mirror image on the other side where that place is free, and deleting a block deletes its
// twin. Switched on, the plane stands along the creation's longer side, so a car built either way gets its twin
// wheels on its two sides.
public sealed partial class constructor
{
    /// <summary>Blocks closer than this to the plane are on it: they have no twin.</summary>
    public const float MirrorPlaneTolerance = 0.05f;
    /// <summary>Two block centres closer than this share one place.</summary>
    public const float SamePlaceDistance = 0.45f;

    public bool mirror_building;
    /// <summary>The look of the mirror plane (scene setting); without one no plane is shown.</summary>
    public Material? mirror_plane_material;
    /// <summary>The mirror switch of the building panel, if the interface has one.</summary>
    public Toggle? mirror_toggle;
    /// <summary>Whether the plane stands across the root's forward axis instead of along it.</summary>
    public bool mirror_plane_turned;
    /// <summary>The button that turns the plane, shown while the mirror is on.</summary>
    public Button? mirror_turn_button;
    /// <summary>How much longer one side of the creation must be than the other for the plane to stand along it when the mirror goes on.</summary>
    public const float MirrorLongerSide = 0.25f;

    [NotCopied] private GameObject? _mirrorPlane;
    [NotCopied] private (creation? cr, int blocks, bool turned) _mirrorPlaneFor;

    public void MirrorBuilding(bool on)
    {
        mirror_building = on;
        if (mirror_toggle != null) mirror_toggle.SetIsOnWithoutNotify(on);
        if (on && cur_creation is { IsAlive: true } cr && LongerSide(cr) is { } turned) mirror_plane_turned = turned;
        mirror_turn_button?.gameObject.SetActive(on);
        touch_moved = true;
        PlayClick();
    }

    /// <summary>The plane button: the plane turns a quarter about the root's up axis.</summary>
    public void TurnMirrorPlane()
    {
        mirror_plane_turned = !mirror_plane_turned;
        touch_moved = true;
        PlayClick();
    }

    /// <summary>
    /// Whether the plane along the creation's longer side is the turned one, measured over its blocks in the root's
    /// frame; null while neither side is clearly the longer (a lone root block, a square slab).
    /// </summary>
    private static bool? LongerSide(creation cr)
    {
        // The frame's origin counts as well: the root's centre, or the creation's own without a root.
        var (lo, hi) = BlockCentreBounds(cr, Quaternion.Identity);
        lo = Vector3.Min(lo, Vector3.Zero);
        hi = Vector3.Max(hi, Vector3.Zero);
        float alongX = hi.X - lo.X, alongZ = hi.Z - lo.Z;
        if (alongX > alongZ + MirrorLongerSide) return true;
        if (alongZ > alongX + MirrorLongerSide) return false;
        return null;
    }

    /// <summary>
    /// The box round the centres of the live blocks of <paramref name="cr"/> in the mirror's frame turned by
    /// <paramref name="turn"/> about its origin; lo above hi when there are none.
    /// </summary>
    private static (Vector3 lo, Vector3 hi) BlockCentreBounds(creation cr, Quaternion turn)
    {
        var frame = MirrorFrame(cr);
        var back = Quaternion.Inverse(turn);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var o in cr.creation_objects)
        {
            if (!o.IsAlive) continue;
            var l = Vector3.Transform(frame.InverseTransformPoint(o.transform.position), back);
            lo = Vector3.Min(lo, l);
            hi = Vector3.Max(hi, l);
        }
        return (lo, hi);
    }

    /// <summary>The frame of the mirror: the root block's (its x = 0 is the plane), or the creation's without one.</summary>
    private static Transform MirrorFrame(creation cr) => cr.root_cube_inst is { IsAlive: true } root ? root.transform : cr.transform;

    /// <summary>
    /// The mirror image of a world pose across the plane of <paramref name="cr"/>: the plane x = 0 of the root's
    /// frame, or z = 0 when <paramref name="turned"/>. The image keeps the block's up and forward mirrored (its
    /// mounting face towards the body, a wheel facing outwards); its right points the other way, as a turned block can.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) MirrorPose(creation cr, Vector3 position, Quaternion rotation, bool turned = false)
    {
        var frame = MirrorFrame(cr);
        var local = frame.InverseTransformPoint(position);
        if (turned) local.Z = -local.Z;
        else local.X = -local.X;
        var r = frame.rotation;
        var q = Quaternion.Inverse(r) * rotation;
        // A reflection across the plane x = 0 turns a rotation about (x, y, z) into one about (x, -y, -z); across
        // z = 0 the block's own right is flipped by that reflection and a half turn about the up axis.
        var mirrored = new Quaternion(q.X, -q.Y, -q.Z, q.W);
        if (turned) mirrored = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * mirrored;
        return (frame.TransformPoint(local), Quaternion.Normalize(r * mirrored));
    }

    private (Vector3 position, Quaternion rotation) MirrorPose(creation cr, Transform block)
        => MirrorPose(cr, block.position, block.rotation, mirror_plane_turned);

    /// <summary>Whether a world point lies on the mirror plane of <paramref name="cr"/>.</summary>
    private bool OnMirrorPlane(creation cr, Vector3 position)
    {
        var l = MirrorFrame(cr).InverseTransformPoint(position);
        return MathF.Abs(mirror_plane_turned ? l.Z : l.X) < MirrorPlaneTolerance;
    }

    /// <summary>The live block of <paramref name="cr"/> (its root cube included) whose centre is at <paramref name="position"/>, if any.</summary>
    private static GameObject? BlockAt(creation cr, Vector3 position, GameObject? except = null)
    {
        foreach (var o in cr.creation_objects)
            if (o.IsAlive && o != except && Vector3.DistanceSquared(o.transform.position, position) < SamePlaceDistance * SamePlaceDistance) return o;
        return null;
    }

    /// <summary>With the mirror on, places the twin of the just placed <paramref name="block"/> where its image falls, if that place is free.</summary>
    public GameObject? PlaceMirrorTwin(creation cr, GameObject? block)
    {
        if (!mirror_building || block == null || OnMirrorPlane(cr, block.transform.position)) return null;
        var template = TemplateNamed(block.name);
        if (template == null) return null;
        var (p, r) = MirrorPose(cr, block.transform);
        if (BlockAt(cr, p, except: block) != null) return null;
        var record = ReadBlock(block);
        record.id = "";
        record.trs = TRS.FromPose(cr.transform.InverseTransformPoint(p), r, block.transform.localScale);
        return CreateObject(cr, template, record);
    }

    /// <summary>With the mirror on, deletes the twin of <paramref name="block"/>: the block of the same kind at its mirror image.</summary>
    public void DeleteMirrorTwin(creation cr, GameObject block)
    {
        if (!mirror_building || OnMirrorPlane(cr, block.transform.position)) return;
        var (p, _) = MirrorPose(cr, block.transform);
        var twin = BlockAt(cr, p, except: block);
        if (twin == null || twin.name != block.name || twin.GetComponent<obj_info>() is not { deletable: true }) return;
        scene.Destroy(twin);
    }

    /// <summary>Per frame: the mirror plane stands through the current creation's root while the mirror is on in edit mode.</summary>
    private void MirrorTick()
    {
        MirrorGhostTick();
        var cr = cur_creation;
        bool show = mirror_building && cr is { IsAlive: true } && mirror_plane_material != null
                    && state is EditorState.Building or EditorState.ModifyPreview or EditorState.Deleting;
        if (!show)
        {
            _mirrorPlane?.SetActive(false);
            return;
        }
        if (_mirrorPlane == null)
        {
            _mirrorPlane = scene.CreateObject("mirror_plane");
            _mirrorPlane.AddComponent<MeshRenderer>().sharedMaterial = mirror_plane_material;
            _mirrorPlane.GetComponent<MeshRenderer>()!.mesh = MeshBuilder.Box(Vector3.One);
        }
        _mirrorPlane.SetActive(true);
        var frame = MirrorFrame(cr!);
        // Sized to the creation with a margin, measured again when its blocks come or go.
        // The plane's own frame: the root's, turned a quarter about its up axis when the plane stands across it.
        var turn = mirror_plane_turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) : Quaternion.Identity;
        if (_mirrorPlaneFor.cr != cr || _mirrorPlaneFor.blocks != cr!.creation_objects.Count || _mirrorPlaneFor.turned != mirror_plane_turned)
        {
            _mirrorPlaneFor = (cr, cr!.creation_objects.Count, mirror_plane_turned);
            var (lo, hi) = BlockCentreBounds(cr, turn);
            if (lo.X > hi.X) lo = hi = Vector3.Zero;
            const float margin = 2.5f;
            var size = new Vector3(0.02f, hi.Y - lo.Y + 2 * margin, hi.Z - lo.Z + 2 * margin);
            var centre = new Vector3(0, (lo.Y + hi.Y) / 2, (lo.Z + hi.Z) / 2);
            _mirrorPlane.transform.localScale = size;
            _mirrorPlane.transform.position = frame.TransformPoint(Vector3.Transform(centre, turn));
        }
        _mirrorPlane.transform.rotation = frame.rotation * turn;
    }
}
