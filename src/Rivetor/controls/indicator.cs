using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Controls;

/// <summary>
/// The direction marker of a controllable block: an inactive child that the control setup shows while the player
/// flips the directions of a control's blocks. It is an arrow that points the way the block moves in the world for
/// the direction it shows — the way a wheel rolls the creation, the way a hinge swings what hangs on it, the way a
/// piston pushes its cap, a jet or a water screw pushes the creation — green for a positive direction, orange for a
/// negative one. It lies on the top render layer with a collider of its own, so that a tap on it finds its block.
/// </summary>
public sealed class indicator : Component
{
    public MeshRenderer? rend;
    /// <summary>Shown for a negative direction.</summary>
    public Material? left_material;
    /// <summary>Shown for a positive direction.</summary>
    public Material? right_material;

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    /// <summary>
    /// Positive shows the right material, negative the left one, zero leaves the look as it is; the arrow turns to
    /// point the way the block moves for that direction.
    /// </summary>
    public void ChangeDirection(float d)
    {
        // The marker is usually switched on and turned in the same call, before it has started.
        rend ??= GetComponent<MeshRenderer>();
        if (rend == null) return;
        if (d > 0 && right_material != null) rend.sharedMaterial = right_material;
        else if (d < 0 && left_material != null) rend.sharedMaterial = left_material;
        if (d == 0) return;
        var motion = transform.parent == null ? Vector3.Zero : MotionOf(transform.parent.gameObject);
        if (motion == Vector3.Zero) return;
        transform.rotation = MathUtil.FromToRotation(Vector3.UnitY, d > 0 ? motion : -motion);
    }

    /// <summary>
    /// The way a controllable block moves, in world space, for the direction +1 (zero when it does not move or turn
    /// anything: a camera block). Turning drives spin their part the positive way about the joint's axis.
    /// </summary>
    public static Vector3 MotionOf(GameObject block)
    {
        var control = block.GetComponent<object_control>();
        if (control == null) return Vector3.Zero;
        if (control.c_type == ControlType.turbine)
        {
            var thrust = block.GetComponent<force>();
            return thrust == null ? Vector3.Zero : Unit(block.transform.TransformDirection(thrust.force_direction));
        }
        var part = block.GetComponentsInChildren<joint>(includeInactive: true).FirstOrDefault(j => j.type != JointType.Root);
        if (part == null) return Vector3.Zero;
        var axis = Unit(part.transform.TransformDirection(part.joint_params.axis));
        var blockUp = Unit(block.transform.TransformDirection(Vector3.UnitZ));
        switch (control.c_type)
        {
            case ControlType.linear:
                return axis;
            case ControlType.angle:
            case ControlType.angle_free:
                // What hangs on the hinge swings round its pin.
                return Unit(Vector3.Cross(axis, blockUp));
            case ControlType.force when block.GetComponentInChildren<water_skrew>(includeInactive: true) != null:
                // A screw spinning the positive way pushes back along its axis.
                return -axis;
            case ControlType.force:
            case ControlType.torque:
            {
                // The way the top of the spinning part goes: the way a wheel rolls its creation.
                var top = Vector3.Cross(axis, Vector3.UnitY);
                if (top.LengthSquared() > 0.04f) return Unit(top);
                // About an upright axis: the way its far side turns.
                return Unit(Vector3.Cross(axis, Unit(Vector3.Cross(Vector3.UnitX, axis))));
            }
            default:
                return Vector3.Zero;
        }
    }

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>The two looks of every marker: orange for a negative direction, green for a positive one.</summary>
    public static (Material left, Material right) MakeMaterials(Scene scene)
    {
        _ = scene;
        return (new Material(Color.FromHex("#F2994A"), "indicator_left") { shader = ShaderKind.Unlit, edgeStrength = 0 },
                new Material(Color.FromHex("#27AE60"), "indicator_right") { shader = ShaderKind.Unlit, edgeStrength = 0 });
    }

    /// <summary>
    /// Adds an inactive marker child to a block (or block template) at <paramref name="localPosition"/>: an arrow
    /// about <paramref name="size"/> thick and three times as long, with a collider, on the top render layer.
    /// </summary>
    public static indicator Create(GameObject block, Vector3 localPosition, Material left, Material right, float size = 0.5f)
    {
        var go = block.scene.CreateObject("indicator", block);
        go.layer = GameLayers.TopRender;
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Arrow(size);
        r.sharedMaterial = right;
        go.AddComponent<BoxCollider>().size = new Vector3(size * 1.2f, size * 3f, size * 1.2f);
        var ind = go.AddComponent<indicator>();
        ind.left_material = left;
        ind.right_material = right;
        ind.rend = r;
        go.SetActive(false);
        return ind;
    }

    /// <summary>An arrow along +Y through the origin: a square shaft and a cone head, 3 × <paramref name="size"/> long.</summary>
    private static Mesh Arrow(float size)
    {
        float length = size * 3f, head = size * 1.2f;
        var shaft = MeshBuilder.Box(new Vector3(size * 0.45f, length - head, size * 0.45f));
        var cone = MeshBuilder.Cone(size * 0.7f, head, 16);
        return Mesh.Combine([
            (shaft, Matrix4x4.CreateTranslation(0, -length / 2 + (length - head) / 2, 0)),
            (cone, Matrix4x4.CreateTranslation(0, length / 2 - head / 2, 0)),
        ], "indicator arrow");
    }
}
