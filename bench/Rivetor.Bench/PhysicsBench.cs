using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Rivetor.Engine;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Bench;

/// <summary>
/// One physics step of our layer against raw Jitter2 on the same scene: 1,000 boxes resting on a ground (asleep, and
/// kept awake), and 20 cars with four velocity-driven wheels. The raw scenes use the settings our layer gives Jitter
/// (4 substeps, friction 0.6, drag, sleep threshold, stiff hinge angles, the motors' damper cap, no contacts between
/// jointed bodies), so the difference is our layer's own work.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Boxes = 1000;
    private const int Cars = 20;
    private const float WheelTarget = 8f;
    private const float WheelDamper = 1f;
    private const float WheelMaxTorque = 100f;

    private Scene _boxScene = null!, _awakeScene = null!, _carScene = null!;
    private World _rawBoxes = null!, _rawAwake = null!, _rawCars = null!;
    private readonly List<ConfigurableJoint> _motors = new();
    private readonly List<AngularMotor> _rawMotors = new();
    private int _carSteps, _rawCarSteps;

    [GlobalSetup]
    public void Setup()
    {
        _boxScene = BoxScene(sleep: true);
        _awakeScene = BoxScene(sleep: false);
        _rawBoxes = RawBoxes(sleep: true);
        _rawAwake = RawBoxes(sleep: false);
        _carScene = CarScene();
        _rawCars = RawCars();
        for (int i = 0; i < 150; i++)
        {
            _boxScene.Physics.Step(Dt);
            _awakeScene.Physics.Step(Dt);
            _rawBoxes.Step(Dt, false);
            _rawAwake.Step(Dt, false);
            CarStep();
            RawCarStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _boxScene.Dispose();
        _awakeScene.Dispose();
        _carScene.Dispose();
        _rawBoxes.Dispose();
        _rawAwake.Dispose();
        _rawCars.Dispose();
    }

    [Benchmark(Description = "1000 boxes asleep: ours")]
    public void BoxesAsleep() => _boxScene.Physics.Step(Dt);

    [Benchmark(Description = "1000 boxes asleep: raw Jitter2")]
    public void BoxesAsleepRaw() => _rawBoxes.Step(Dt, false);

    [Benchmark(Description = "1000 boxes awake: ours")]
    public void BoxesAwake() => _awakeScene.Physics.Step(Dt);

    [Benchmark(Description = "1000 boxes awake: raw Jitter2")]
    public void BoxesAwakeRaw() => _rawAwake.Step(Dt, false);

    [Benchmark(Description = "20 cars driving: ours")]
    public void CarsDriving() => CarStep();

    [Benchmark(Description = "20 cars driving: raw Jitter2")]
    public void CarsDrivingRaw() => RawCarStep();

    // ----- our layer -----

    private static Vector3 BoxPosition(int i) => new((i % 40 - 20) * 1.5f, 0.5f, (i / 40 - 12) * 1.5f);

    private static Scene BoxScene(bool sleep)
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        scene.Physics.allowSleeping = sleep;
        Ground(scene, 100);
        for (int i = 0; i < Boxes; i++)
        {
            var g = scene.CreateObject("box");
            g.transform.position = BoxPosition(i);
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>();
        }
        scene.Physics.SyncTransforms();
        return scene;
    }

    private static void Ground(Scene scene, float size)
    {
        var g = scene.CreateObject("ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
    }

    private Scene CarScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        Ground(scene, 20000);
        for (int c = 0; c < Cars; c++)
        {
            var at = new Vector3(c * 6 - 57, 0, 0);
            var chassis = scene.CreateObject("chassis");
            chassis.transform.position = at + new Vector3(0, 0.6f, 0);
            chassis.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 4);
            var body = chassis.AddComponent<Rigidbody>();
            body.mass = 40;
            foreach (var (x, z) in WheelSpots)
            {
                var wheel = scene.CreateObject("wheel");
                wheel.transform.position = at + new Vector3(x, 0.4f, z);
                wheel.AddComponent<SphereCollider>().radius = 0.4f;
                var rb = wheel.AddComponent<Rigidbody>();
                rb.mass = 2;
                rb.maxAngularVelocity = 15;
                var j = wheel.AddComponent<ConfigurableJoint>();
                j.connectedBody = body;
                j.axis = Vector3.UnitX;
                j.secondaryAxis = Vector3.UnitX;
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
                j.angularXMotion = ConfigurableJointMotion.Free;
                j.angularXDrive = new Engine.JointDrive(0, WheelDamper, WheelMaxTorque);
                j.targetAngularVelocity = new Vector3(WheelTarget, 0, 0);
                _motors.Add(j);
            }
        }
        scene.Physics.SyncTransforms();
        return scene;
    }

    private static readonly (float x, float z)[] WheelSpots = [(-1.3f, -1.4f), (-1.3f, 1.4f), (1.3f, -1.4f), (1.3f, 1.4f)];

    // The cars go back and forth so that they stay on the ground however long the benchmark runs.
    private static float TargetAt(int step) => step / 250 % 2 == 0 ? WheelTarget : -WheelTarget;

    private void CarStep()
    {
        if (_carSteps++ % 250 == 0)
        {
            var t = new Vector3(TargetAt(_carSteps - 1), 0, 0);
            foreach (var m in _motors) m.targetAngularVelocity = t;
        }
        _carScene.Physics.Step(Dt);
    }

    // ----- raw Jitter2 -----

    private static World RawWorld(bool sleep) => new() { SubstepCount = 4, AllowDeactivation = sleep };

    private static JRigidBody RawBody(World w, RigidBodyShape shape, Vector3 at, float mass, bool isStatic = false)
    {
        var b = w.CreateRigidBody();
        b.AddShape(shape);
        b.Position = at;
        b.Friction = 0.6f;
        if (isStatic)
        {
            b.MotionType = MotionType.Static;
            return b;
        }
        b.SetMassInertia(mass);
        b.Damping = (0, 1f - 1f / (1f + 0.05f * Dt));
        b.DeactivationThreshold = (0.05f, 0.05f);
        return b;
    }

    private static World RawBoxes(bool sleep)
    {
        var w = RawWorld(sleep);
        RawBody(w, new BoxShape(100, 1, 100), new Vector3(0, -0.5f, 0), 1, isStatic: true);
        for (int i = 0; i < Boxes; i++) RawBody(w, new BoxShape(1), BoxPosition(i), 1);
        return w;
    }

    private World RawCars()
    {
        var w = RawWorld(true);
        var filter = new JointedPairs();
        w.BroadPhaseFilter = filter;
        RawBody(w, new BoxShape(20000, 1, 20000), new Vector3(0, -0.5f, 0), 1, isStatic: true);
        for (int c = 0; c < Cars; c++)
        {
            var at = new Vector3(c * 6 - 57, 0, 0);
            var chassis = RawBody(w, new BoxShape(2, 0.5f, 4), at + new Vector3(0, 0.6f, 0), 40);
            foreach (var (x, z) in WheelSpots)
            {
                var center = at + new Vector3(x, 0.4f, z);
                var wheel = RawBody(w, new SphereShape(0.4f), center, 2);
                w.CreateConstraint<BallSocket>(chassis, wheel).Initialize(center);
                var hinge = w.CreateConstraint<HingeAngle>(chassis, wheel);
                hinge.Initialize(JVector.UnitX, AngularLimit.Full);
                hinge.Softness = hinge.LimitSoftness = 1e-5f;
                var motor = w.CreateConstraint<AngularMotor>(chassis, wheel);
                motor.Initialize(JVector.UnitX, JVector.UnitX);
                motor.TargetVelocity = WheelTarget;
                _rawMotors.Add(motor);
                filter.Pairs.Add((chassis.RigidBodyId, wheel.RigidBodyId));
            }
        }
        return w;
    }

    private void RawCarStep()
    {
        float target = TargetAt(_rawCarSteps);
        bool flip = _rawCarSteps++ % 250 == 0;
        foreach (var m in _rawMotors)
        {
            if (flip) m.TargetVelocity = target;
            JVector axis = JVector.Transform(m.LocalAxis2, m.Body2.Orientation);
            float rel = (m.Body2.AngularVelocity - m.Body1.AngularVelocity) * axis;
            float cap = MathF.Min(WheelMaxTorque, WheelDamper * MathF.Abs(m.TargetVelocity - rel));
            if (m.MaximumTorque != cap) m.MaximumTorque = cap;
        }
        _rawCars.Step(Dt, false);
    }

    private sealed class JointedPairs : IBroadPhaseFilter
    {
        public readonly HashSet<(ulong, ulong)> Pairs = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            ulong x = sa.RigidBody.RigidBodyId, y = sb.RigidBody.RigidBodyId;
            return !Pairs.Contains((x, y)) && !Pairs.Contains((y, x));
        }
    }
}
