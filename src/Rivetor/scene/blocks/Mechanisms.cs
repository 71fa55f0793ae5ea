using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using static Rivetor.SceneSetup.Blocks.BlockKit;

namespace Rivetor.SceneSetup.Blocks;

/// <summary>
/// Category 2: joints, motors, the camera block and the sensor. A joint block's base is its root (it rides with the
/// block it is placed on and carries no adjacency of its own); its moving part is a child at the pivot with the
/// <see cref="joint"/>, and every anchor of the block sits on the moving part.
/// </summary>
internal static class Mechanisms
{
    public const int Category = 2;

    public static IEnumerable<GameObject> Build(BlockKit k)
    {
        yield return Hinge(k, "motor_hinge", BlockName.MotorHinge, motor: true);
        yield return Hinge(k, "free_hinge", BlockName.FreeHinge, motor: false);
        yield return Piston(k);
        yield return Spring(k);
        yield return BallJoint(k, "soft_ball_joint", BlockName.SoftBallJoint, JointType.spring_free,
            new JointParams { axis = Vector3.UnitY, force = 60, dump = 4, max_value = 35, min_value = -35 }, k.mechanism);
        yield return BallJoint(k, "stiff_ball_joint", BlockName.StiffBallJoint, JointType.hingle,
            new JointParams { axis = Vector3.UnitY, max_value = 45, min_value = -45 }, k.steel);
        yield return TorqueBlock(k);
        yield return CameraBlock(k);
        yield return Sensor(k, "sensor", BlockName.Sensor, is_switch: false);
        yield return Sensor(k, "switch_sensor", BlockName.SwitchSensor, is_switch: true);
    }

    /// <summary>A 1×1 plate on the moving side, from <paramref name="z0"/> (local) up by <paramref name="thickness"/>, with its anchors.</summary>
    private static void TopPlate(BlockKit k, GameObject part, float z0, float thickness)
    {
        var size = new Vector3(1, 1, thickness);
        var centre = new Vector3(0, 0, z0 + thickness / 2);
        Draw(part, k.BoxMesh(size, centre), k.body);
        Box(part, centre, size);
        k.BoxAnchors(part, centre, size, 0.5f, Vector3.UnitZ);
        k.BoxAnchors(part, centre, size, MathF.Min(0.5f, thickness * 0.8f), SideFaces.AsSpan());
    }

    /// <summary>The base of a joint block: a 1×1 plate of <paramref name="thickness"/> on the attach face.</summary>
    private static void BasePlate(BlockKit k, GameObject block, float thickness)
    {
        var size = new Vector3(1, 1, thickness);
        var centre = new Vector3(0, 0, thickness / 2);
        Draw(block, k.BoxMesh(size, centre), k.body);
        Box(block, centre, size);
    }

