using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// Runs the interface's little animations from named triggers and bool parameters. Clips advance late in the frame
/// (after the per-frame calls), so a trigger set during frame N counts that frame's time: with frames of
/// <c>dt</c>, the turning point is reached in the frame in which the summed frame times since (and including)
/// frame N first reach <see cref="AnimatorClip.turnTime"/>.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorClip> clips = new();
    public bool useUnscaledTime;

    private readonly record struct Pose(Vector2 offset, float scale, float alpha);

    // Names of the bool parameters that are true (a list, so that copies get their own).
    private List<string> _trueBools = new();
    private List<string> _knownBools = new();

    public AnimatorClip AddTrigger(string name, float duration, float turnTime)
    {
        var c = new AnimatorClip { parameter = name, isTrigger = true, duration = duration, turnTime = turnTime };
        clips.Add(c);
        return c;
    }

    public AnimatorClip AddBool(string name, float duration, float turnTime = -1)
    {
        var c = new AnimatorClip { parameter = name, isTrigger = false, duration = duration, turnTime = turnTime < 0 ? duration : turnTime };
        clips.Add(c);
        return c;
    }

    public AnimatorClip? GetClip(string parameter) => clips.Find(c => c.parameter == parameter);

    /// <summary>Starts every trigger clip of the name; one already running restarts from the weight it shows.</summary>
    public void SetTrigger(string name)
    {
        bool any = false;
        foreach (var c in clips)
        {
            if (!c.isTrigger || c.parameter != name) continue;
            any = true;
            // Rising from where it is keeps the motion smooth and still passes the turning point once.
            c.elapsed = c.turnTime * c.weight;
            c.turned = false;
            c.running = true;
        }
        if (!any) scene.Log.Warning($"The animator on '{gameObject.name}' has no trigger '{name}'.");
    }

    public bool GetBool(string name) => _trueBools.Contains(name);

    private void Store(string name, bool value)
    {
        if (!_knownBools.Contains(name)) _knownBools.Add(name);
        _trueBools.Remove(name);
        if (value) _trueBools.Add(name);
    }

    public void SetBool(string name, bool value)
    {
        if (GetBool(name) == value && _knownBools.Contains(name)) return;
        Store(name, value);
        foreach (var c in clips)
            if (!c.isTrigger && c.parameter == name)
            {
                c.running = true;
                c.turned = false;
            }
    }

    /// <summary>Sets a bool and shows its end pose at once, without events (for the first look of a panel).</summary>
    public void JumpBool(string name, bool value)
    {
        Store(name, value);
        foreach (var c in clips)
            if (!c.isTrigger && c.parameter == name)
            {
                c.weight = value ? 1 : 0;
                c.running = false;
                c.turned = true;
            }
        ApplyPoses();
    }

    public bool IsPlaying(string name) => clips.Exists(c => c.parameter == name && c.running);

    protected override void Start() => ApplyPoses();

    protected override void LateUpdate()
    {
        double dt = useUnscaledTime ? time.unscaledDeltaTime : time.frameDelta;
        bool any = false;
        foreach (var c in clips.ToArray())
        {
            if (!c.running) continue;
            any = true;
            if (c.isTrigger) StepTrigger(c, dt);
            else StepBool(c, dt);
        }
        if (any) ApplyPoses();
    }

    private const double Eps = 1e-6;

    private static void StepTrigger(AnimatorClip c, double dt)
    {
        c.elapsed += dt;
        double turn = Math.Max(0, c.turnTime), end = Math.Max(turn, c.duration);
        if (c.elapsed + Eps < turn) c.weight = turn <= 0 ? 1 : (float)(c.elapsed / turn);
        else
        {
            c.weight = end - turn <= Eps ? 0 : (float)Math.Clamp(1 - (c.elapsed - turn) / (end - turn), 0, 1);
            if (!c.turned)
            {
                c.turned = true;
                c.onTurn.Invoke();
            }
            if (c.elapsed + Eps >= end)
            {
                c.weight = 0;
                c.running = false;
            }
        }
    }

    private void StepBool(AnimatorClip c, double dt)
    {
        bool on = GetBool(c.parameter);
        float target = on ? 1 : 0;
        float rate = c.duration <= 0 ? float.MaxValue : (float)(dt / c.duration);
        float before = c.weight;
        c.weight = on ? MathF.Min(1, c.weight + rate) : MathF.Max(0, c.weight - rate);
        // The turning point as a share of the way, counted from the side the clip leaves.
        float share = c.duration <= 0 ? 1 : Math.Clamp(c.turnTime / c.duration, 0f, 1f);
        float mark = on ? share : 1 - share;
        bool passed = on ? before < mark - Eps && c.weight + Eps >= mark : before > mark + Eps && c.weight - Eps <= mark;
        if (!c.turned && (passed || c.weight == target))
        {
            c.turned = true;
            c.onTurnBool.Invoke(on);
        }
        if (c.weight == target) c.running = false;
    }

    private static float Ease(float t) => t * t * (3 - 2 * t);

    private void ApplyPoses()
    {
        var poses = new Dictionary<RectTransform, Pose>(ReferenceEqualityComparer.Instance);
        foreach (var c in clips)
        {
            float w = Ease(c.weight);
            foreach (var m in c.motions)
            {
                if (m.target == null || !m.target.IsAlive) continue;
                var p = poses.TryGetValue(m.target, out var x) ? x : new Pose(Vector2.Zero, 1, 1);
                poses[m.target] = new Pose(p.offset + m.offset * w, p.scale * (1 + (m.scale - 1) * w), p.alpha * (1 + (m.alpha - 1) * w));
            }
        }
        foreach (var (rt, p) in poses)
        {
            rt.animatedOffset = p.offset;
            rt.animatedScale = p.scale;
            var g = rt.gameObject.GetComponent<CanvasGroup>();
            if (g == null && p.alpha < 1) g = rt.gameObject.AddComponent<CanvasGroup>();
            if (g != null) g.alpha = p.alpha;
        }
    }
}
