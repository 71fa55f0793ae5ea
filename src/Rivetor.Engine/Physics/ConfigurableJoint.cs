using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rivetor.Engine;

/// <summary>
/// A joint with six axes, each locked, limited or free: X along or about <see cref="Joint.axis"/>, Y along or about
/// <see cref="secondaryAxis"/> (made square to X; parallel to X it is derived from X alone), Z the third axis.
/// Linear X and angular X have drives. Signs: a positive target, limit or velocity moves or turns the joint's own body
/// along or about +X (right-hand rule) relative to the connected body. See docs/physics.md for the Jitter2 mapping.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free, _yMotion = ConfigurableJointMotion.Free, _zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free, _angularYMotion = ConfigurableJointMotion.Free, _angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit _linearLimit, _lowAngularXLimit, _highAngularXLimit, _angularYLimit, _angularZLimit;
    private SoftJointLimitSpring _linearLimitSpring, _angularXLimitSpring, _angularYZLimitSpring;
    private JointDrive _xDrive, _angularXDrive;
    private Vector3 _targetPosition, _targetVelocity, _targetAngularVelocity;
    private Quaternion _targetRotation = Quaternion.Identity;

    // The built drives, updated in place when targets change.
    [NotCopied] private LinearAxisServo? _linearServo;
    [NotCopied] private LinearMotor? _linearMotor;
    [NotCopied] private AngularServo? _angularServo;
    [NotCopied] private TwistServo? _twistServo;
    [NotCopied] private AngularMotor? _angularMotor;
    [NotCopied] private Quaternion _restRelative;
    [NotCopied] private Quaternion _jointToLocal = Quaternion.Identity;
    [NotCopied] private float _motorCap = -1;

    public Vector3 secondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; MarkDirty(); } }

    public ConfigurableJointMotion xMotion { get => _xMotion; set { _xMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion yMotion { get => _yMotion; set { _yMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion zMotion { get => _zMotion; set { _zMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion angularXMotion { get => _angularXMotion; set { _angularXMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion angularYMotion { get => _angularYMotion; set { _angularYMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion angularZMotion { get => _angularZMotion; set { _angularZMotion = value; MarkDirty(); } }

    /// <summary>Distance each limited linear axis may travel either way from rest.</summary>
    public SoftJointLimit linearLimit { get => _linearLimit; set { _linearLimit = value; MarkDirty(); } }
    /// <summary>Lowest angle about X in degrees.</summary>
    public SoftJointLimit lowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; MarkDirty(); } }
    /// <summary>Highest angle about X in degrees.</summary>
    public SoftJointLimit highAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; MarkDirty(); } }
    /// <summary>Angle about Y in degrees, either way.</summary>
    public SoftJointLimit angularYLimit { get => _angularYLimit; set { _angularYLimit = value; MarkDirty(); } }
    /// <summary>Angle about Z in degrees, either way.</summary>
    public SoftJointLimit angularZLimit { get => _angularZLimit; set { _angularZLimit = value; MarkDirty(); } }

    public SoftJointLimitSpring linearLimitSpring { get => _linearLimitSpring; set { _linearLimitSpring = value; MarkDirty(); } }
    public SoftJointLimitSpring angularXLimitSpring { get => _angularXLimitSpring; set { _angularXLimitSpring = value; MarkDirty(); } }
    public SoftJointLimitSpring angularYZLimitSpring { get => _angularYZLimitSpring; set { _angularYZLimitSpring = value; MarkDirty(); } }

    /// <summary>
    /// How the joint's point gives when all three linear axes are locked, as the natural frequency (radians a second) of
    /// the connected body's mass on that give, critically damped; 0 keeps it rigid. A frame standing on several wheels
    /// is otherwise held by as many rigid supports as it has wheels, and the solver may put its weight on any two
    /// diagonal ones and none on the others, which then spin in the air; a little give shares the weight out, and
    /// scaled by the mass it sinks the same few millimetres under a light cart and a heavy truck.
    /// </summary>
    public float lockedGiveFrequency { get => _lockedGiveFrequency; set { _lockedGiveFrequency = value; MarkDirty(); } }
    private float _lockedGiveFrequency;

    /// <summary>Drive along X: a position drive with a spring, a velocity drive with only a damper.</summary>
    public JointDrive xDrive { get => _xDrive; set { _xDrive = value; MarkDirty(); } }
    /// <summary>Drive about X: a position drive with a spring, a velocity drive with only a damper.</summary>
    public JointDrive angularXDrive { get => _angularXDrive; set { _angularXDrive = value; MarkDirty(); } }

    /// <summary>Target of the linear drive in joint axes; only X is driven.</summary>
    public Vector3 targetPosition
    {
        get => _targetPosition;
        set
        {
            if (_targetPosition == value) return;
            _targetPosition = value;
            ApplyLinearTarget();
        }
    }

    /// <summary>Target velocity of a linear velocity drive in joint axes; only X is driven.</summary>
    public Vector3 targetVelocity
    {
        get => _targetVelocity;
        set
        {
            _targetVelocity = value;
            WakeIfDriven(_linearMotor);
        }
    }

    /// <summary>Target rotation in joint axes, relative to rest; the drive acts about X only.</summary>
    public Quaternion targetRotation
    {
        get => _targetRotation;
        set
        {
            if (_targetRotation == value) return;
            _targetRotation = Quaternion.Normalize(value);
            ApplyAngularTarget();
        }
    }

    /// <summary>Target angular velocity in radians per second in joint axes; only X is driven.</summary>
    public Vector3 targetAngularVelocity
    {
        get => _targetAngularVelocity;
        set
        {
            _targetAngularVelocity = value;
            WakeIfDriven(_angularMotor);
        }
    }

    /// <summary>Current angle about X in degrees relative to rest (own body against the connected one), in (−180, 180].</summary>
    public float currentAngleX
    {
        get
        {
            var own = transform.rotation;
            var other = connectedBody is { IsAttached: true } cb ? cb.transform.rotation : Quaternion.Identity;
            var rel = Quaternion.Inverse(RestRelative) * Quaternion.Inverse(other) * own; // rotation from rest, in own axes
            var inJoint = Quaternion.Inverse(_jointToLocal) * rel * _jointToLocal;
            return MathUtil.WrapSigned(2f * MathF.Atan2(inJoint.X, inJoint.W) * MathUtil.Rad2Deg);
        }
    }

    internal override void Build(JointBuilder b)
    {
        _linearServo = null;
        _linearMotor = null;
        _angularServo = null;
        _twistServo = null;
        _angularMotor = null;
        _motorCap = -1;
        _restRelative = RestRelative;

        JointFrame(axis, _secondaryAxis, out var xl, out var yl, out var zl);
        _jointToLocal = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            xl.X, xl.Y, xl.Z, 0, yl.X, yl.Y, yl.Z, 0, zl.X, zl.Y, zl.Z, 0, 0, 0, 0, 1)));
        var axes = new[] { b.ToWorld(xl), b.ToWorld(yl), b.ToWorld(zl) };

        BuildLinear(b, axes);
        BuildAngular(b, axes);
    }

    private void BuildLinear(JointBuilder b, JVector[] axes)
    {
        var motion = new[] { _xMotion, _yMotion, _zMotion };
        int open = motion.Count(m => m != ConfigurableJointMotion.Locked);
        float l = MathF.Abs(_linearLimit.limit);
        var a = b.Anchor;
        if (open == 0)
        {
            var socket = b.Add<BallSocket>();
            socket.Initialize(a);
            if (_lockedGiveFrequency > 0)
            {
                float w = _lockedGiveFrequency, m = b.SupportedMass;
                (socket.Softness, socket.Bias) = b.Soft(m * w * w, 2 * m * w);
            }
        }
        else if (open == 1)
        {
            int k = Array.FindIndex(motion, m => m != ConfigurableJointMotion.Locked);
            var line = b.Add<PointOnLine>();
            if (motion[k] == ConfigurableJointMotion.Limited)
            {
                line.Initialize(axes[k], a, a, new LinearLimit(-l, l));
                if (_linearLimitSpring.spring > 0)
                    (line.LimitSoftness, line.LimitBias) = b.Soft(_linearLimitSpring.spring, _linearLimitSpring.damper);
            }
            else line.Initialize(axes[k], a, a, LinearLimit.Full);
        }
        else
        {
            for (int k = 0; k < 3; k++)
            {
                if (motion[k] == ConfigurableJointMotion.Free) continue;
                var plane = b.Add<PointOnPlane>();
                if (motion[k] == ConfigurableJointMotion.Locked) plane.Initialize(axes[k], a, a, LinearLimit.Fixed);
                else
                {
                    plane.Initialize(axes[k], a, a, new LinearLimit(-l, l));
                    if (_linearLimitSpring.spring > 0)
                        (plane.Softness, plane.Bias) = b.Soft(_linearLimitSpring.spring, _linearLimitSpring.damper);
                }
            }
        }

        if (_xMotion == ConfigurableJointMotion.Locked || !_xDrive.IsActive) return;
        if (_xDrive.positionSpring > 0)
        {
            var servo = b.Add<LinearAxisServo>();
            servo.Initialize(axes[0], a, a, LinearTarget());
            servo.MaximumForce = _xDrive.maximumForce;
            (servo.Softness, servo.Bias) = b.Soft(_xDrive.positionSpring, _xDrive.positionDamper);
            _linearServo = servo;
        }
        else
        {
            var motor = b.Add<LinearMotor>();
            motor.Initialize(axes[0], axes[0]);
            motor.MaximumForce = 0;
            _linearMotor = motor;
        }
    }

    private void BuildAngular(JointBuilder b, JVector[] axes)
    {
        var motion = new[] { _angularXMotion, _angularYMotion, _angularZMotion };
        int open = motion.Count(m => m != ConfigurableJointMotion.Locked);
        if (open == 0)
        {
            var fixedAngle = b.Add<FixedAngle>();
            fixedAngle.Initialize();
            fixedAngle.Softness = JointBuilder.HardAngularSoftness;
        }
        else if (open == 1)
        {
            int k = Array.FindIndex(motion, m => m != ConfigurableJointMotion.Locked);
            var hinge = b.Add<HingeAngle>();
            hinge.Initialize(axes[k], motion[k] == ConfigurableJointMotion.Limited ? Range(k) : AngularLimit.Full);
            hinge.Softness = JointBuilder.HardAngularSoftness;
            hinge.LimitSoftness = JointBuilder.HardAngularSoftness;
            if (motion[k] == ConfigurableJointMotion.Limited)
            {
                var spring = k == 0 ? _angularXLimitSpring : _angularYZLimitSpring;
                if (spring.spring > 0) (hinge.LimitSoftness, hinge.LimitBias) = b.Soft(spring.spring, spring.damper);
            }
        }
        else
        {
            // Two or three open axes: the twist about each axis that is not free is locked or limited on its own.
            for (int k = 0; k < 3; k++)
            {
                if (motion[k] == ConfigurableJointMotion.Free) continue;
                var twist = b.Add<TwistAngle>();
                if (motion[k] == ConfigurableJointMotion.Locked) twist.Initialize(axes[k], axes[k]);
                twist.Softness = JointBuilder.HardAngularSoftness;
                if (motion[k] == ConfigurableJointMotion.Limited)
                {
                    twist.Initialize(axes[k], axes[k], Range(k));
                    var spring = k == 0 ? _angularXLimitSpring : _angularYZLimitSpring;
                    if (spring.spring > 0) (twist.Softness, twist.Bias) = b.Soft(spring.spring, spring.damper);
                }
            }
        }

        if (_angularXMotion == ConfigurableJointMotion.Locked || !_angularXDrive.IsActive) return;
        if (_angularXDrive.positionSpring > 0)
        {
            var soft = b.Soft(_angularXDrive.positionSpring, _angularXDrive.positionDamper);
            if (_angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked)
            {
                // A hinge: an orientation servo takes the shortest way to the target, so a target that keeps turning
                // keeps the hinge turning the same way past half a turn.
                var servo = b.Add<AngularServo>();
                servo.Initialize(TargetOrientation());
                servo.MaximumTorque = _angularXDrive.maximumForce;
                (servo.Softness, servo.Bias) = soft;
                _angularServo = servo;
            }
            else
            {
                var servo = b.Add<TwistServo>();
                servo.Initialize(axes[0], axes[0], (JAngle)TwistTarget());
                servo.MaximumTorque = _angularXDrive.maximumForce;
                (servo.Softness, servo.Bias) = soft;
                _twistServo = servo;
            }
        }
        else
        {
            var motor = b.Add<AngularMotor>();
            motor.Initialize(axes[0], axes[0]);
            motor.MaximumTorque = 0;
            _angularMotor = motor;
        }
    }

    private AngularLimit Range(int k)
    {
        float lo, hi;
        if (k == 0)
        {
            lo = _lowAngularXLimit.limit;
            hi = _highAngularXLimit.limit;
        }
        else
        {
            hi = MathF.Abs(k == 1 ? _angularYLimit.limit : _angularZLimit.limit);
            lo = -hi;
        }
        lo = Math.Clamp(lo, -180f, 180f);
        hi = Math.Clamp(hi, -180f, 180f);
        return AngularLimit.FromDegree(lo, hi);
    }

    // Target of the orientation servo: the connected body's orientation relative to rest... expressed as Jitter wants it,
    // body 2 (the own body) relative to body 1 (the connected body or the world).
    private JQuaternion TargetOrientation()
    {
        var local = _jointToLocal * TwistOnly(_targetRotation) * Quaternion.Inverse(_jointToLocal);
        return Quaternion.Normalize(_restRelative * local);
    }

    private float TwistTarget()
    {
        var t = TwistOnly(_targetRotation);
        return Math.Clamp(2f * MathF.Atan2(t.X, t.W), -MathF.PI, MathF.PI);
    }

    // The part of a rotation about X; with X limited, clamped into the limits (a drive never fights its own stops).
    private Quaternion TwistOnly(Quaternion q)
    {
        var t = new Quaternion(q.X, 0, 0, q.W);
        if (t.LengthSquared() < 1e-18f) return Quaternion.Identity;
        t = Quaternion.Normalize(t);
        if (_angularXMotion != ConfigurableJointMotion.Limited) return t;
        float angle = MathUtil.WrapSigned(2f * MathF.Atan2(t.X, t.W) * MathUtil.Rad2Deg);
        float lo = MathF.Min(_lowAngularXLimit.limit, _highAngularXLimit.limit);
        float hi = MathF.Max(_lowAngularXLimit.limit, _highAngularXLimit.limit);
        angle = Math.Clamp(angle, lo, hi) * MathUtil.Deg2Rad;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
    }

    private float LinearTarget()
    {
        float t = _targetPosition.X;
        if (_xMotion != ConfigurableJointMotion.Limited) return t;
        float l = MathF.Abs(_linearLimit.limit);
        return Math.Clamp(t, -l, l);
    }

    private void ApplyLinearTarget()
    {
        if (_linearServo is not { IsValid: true } s) return;
        s.Data.TargetPosition = LinearTarget();
        Wake(s);
    }

    private void ApplyAngularTarget()
    {
        if (_angularServo is { IsValid: true } a)
        {
            a.Data.TargetRelativeOrientation = TargetOrientation();
            Wake(a);
        }
        else if (_twistServo is { IsValid: true } t)
        {
            t.Data.TargetAngle = TwistTarget();
            Wake(t);
        }
    }

    private void WakeIfDriven(Constraint? c)
    {
        if (c is { IsValid: true }) Wake(c);
    }

    private static void Wake(Constraint c)
    {
        if (c.Body1.MotionType == Jitter2.Dynamics.MotionType.Dynamic) c.Body1.SetActivationState(true);
        if (c.Body2.MotionType == Jitter2.Dynamics.MotionType.Dynamic) c.Body2.SetActivationState(true);
    }

    internal override void PreStep(float dt)
    {
        // Velocity drives: the solver's motor holds the target velocity, with its torque capped each step at
        // damper × (target − current), at most the drive's maximum: the damper law, stable at any stiffness.
        if (_angularMotor is { IsValid: true } am)
        {
            var b1 = am.Body1;
            var b2 = am.Body2;
            JVector axisW = JVector.Transform(am.LocalAxis2, b2.Orientation);
            float rel = (b2.AngularVelocity - b1.AngularVelocity) * axisW;
            float target = _targetAngularVelocity.X;
            float cap = MathF.Min(_angularXDrive.maximumForce, _angularXDrive.positionDamper * MathF.Abs(target - rel));
            SetMotor(am, target, cap);
        }
        if (_linearMotor is { IsValid: true } lm)
        {
            var b1 = lm.Body1;
            var b2 = lm.Body2;
            JVector axisW = JVector.Transform(lm.LocalAxis2, b2.Orientation);
            float rel = (b2.Velocity - b1.Velocity) * axisW;
            float target = _targetVelocity.X;
            float cap = MathF.Min(_xDrive.maximumForce, _xDrive.positionDamper * MathF.Abs(target - rel));
            if (lm.TargetVelocity != target) lm.TargetVelocity = target;
            if (lm.MaximumForce != cap) lm.MaximumForce = cap;
        }
    }

    private void SetMotor(AngularMotor m, float target, float cap)
    {
        if (m.TargetVelocity != target) m.TargetVelocity = target;
        if (_motorCap != cap)
        {
            _motorCap = cap;
            m.MaximumTorque = cap;
        }
    }

    /// <summary>Orthonormal joint axes in the own object's frame from a primary and a secondary axis.</summary>
    internal static void JointFrame(Vector3 primary, Vector3 secondary, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = primary.LengthSquared() > 1e-12f ? Vector3.Normalize(primary) : Vector3.UnitX;
        var s = secondary - x * Vector3.Dot(secondary, x);
        if (s.LengthSquared() < 1e-8f)
        {
            // Parallel (or no) secondary axis: take the object axis least aligned with the primary.
            var ax = Vector3.Abs(x);
            var helper = ax.Y <= ax.X && ax.Y <= ax.Z ? Vector3.UnitY : ax.Z <= ax.X ? Vector3.UnitZ : Vector3.UnitX;
            s = helper - x * Vector3.Dot(helper, x);
        }
        y = Vector3.Normalize(s);
        z = Vector3.Cross(x, y);
    }
}

/// <summary>Creates a joint's Jitter constraints between the connected body (body 1) and the own body (body 2) at rest.</summary>
internal sealed class JointBuilder(World world, JRigidBody connected, JRigidBody own, JVector anchor, Quaternion ownRotation, float stepDt, int substeps)
{
    public readonly List<Constraint> Output = new();
    public JVector Anchor => anchor;

    public T Add<T>() where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(connected, own);
        Output.Add(c);
        return c;
    }

    /// <summary>The mass the joint holds up: the connected body's, or the own body's where the connected side is fixed.</summary>
    public float SupportedMass => connected.MotionType == Jitter2.Dynamics.MotionType.Dynamic ? connected.Mass : own.Mass;

    /// <summary>A direction in the own object's axes, in world space at rest.</summary>
    public JVector ToWorld(Vector3 local) => Vector3.Transform(local, ownRotation);

    /// <summary>Compliance of locked and hard-limited angles: Jitter's default (0.001) lets a loaded arm sag visibly.</summary>
    public const float HardAngularSoftness = 1e-5f;

    /// <summary>
    /// Jitter softness and bias of a spring-damper (k, c): the implicit spring of one substep h within a step H has
    /// compliance 1 / (c + h k) and corrects H k / (c + h k) of its error per step.
    /// </summary>
    public (float softness, float bias) Soft(float k, float c)
    {
        float h = stepDt / Math.Max(1, substeps);
        float d = MathF.Max(c, 0) + h * MathF.Max(k, 0);
        if (!(d > 0)) return (Constraint.DefaultAngularSoftness, 0);
        return (1f / d, stepDt * MathF.Max(k, 0) / d);
    }
}
