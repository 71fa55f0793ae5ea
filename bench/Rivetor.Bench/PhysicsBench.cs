/*
 * Times single physics steps of the engine's layer and of plain Jitter2 on scenes built to match.
 * Setup builds every scene once and steps it 150 times; the benchmarks then carry on from that
 * state, so each call continues the motion of the one before. Both sides share the positions,
 * wheel spots, cube layout and reversal times, and step counters kept per scene decide when motors
 * and slabs turn back. A size, mass or setting changed on one side has to be changed on the other
 * too, or the results no longer compare.
 */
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
/// kept awake), 20 cars with four velocity-driven wheels, a long vehicle on 120 driven wheels, and one body made of
/// 324 and of 2,000 box colliders (blocks of a creation) sliding over the ground. The raw scenes use the settings our layer gives Jitter
/// (4 substeps, friction 0.6, drag, sleep threshold, stiff hinge angles, the motors' damper cap, no contacts between
/// jointed bodies), so the difference is our layer's own work. Our layer joins the blocks of a body into a few boxes;
/// the bodies "a shape each" keep one shape per collider, as raw Jitter2 has them, to measure the layer's own cost.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    /// <summary>
    /// Every step uses this length, and the raw bodies' damping is worked out from it, so both
    /// change together.
    /// </summary>
    private const float Dt = 0.02f;
    private const int Boxes = 1000;
    private const int Cars = 20;
    private const float WheelTarget = 8f;
    /// <summary>
    /// The damper times the missing speed gives the torque. A wheel at rest gets 8, and one
    /// reversing from 8 to -8 gets 16, so the limit of 100 is not reached at these speeds.
    /// </summary>
    private const float WheelDamper = 1f;
    private const float WheelMaxTorque = 100f;

    /// <summary>
    /// Keep this a multiple of four: the chassis length, its mass and the wheels' places come from
    /// whole-number divisions by 2 and 4.
    /// </summary>
    private const int LongWheels = 120;

    private Scene _boxScene = null!, _awakeScene = null!, _carScene = null!, _longScene = null!, _slab324 = null!, _slab2000 = null!, _separate324 = null!, _separate2000 = null!;
    private World _rawBoxes = null!, _rawAwake = null!, _rawCars = null!, _rawLong = null!, _rawSlab324 = null!, _rawSlab2000 = null!;
    private readonly List<ConfigurableJoint> _motors = new(), _longMotors = new();
    private readonly List<AngularMotor> _rawMotors = new(), _rawLongMotors = new();
    /// <summary>
    /// Each driven scene counts its own steps, so its reversals depend only on how often that scene
    /// was stepped and not on the order of the benchmarks.
    /// </summary>
    private int _carSteps, _rawCarSteps, _longSteps, _rawLongSteps;
    /// <summary>
    /// The key is an object because both a Scene and a raw World are counted here.
    /// </summary>
    private readonly Dictionary<object, int> _slabSteps = new();

    [GlobalSetup]
    public void Setup()
    {
        _boxScene = BoxScene(sleep: true);
        _awakeScene = BoxScene(sleep: false);
        _rawBoxes = RawBoxes(sleep: true);
        _rawAwake = RawBoxes(sleep: false);
        _carScene = CarScene();
        _rawCars = RawCars();
        _longScene = LongScene();
        _rawLong = RawLong();
        _slab324 = SlabScene(6, 9);
        _slab2000 = SlabScene(20, 10);
        _separate324 = SlabScene(6, 9, joined: false);
        _separate2000 = SlabScene(20, 10, joined: false);
        _rawSlab324 = RawSlab(6, 9);
        _rawSlab2000 = RawSlab(20, 10);
        // Three simulated seconds give the boxes time to come to rest and the vehicles time to get
        // moving. The step counters move on as well, so measuring begins at step 150 and not at a
        // start from rest.
        for (int i = 0; i < 150; i++)
        {
            LongStep();
            RawLongStep();
            SlabStep(_slab324);
            SlabStep(_slab2000);
            SlabStep(_separate324);
            SlabStep(_separate2000);
            RawSlabStep(_rawSlab324);
            RawSlabStep(_rawSlab2000);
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
        _longScene.Dispose();
        _rawLong.Dispose();
        _slab324.Dispose();
        _slab2000.Dispose();
        _separate324.Dispose();
        _separate2000.Dispose();
        _rawSlab324.Dispose();
        _rawSlab2000.Dispose();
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

    [Benchmark(Description = "120 wheels driving: ours")]
    public void LongDriving() => LongStep();

    [Benchmark(Description = "120 wheels driving: raw Jitter2")]
    public void LongDrivingRaw() => RawLongStep();

    [Benchmark(Description = "body of 324 colliders: ours")]
    public void Slab324() => SlabStep(_slab324);

    [Benchmark(Description = "body of 324 colliders: raw Jitter2")]
    public void Slab324Raw() => RawSlabStep(_rawSlab324);

    [Benchmark(Description = "body of 2000 colliders: ours")]
    public void Slab2000() => SlabStep(_slab2000);

    [Benchmark(Description = "body of 2000 colliders: raw Jitter2")]
    public void Slab2000Raw() => RawSlabStep(_rawSlab2000);

    [Benchmark(Description = "body of 324 colliders, a shape each: ours")]
    public void Separate324() => SlabStep(_separate324);

    [Benchmark(Description = "body of 2000 colliders, a shape each: ours")]
    public void Separate2000() => SlabStep(_separate2000);

    // ----- our layer -----

    private static Vector3 BoxPosition(int i) => new((i % 40 - 20) * 1.5f, 0.5f, (i / 40 - 12) * 1.5f);

    private static Scene BoxScene(bool sleep)
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        scene.Physics.allowSleeping = sleep;
        // The boxes lie in 25 rows of 40, 1.5 apart, so neighbours have half a unit between them.
        // Their places run from -30 to 28.5 in x and from -18 to 18 in z, well inside this ground.
        Ground(scene, 100);
        for (int i = 0; i < Boxes; i++)
        {
            var g = scene.CreateObject("box");
            g.transform.position = BoxPosition(i);
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>();
        }
        // The benchmarks call Physics.Step directly and not Scene.Frame, so the transforms set
        // above are handed to the physics here.
        scene.Physics.SyncTransforms();
        return scene;
    }

    private static void Ground(Scene scene, float size)
    {
        var g = scene.CreateObject("ground");
        // The ground is one unit thick, so this puts its upper face at height 0, which the
        // starting heights of the other bodies rely on. It gets no Rigidbody and stays where it
        // is.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
    }

    private Scene CarScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        Ground(scene, 20000);
        for (int c = 0; c < Cars; c++)
        {
            // This centres the row of cars, from x -57 for the first to 57 for the last. With its
            // wheels a car is 3.4 wide, which leaves 2.6 between neighbours.
            var at = new Vector3(c * 6 - 57, 0, 0);
            var chassis = scene.CreateObject("chassis");
            // The chassis is 0.5 high, so its underside is 0.35 above the ground, while the
            // wheels, with centre and radius at 0.4, just touch it.
            chassis.transform.position = at + new Vector3(0, 0.6f, 0);
            chassis.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 4);
            var body = chassis.AddComponent<Rigidbody>();
            body.mass = 40;
            foreach (var (x, z) in WheelSpots)
            {
                var wheel = scene.CreateObject("wheel");
                wheel.transform.position = at + new Vector3(x, 0.4f, z);
                _motors.Add(Wheel(wheel, body));
            }
        }
        scene.Physics.SyncTransforms();
        return scene;
    }

    // A chassis 2 wide and 60 long on two rows of 60 wheels, each driven like a car's.
    private Scene LongScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        Ground(scene, 20000);
        var chassis = scene.CreateObject("chassis");
        chassis.transform.position = new Vector3(0, 0.6f, 0);
        chassis.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, LongWheels / 2);
        var body = chassis.AddComponent<Rigidbody>();
        // This keeps a car's load of 40 for every four wheels, 1,200 in all.
        body.mass = 40 * LongWheels / 4;
        foreach (var (x, z) in LongWheelSpots) _longMotors.Add(Wheel(scene.CreateObject("wheel").At(new Vector3(x, 0.4f, z)), body));
        scene.Physics.SyncTransforms();
        return scene;
    }

    /// <summary>
    /// Even wheels go left and odd ones right, a pair to each unit of length, so z runs from -29.5
    /// to 29.5. With a radius of 0.4, wheels in a row stay 0.2 apart.
    /// </summary>
    private static IEnumerable<(float x, float z)> LongWheelSpots =>
        Enumerable.Range(0, LongWheels).Select(i => (i % 2 == 0 ? -1.3f : 1.3f, i / 2 - LongWheels / 4 + 0.5f));

    /// <summary>
    /// Makes a sphere into a driven wheel: the joint locks it to the body in every direction and
    /// leaves it free to turn about X only. RawWheel builds the same from Jitter2 constraints, so
    /// the two must agree.
    /// </summary>
    private static ConfigurableJoint Wheel(GameObject wheel, Rigidbody body)
    {
        wheel.AddComponent<SphereCollider>().radius = 0.4f;
        var rb = wheel.AddComponent<Rigidbody>();
        rb.mass = 2;
        // The limit lies above the target speed of 8, so it does not hold back normal driving.
        rb.maxAngularVelocity = 15;
        var j = wheel.AddComponent<ConfigurableJoint>();
        j.connectedBody = body;
        j.axis = Vector3.UnitX;
        j.secondaryAxis = Vector3.UnitX;
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = ConfigurableJointMotion.Free;
        // With no spring the drive only works towards a speed and never pulls the wheel to an
        // angle.
        j.angularXDrive = new Engine.JointDrive(0, WheelDamper, WheelMaxTorque);
        j.targetAngularVelocity = new Vector3(WheelTarget, 0, 0);
        return j;
    }

    private void LongStep() => DriveStep(_longScene, _longMotors, ref _longSteps);

    // A body of side × side × layers unit cubes, each a child object with its own collider, as a creation's blocks are.
    private static Scene SlabScene(int side, int layers, bool joined = true)
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        scene.Physics.allowSleeping = false;
        // When this is off, each cube's collider keeps a shape of its own, which gives the scenes
        // with a shape each.
        scene.Physics.mergeBoxes = joined;
        Ground(scene, 20000);
        var root = scene.CreateObject("slab");
        // The lowest cubes have their centres at the root's height, so half a unit up they stand
        // exactly on the ground.
        root.transform.position = new Vector3(0, 0.5f, 0);
        foreach (var p in SlabCubes(side, layers))
        {
            var cube = scene.CreateObject("cube", root).At(p);
            cube.transform.localRotation = CubeTurn;
            cube.AddComponent<BoxCollider>();
        }
        // Each cube weighs 1, as in RawSlab: 6 × 6 × 9 gives 324.
        root.AddComponent<Rigidbody>().mass = side * side * layers;
        scene.Physics.SyncTransforms();
        return scene;
    }

    private static IEnumerable<Vector3> SlabCubes(int side, int layers)
    {
        // The cubes are not centred on the root: side 6 runs from -3 to 2, so their middle is at
        // -0.5 in x and z. RawSlab has to allow for this.
        for (int y = 0; y < layers; y++)
            for (int x = 0; x < side; x++)
                for (int z = 0; z < side; z++)
                    yield return new Vector3(x - side / 2, y, z - side / 2);
    }

    // Blocks stand on their attach faces, turned a quarter about X as a creation's are.
    private static readonly Quaternion CubeTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    // The slab is pushed to and fro over the ground and turned slowly, so that its shapes keep leaving their places
    // in the tree and its pose keeps turning.
    private static Vector3 SlabVelocity(int step) => new(step / 100 % 2 == 0 ? 4 : -4, 0, 0);
    private static readonly Vector3 SlabTurn = new(0, 0.5f, 0);

    /// <summary>
    /// Returns the number of steps the scene has had so far and counts one more. A scene not seen
    /// before starts at 0.
    /// </summary>
    private int NextSlabStep(object scene)
    {
        _slabSteps.TryGetValue(scene, out int n);
        _slabSteps[scene] = n + 1;
        return n;
    }

    private void SlabStep(Scene scene)
    {
        var rb = scene.FindObjectOfType<Rigidbody>()!;
        // Only the sideways speed is forced, 4 one way for 100 steps and then back. The vertical
        // speed is kept, so gravity and the ground still decide the height.
        rb.velocity = SlabVelocity(NextSlabStep(scene)) with { Y = rb.velocity.Y };
        rb.angularVelocity = SlabTurn;
        scene.Physics.Step(Dt);
    }

    /// <summary>
    /// Offsets from the car's middle. A wheel reaches in to 0.9 while the chassis side is at 1, so
    /// the two overlap, and contacts between them have to be left out.
    /// </summary>
    private static readonly (float x, float z)[] WheelSpots = [(-1.3f, -1.4f), (-1.3f, 1.4f), (1.3f, -1.4f), (1.3f, 1.4f)];

    // The cars go back and forth so that they stay on the ground however long the benchmark runs.
    private static float TargetAt(int step) => step / 250 % 2 == 0 ? WheelTarget : -WheelTarget;

    private void CarStep() => DriveStep(_carScene, _motors, ref _carSteps);

    private static void DriveStep(Scene scene, List<ConfigurableJoint> motors, ref int steps)
    {
        // The target holds until it is changed, so it is written only on every 250th step. The
        // counter has already moved on, hence the step less one: step 0 gives 8, step 250 gives -8
        // and step 500 gives 8 again.
        if (steps++ % 250 == 0)
        {
            var t = new Vector3(TargetAt(steps - 1), 0, 0);
            foreach (var m in motors) m.targetAngularVelocity = t;
        }
        scene.Physics.Step(Dt);
    }

    // ----- raw Jitter2 -----

    private static World RawWorld(bool sleep) => new() { SubstepCount = 4, AllowDeactivation = sleep };

    private static JRigidBody RawBody(World w, RigidBodyShape shape, Vector3 at, float mass, bool isStatic = false)
    {
        var b = w.CreateRigidBody();
        b.AddShape(shape);
        b.Position = at;
        b.Friction = 0.6f;
        // A static body needs no mass, damping or sleep threshold, so the mass passed for the
        // ground is not used.
        if (isStatic)
        {
            b.MotionType = MotionType.Static;
            return b;
        }
        // The shape has to be on the body by now, because the inertia for this mass is worked out
        // from it.
        b.SetMassInertia(mass);
        // Linear motion is not damped. The angular part is about 0.001, so each step multiplies
        // the turning speed by 1 / (1 + 0.05 × 0.02), or about 0.999.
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
        // The filter is set before any wheel exists; RawWheel adds each pair to it as the wheel is
        // made.
        w.BroadPhaseFilter = filter;
        RawBody(w, new BoxShape(20000, 1, 20000), new Vector3(0, -0.5f, 0), 1, isStatic: true);
        for (int c = 0; c < Cars; c++)
        {
            var at = new Vector3(c * 6 - 57, 0, 0);
            var chassis = RawBody(w, new BoxShape(2, 0.5f, 4), at + new Vector3(0, 0.6f, 0), 40);
            foreach (var (x, z) in WheelSpots) _rawMotors.Add(RawWheel(w, filter, chassis, at + new Vector3(x, 0.4f, z)));
        }
        return w;
    }

    private void RawCarStep() => RawDriveStep(_rawCars, _rawMotors, ref _rawCarSteps);

    private static void RawDriveStep(World w, List<AngularMotor> motors, ref int steps)
    {
        // The target is read before the counter moves, so a reversal falls on the same step as in
        // DriveStep. The torque caps, unlike the target, are worked out on every step.
        float target = TargetAt(steps);
        bool flip = steps++ % 250 == 0;
        foreach (var m in motors) DriveRawMotor(m, target, flip);
        w.Step(Dt, false);
    }

    /// <summary>
    /// Three constraints together stand for one joint: the ball socket holds the wheel's centre,
    /// the hinge leaves only the turn about X, and the motor drives that turn. The chassis is
    /// always the first body and the wheel the second, which DriveRawMotor relies on.
    /// </summary>
    private static AngularMotor RawWheel(World w, JointedPairs filter, JRigidBody chassis, Vector3 center)
    {
        var wheel = RawBody(w, new SphereShape(0.4f), center, 2);
        w.CreateConstraint<BallSocket>(chassis, wheel).Initialize(center);
        var hinge = w.CreateConstraint<HingeAngle>(chassis, wheel);
        hinge.Initialize(JVector.UnitX, AngularLimit.Full);
        hinge.Softness = hinge.LimitSoftness = 1e-5f;
        var motor = w.CreateConstraint<AngularMotor>(chassis, wheel);
        motor.Initialize(JVector.UnitX, JVector.UnitX);
        motor.TargetVelocity = WheelTarget;
        filter.Pairs.Add((chassis.RigidBodyId, wheel.RigidBodyId));
        return motor;
    }

    // What our velocity drive does each step: the motor's torque is capped by the damper times the speed still missing.
    private static void DriveRawMotor(AngularMotor m, float target, bool flip)
    {
        if (flip) m.TargetVelocity = target;
        // The axis is kept in the wheel's own space and has to be turned into world space, as the
        // wheel's orientation changes with each step.
        JVector axis = JVector.Transform(m.LocalAxis2, m.Body2.Orientation);
        // Multiplying two JVectors gives their dot product, so this is the wheel's speed about the
        // axis relative to the chassis.
        float rel = (m.Body2.AngularVelocity - m.Body1.AngularVelocity) * axis;
        // At a target of 8 and a speed of 5 the cap is 3, and it shrinks to nothing as the wheel
        // reaches its target.
        float cap = MathF.Min(WheelMaxTorque, WheelDamper * MathF.Abs(m.TargetVelocity - rel));
        if (m.MaximumTorque != cap) m.MaximumTorque = cap;
    }

    private World RawLong()
    {
        var w = RawWorld(true);
        var filter = new JointedPairs();
        w.BroadPhaseFilter = filter;
        RawBody(w, new BoxShape(20000, 1, 20000), new Vector3(0, -0.5f, 0), 1, isStatic: true);
        var chassis = RawBody(w, new BoxShape(2, 0.5f, LongWheels / 2), new Vector3(0, 0.6f, 0), 40 * LongWheels / 4);
        foreach (var (x, z) in LongWheelSpots)
            _rawLongMotors.Add(RawWheel(w, filter, chassis, new Vector3(x, 0.4f, z)));
        return w;
    }

    private void RawLongStep() => RawDriveStep(_rawLong, _rawLongMotors, ref _rawLongSteps);

    /// <summary>
    /// Filled by RawSlab, so that RawSlabStep can find the one moving body of a world.
    /// </summary>
    private readonly Dictionary<World, JRigidBody> _rawSlabBodies = new();

    private World RawSlab(int side, int layers)
    {
        var w = RawWorld(false);
        RawBody(w, new BoxShape(20000, 1, 20000), new Vector3(0, -0.5f, 0), 1, isStatic: true);
        var cubes = SlabCubes(side, layers).ToList();
        // A Jitter2 body's position is its centre of mass, so the shapes are placed around the
        // cubes' mean and the body is moved by the same amount. For side 6 and 9 layers the mean
        // is (-0.5, 4, -0.5), and the body starts at height 4.5.
        var com = cubes.Aggregate(Vector3.Zero, (a, p) => a + p) / cubes.Count;
        var b = w.CreateRigidBody();
        // Adding all shapes at once with Preserve leaves mass and inertia alone until
        // SetMassInertia works them out for the whole body.
        b.AddShapes(cubes.Select(p => (RigidBodyShape)new TransformedShape(new BoxShape(1), p - com, JMatrix.CreateFromQuaternion(CubeTurn))).ToArray(), MassInertiaUpdateMode.Preserve);
        b.Position = new Vector3(0, 0.5f, 0) + com;
        b.Friction = 0.6f;
        b.SetMassInertia(cubes.Count);
        b.Damping = (0, 1f - 1f / (1f + 0.05f * Dt));
        _rawSlabBodies[w] = b;
        return w;
    }

    private void RawSlabStep(World w)
    {
        var b = _rawSlabBodies[w];
        var v = SlabVelocity(NextSlabStep(w));
        // As in SlabStep, the vertical speed stays the body's own.
        b.Velocity = new JVector(v.X, b.Velocity.Y, v.Z);
        b.AngularVelocity = SlabTurn;
        w.Step(Dt, false);
    }

    private sealed class JointedPairs : IBroadPhaseFilter
    {
        /// <summary>
        /// Each pair is stored with the chassis first and the wheel second.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> Pairs = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // Anything that is not a shape of a rigid body passes, since it has no body to look
            // up.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            ulong x = sa.RigidBody.RigidBodyId, y = sb.RigidBody.RigidBodyId;
            // The two shapes may arrive in either order while a pair is stored in one, so both are
            // looked up. Returning false drops the pair before contacts are made.
            return !Pairs.Contains((x, y)) && !Pairs.Contains((y, x));
        }
    }
}
