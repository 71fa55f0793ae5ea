using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

// Trigger overlaps. Jitter skips kinematic-against-static pairs and stops testing sleeping bodies, so every trigger
// is tested here against the tree after each step instead: a pair reports enter in the first step it overlaps,
// stay in every later step it still overlaps, and exit in the first step it no longer does.
public sealed partial class PhysicsWorld
{
    private readonly OrderedSet<Collider> _triggers = new(static c => ref c.TriggerSlot);
    private readonly Dictionary<(long, long), TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _exits = new();
    private readonly List<TriggerPair> _enters = new();
    private readonly List<TriggerPair> _stays = new();
    private readonly List<TriggerPair> _pendingExits = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private int _triggerPass;

    private sealed class TriggerPair(Collider trigger, Collider other)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public int SeenPass;
    }

    private void SetTriggerMembership(Collider c)
    {
        bool want = c.isTrigger && c.Registered;
        if (want == c.InTriggerList) return;
        c.InTriggerList = want;
        if (want) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    private void DropTriggerPairs(Collider c)
    {
        if (c.InTriggerList)
        {
            c.InTriggerList = false;
            _triggers.Remove(c);
        }
        if (_pairs.Count == 0) return;
        List<(long, long)>? gone = null;
        foreach (var (key, pair) in _pairs)
            if (pair.Trigger == c || pair.Other == c)
            {
                (gone ??= new()).Add(key);
                // The side that stays gets its exit at the next step; the side that leaves gets none.
                _pendingExits.Add(pair);
            }
        if (gone != null) foreach (var k in gone) _pairs.Remove(k);
    }

    private void FlushTriggerExits()
    {
        if (_pendingExits.Count == 0) return;
        var list = _pendingExits.ToArray();
        _pendingExits.Clear();
        foreach (var p in list)
        {
            if (p.Trigger.Registered) Dispatch(p.Trigger, p.Other, TriggerEvent.Exit);
            if (p.Other.Registered) Dispatch(p.Other, p.Trigger, TriggerEvent.Exit);
        }
    }

    private void RunTriggers()
    {
        if (_triggers.Count == 0 && _pairs.Count == 0) return;
        int pass = ++_triggerPass;
        _enters.Clear();
        _stays.Clear();
        _exits.Clear();
        foreach (var trigger in _triggers)
        {
            if (!trigger.Registered || trigger.Shapes == null) continue;
            foreach (var ts in trigger.Shapes)
            {
                var tb = ts.RigidBody;
                if (tb == null) continue;
                _triggerCandidates.Clear();
                var box = ts.WorldBoundingBox;
                World.DynamicTree.Query(_triggerCandidates, box);
                foreach (var proxy in _triggerCandidates)
                {
                    if (proxy is not IColliderShape s || proxy is not RigidBodyShape os || os.RigidBody == null) continue;
                    var other = s.Owner;
                    if (other == trigger || !other.Registered) continue;
                    // A pair needs a body on at least one side, and colliders of one body never trigger each other.
                    if (trigger.Owner == null && other.Owner == null) continue;
                    if (trigger.Owner != null && trigger.Owner == other.Owner) continue;
                    if (!LayersCollide(trigger.gameObject.layer, other.gameObject.layer)) continue;
                    var ob = os.RigidBody;
                    if (os is MergedBoxShape merged)
                    {
                        TestCells(trigger, ts, box, merged, pass);
                        continue;
                    }
                    var key = PairKey(trigger, other);
                    if (_pairs.TryGetValue(key, out var known) && known.SeenPass == pass) continue;
                    JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                    JVector pa = tb.Position, pb = ob.Position;
                    if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb)) continue;
                    Seen(trigger, other, key, known, pass);
                }
            }
        }
        if (_pairs.Count > _enters.Count + _stays.Count)
        {
            List<(long, long)>? gone = null;
            foreach (var (key, pair) in _pairs)
                if (pair.SeenPass != pass)
                {
                    (gone ??= new()).Add(key);
                    _exits.Add(pair);
                }
            if (gone != null) foreach (var k in gone) _pairs.Remove(k);
        }

        // Calls may change the scene; they run after the pass, exits first, each pair to both sides.
        foreach (var p in _exits.ToArray()) DispatchBoth(p, TriggerEvent.Exit);
        foreach (var p in _enters.ToArray()) DispatchBoth(p, TriggerEvent.Enter);
        foreach (var p in _stays.ToArray()) DispatchBoth(p, TriggerEvent.Stay);
    }

    private static (long, long) PairKey(Collider a, Collider b) => a.Order < b.Order ? (a.Order, b.Order) : (b.Order, a.Order);

    /// <summary>A pair found overlapping in this pass: it stays, or it enters.</summary>
    private void Seen(Collider trigger, Collider other, (long, long) key, TriggerPair? known, int pass)
    {
        if (known != null)
        {
            known.SeenPass = pass;
            _stays.Add(known);
        }
        else
        {
            var pair = new TriggerPair(trigger, other) { SeenPass = pass };
            _pairs[key] = pair;
            _enters.Add(pair);
        }
    }

    /// <summary>The cells of a joined box that a trigger's shape overlaps, each tested as the box of its collider.</summary>
    private void TestCells(Collider trigger, RigidBodyShape ts, in JBoundingBox triggerBox, MergedBoxShape merged, int pass)
    {
        // The trigger's world box, seen from the joined box's axes, gives the cells to test.
        var mid = ((Vector3)triggerBox.Min + (Vector3)triggerBox.Max) * 0.5f;
        var half = ((Vector3)triggerBox.Max - (Vector3)triggerBox.Min) * 0.5f;
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(merged.RigidBody.Orientation));
        var localHalf = new Vector3(
            MathF.Abs(turn.M11) * half.X + MathF.Abs(turn.M21) * half.Y + MathF.Abs(turn.M31) * half.Z,
            MathF.Abs(turn.M12) * half.X + MathF.Abs(turn.M22) * half.Y + MathF.Abs(turn.M32) * half.Z,
            MathF.Abs(turn.M13) * half.X + MathF.Abs(turn.M23) * half.Y + MathF.Abs(turn.M33) * half.Z);
        if (!merged.CellRange(merged.ToLocal(mid), localHalf, out var lo, out var hi)) return;
        var tb = ts.RigidBody;
        JQuaternion qa = tb.Orientation, qb = merged.RigidBody.Orientation;
        JVector pa = tb.Position;
        var cell = merged.CellBox;
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    var other = merged.Member(x, y, z);
                    if (!other.Registered) continue;
                    var key = PairKey(trigger, other);
                    if (_pairs.TryGetValue(key, out var known) && known.SeenPass == pass) continue;
                    var pb = merged.CellWorld(x, y, z);
                    if (!NarrowPhase.Overlap(ts, cell, qa, qb, pa, pb)) continue;
                    Seen(trigger, other, key, known, pass);
                }
    }

    private enum TriggerEvent { Enter, Stay, Exit }

    private void DispatchBoth(TriggerPair p, TriggerEvent e)
    {
        Dispatch(p.Trigger, p.Other, e);
        Dispatch(p.Other, p.Trigger, e);
    }

    /// <summary>Calls every component of the collider's object, and of the object of the body that carries it.</summary>
    private void Dispatch(Collider self, Collider other, TriggerEvent e)
    {
        if (!self.IsAttached) return;
        var go = self.gameObject;
        CallAll(go, other, e);
        var body = self.Owner ?? FindOwner(self);
        if (body != null && body.IsAttached && body.gameObject != go) CallAll(body.gameObject, other, e);
    }

    private void CallAll(GameObject go, Collider other, TriggerEvent e)
    {
        if (go.IsDestroyed) return;
        foreach (var comp in go.components.ToArray())
        {
            if (comp.IsDestroyed) continue;
            try
            {
                switch (e)
                {
                    case TriggerEvent.Enter: comp.CallTriggerEnter(other); break;
                    case TriggerEvent.Stay: comp.CallTriggerStay(other); break;
                    default: comp.CallTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _scene.Log.Error($"Trigger call of {comp} failed: {ex}");
            }
        }
    }
}