    /// <summary>A hinge about the block's X axis, half-way up; the motor version turns between −90° and 90° on command.</summary>
    private static GameObject Hinge(BlockKit k, string name, BlockName label, bool motor)
    {
        var b = k.NewBlock(name, Category, label);
        BasePlate(k, b, 0.3f);
        var cheeks = k.Join("hinge cheeks",
            (MeshBuilder.Box(new Vector3(0.22f, 0.4f, 0.26f)), Matrix4x4.CreateTranslation(0.39f, 0, 0.43f)),
            (MeshBuilder.Box(new Vector3(0.22f, 0.4f, 0.26f)), Matrix4x4.CreateTranslation(-0.39f, 0, 0.43f)),
            (k.PinX(0.2f, 0.22f, new Vector3(0.39f, 0, 0.5f)), Matrix4x4.Identity),
            (k.PinX(0.2f, 0.22f, new Vector3(-0.39f, 0, 0.5f)), Matrix4x4.Identity));
        k.Detail(b, "cheeks", cheeks, motor ? k.mechanism : k.steel);
        if (motor) k.Detail(b, "motor", k.PinX(0.12f, 0.06f, new Vector3(0.52f, 0, 0.5f)), k.dark);

        var type = motor ? JointType.Ang_lim_control : JointType.Ang_lim_free;
        var part = k.MovingPart(b, "hinge", new Vector3(0, 0, 0.5f), type, new JointParams { axis = Vector3.UnitX, max_value = 90, min_value = -90 });
        var knuckle = k.Join("hinge knuckle",
            (k.PinX(0.17f, 0.54f, Vector3.Zero), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(0.5f, 0.34f, 0.2f)), Matrix4x4.CreateTranslation(0, 0, 0.15f)));
        k.Detail(part, "knuckle", knuckle, k.dark);
        TopPlate(k, part, 0.25f, 0.25f);
        if (motor) Motor(b, ControlType.angle, speed: 60, maxSpeed: 180, min: -90, max: 90);
        return b;
    }

    /// <summary>A ram that slides its cap out along the block's axis, 0 to 1.5 units.</summary>
    private static GameObject Piston(BlockKit k)
    {
        var b = k.NewBlock("piston", Category, BlockName.Piston);
        // The housing stops a little short of the cap's underside, so the two never share a plane (and flicker).
        Draw(b, k.Join("piston housing",
            (MeshBuilder.Box(new Vector3(1, 1, 0.1f)), Matrix4x4.CreateTranslation(0, 0, 0.05f)),
            (k.TubeZ(0.36f, 0.1f, 0.785f), Matrix4x4.Identity)), k.body);
        Box(b, new Vector3(0, 0, 0.05f), new Vector3(1, 1, 0.1f));
        Box(b, new Vector3(0, 0, 0.45f), new Vector3(0.72f, 0.72f, 0.7f));
        k.Detail(b, "band", k.TubeZ(0.38f, 0.68f, 0.79f), k.mechanism);

        var rod = k.MovingPart(b, "rod", new Vector3(0, 0, 0.8f), JointType.Linear, new JointParams { axis = Vector3.UnitZ, min_value = 0, max_value = 1.5f });
        TopPlate(k, rod, 0, 0.2f);
        // The shaft belongs to the housing and stretches to the cap wherever it is: no gap when extended.
        const float shaftBottom = 0.15f;
        var shaft = k.Detail(b, "shaft", k.TubeZ(0.13f, 0, 1, 16), k.steel, new Vector3(0, 0, shaftBottom));
        shaft.transform.localScale = new Vector3(1, 1, 0.8f + 0.01f - shaftBottom);
        var reach = shaft.AddComponent<piston_shaft>();
        reach.rod = rod.transform;
        reach.bottom = shaftBottom;
        Motor(b, ControlType.linear, speed: 1, maxSpeed: 5, min: 0, max: 1.5f);
        return b;
    }

    /// <summary>A sprung plate that gives way along the block's axis and springs back.</summary>
    private static GameObject Spring(BlockKit k)
    {
        var b = k.NewBlock("spring", Category, BlockName.Spring);
        BasePlate(k, b, 0.15f);
        // The coil stands on the block root (its foot hidden in the base plate) and stretches with the plate.
        k.Detail(b, "coil", k.Shared("spring coil", () => Coil(0.32f, 0.045f, 0.02f, 0.85f, 5)), k.steel).AddComponent<spring>();
        var top = k.MovingPart(b, "spring_top", new Vector3(0, 0, 0.85f), JointType.Spring,
            new JointParams { axis = Vector3.UnitZ, force = 400, dump = 20, max_forse = 2000, max_value = 0.35f, min_value = -0.35f });
        TopPlate(k, top, 0, 0.15f);
        return b;
    }

    /// <summary>A helix of wire about the Z axis from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private static Mesh Coil(float radius, float wire, float z0, float z1, int turns)
    {
        const int perTurn = 18;
        int n = turns * perTurn;
        var piece = MeshBuilder.Cylinder(wire, 1f, 6);
        var parts = new List<(Mesh, Matrix4x4)>();
        Vector3 P(int i)
        {
            float a = i * MathF.Tau / perTurn;
            return new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, z0 + (z1 - z0) * i / n);
        }
        for (int i = 0; i < n; i++)
        {
            var p0 = P(i);
            var p1 = P(i + 1);
            var dir = p1 - p0;
            float len = dir.Length() * 1.15f;
            var turn = Matrix4x4.CreateFromQuaternion(MathUtil.FromToRotation(Vector3.UnitY, dir));
            parts.Add((piece, Matrix4x4.CreateScale(1, len, 1) * turn * Matrix4x4.CreateTranslation((p0 + p1) / 2)));
        }
        return Mesh.Combine(parts, "spring coil");
    }

    /// <summary>A ball in a socket: the top plate swings about the block's X and Y axes, not twisting about Z.</summary>
    private static GameObject BallJoint(BlockKit k, string name, BlockName label, JointType type, JointParams p, Material socket)
    {
        var b = k.NewBlock(name, Category, label);
        BasePlate(k, b, 0.25f);
        k.Detail(b, "socket", k.TubeZ(0.3f, 0.25f, 0.42f), socket);
        var ball = k.MovingPart(b, "ball", new Vector3(0, 0, 0.55f), type, p);
        k.Detail(ball, "ball", k.Join("joint ball",
            (MeshBuilder.Sphere(0.22f, 20, 14), Matrix4x4.Identity),
            (k.TubeZ(0.1f, 0, 0.22f, 14), Matrix4x4.Identity)), k.steel);
        TopPlate(k, ball, 0.2f, 0.25f);
        return b;
    }

    /// <summary>A turntable that a control drives with a torque; it turns freely otherwise.</summary>
    private static GameObject TorqueBlock(BlockKit k)
    {
        var b = k.NewBlock("torque_block", Category, BlockName.TorqueBlock);
        BasePlate(k, b, 0.55f);
        k.Detail(b, "ring", k.TubeZ(0.42f, 0.55f, 0.61f, 28), k.mechanism);
        var rotor = k.MovingPart(b, "rotor", new Vector3(0, 0, 0.7f), JointType.Ang_lim_free,
            new JointParams { axis = Vector3.UnitZ, min_value = -180, max_value = 180 });
        k.Detail(rotor, "hub", k.TubeZ(0.2f, -0.16f, 0.01f, 20), k.steel);
        TopPlate(k, rotor, 0, 0.3f);
        Motor(b, ControlType.torque, speed: 15, maxSpeed: 60);
        return b;
    }

    /// <summary>A camera looking out of the block's front face; a control switches the view to it and back.</summary>
    private static GameObject CameraBlock(BlockKit k)
    {
        var size = new Vector3(1, 1, 0.7f);
        var centre = new Vector3(0, 0, 0.35f);
        var b = k.BoxBlock("camera_block", Category, BlockName.CameraBlock, size, mass: 0.5f);
        k.Detail(b, "barrel", k.TubeZ(0.27f, 0.7f, 0.9f, 28), k.dark);
        k.Detail(b, "glass", k.TubeZ(0.2f, 0.9f, 0.92f, 28), k.lens);
        k.Detail(b, "light", k.BoxMesh(new Vector3(0.1f, 0.1f, 0.04f), new Vector3(0.34f, 0.34f, 0.71f)), k.glow);
        k.BoxAnchors(b, centre, size, 0.45f, SideFaces.AsSpan());

        var eye = k.Part(b, "camera", new Vector3(0, 0, 0.95f));
        var cam = eye.AddComponent<Camera>();
        cam.enabled = false;
        cam.fieldOfView = 70;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 1500f;
        cam.cullingMask = GameLayers.DefaultRenderMask;
        var ue = eye.AddComponent<underwater_effect>();
        ue.enabled = false;
        ue.normal_color = WorldBuilder.FogColour;
        ue.normal_distanse = WorldBuilder.FogDensity;

        Motor(b, ControlType.camera, speed: 1, maxSpeed: 1);
        b.AddComponent<custom_camera>();
        return b;
    }

    /// <summary>How far a sensor's beam reaches in front of its face.</summary>
    public const float SensorRange = 3;

    /// <summary>
    /// A beam sensor looking out of the block's front face; it acts as a control of its own creation: a push button
    /// while something blocks the beam, or a switch that toggles each time the beam becomes blocked. Its light
    /// shines while the beam is blocked; the switch sensor's rim is orange.
    /// </summary>
    private static GameObject Sensor(BlockKit k, string name, BlockName label, bool is_switch)
    {
        var size = new Vector3(1, 1, 0.4f);
        var centre = new Vector3(0, 0, 0.2f);
        var b = k.BoxBlock(name, Category, label, size, mass: 0.3f);
        k.Detail(b, "eye", k.TubeZ(0.22f, 0.4f, 0.47f, 24), is_switch ? k.mechanism : k.dark);
        k.BoxAnchors(b, centre, size, 0.32f, SideFaces.AsSpan());

        var lit = k.Part(b, "lit", new Vector3(0, 0, 0.47f), GameLayers.Joints);
        var lamp = Draw(lit, k.Shared("sensor lit", () => Bake(MeshBuilder.Sphere(0.15f, 18, 12), Matrix4x4.CreateScale(1, 1, 0.45f), "sensor lit")), k.lens);
        var lineObj = k.Part(b, "line", new Vector3(0, 0, 0.5f));
        var line = lineObj.AddComponent<LineRenderer>();
        line.widthMultiplier = 0.04f;
        line.startColor = new Color(1f, 0.25f, 0.15f, 0.55f);
        line.endColor = new Color(1f, 0.25f, 0.15f, 0.1f);

        var button = b.AddComponent<custom_button>();
        button.button_data = new CustomButtonData { is_sensor = true, is_swith = is_switch };
        var sensor = b.AddComponent<sensor_button>();
        sensor.is_switch = is_switch;
        sensor.ray_length = SensorRange;
        sensor.lit_rend = lamp;
        sensor.lit_off_material = k.lens;
        sensor.lit_on_material = k.sensorLight;
        return b;
    }
}
