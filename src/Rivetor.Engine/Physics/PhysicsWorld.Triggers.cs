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

    internal sealed class TriggerPair(Collider trigger, Collider other, (long, long) key)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public readonly (long, long) Key = key;
        public int SeenPass;
        /// <summary>Places in the two colliders' lists of pairs.</summary>
        public int TriggerSlot, OtherSlot;
    }

    // Each collider lists the pairs it is in, so that one leaving the world drops its own pairs, not a scan of all
    // of them (a boat's thousands of blocks in the water leave together when it is taken apart).
    private static void Link(TriggerPair pair)
    {
        pair.TriggerSlot = Add(pair.Trigger, pair);
        pair.OtherSlot = Add(pair.Other, pair);

        static int Add(Collider c, TriggerPair pair)
        {
            var list = c.TriggerPairs ??= new List<TriggerPair>();
            list.Add(pair);
            return list.Count - 1;
        }
    }

    private static void Unlink(TriggerPair pair)
    {
        Remove(pair.Trigger, pair.TriggerSlot);
        Remove(pair.Other, pair.OtherSlot);

        static void Remove(Collider c, int slot)
        {
            var list = c.TriggerPairs!;
            var last = list[^1];
            list[slot] = last;
            if (last.Trigger == c) last.TriggerSlot = slot;
            else last.OtherSlot = slot;
            list.RemoveAt(list.Count - 1);
        }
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
        var mine = c.TriggerPairs;
        while (mine is { Count: > 0 })
        {
            var pair = mine[^1];
            Unlink(pair);
            _pairs.Remove(pair.Key);
            // The side that stays gets its exit at the next step; the side that leaves gets none.
            _pendingExits.Add(pair);
        }
    }

    private void FlushTriggerExits()
    {
        if (_pendingExits.Count == 0) return;
        var (list, n) = Taken(_pendingExits);
        _pendingExits.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = list[i];
                if (p.Trigger.Registered) Dispatch(p.Trigger, p.Other, TriggerEvent.Exit);
                if (p.Other.Registered) Dispatch(p.Other, p.Trigger, TriggerEvent.Exit);
            }
        }
        finally { Return(list); }
    }

    /// <summary>A copy of the list in a pooled array, for calls that may change the scene while it is walked.</summary>
    private static (T[] items, int count) Taken<T>(List<T> list)
    {
        var items = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, list.Count));
        list.CopyTo(items);
        return (items, list.Count);
    }

    private static void Return<T>(T[] items) => System.Buffers.ArrayPool<T>.Shared.Return(items, clearArray: true);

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
                    if (proxy is not IColliderShape s || proxy is not RigidBodyShape os || os.RigidBody == null || proxy is IRetirableShape { Retired: true }) continue;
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
            foreach (var pair in _pairs.Values)
                if (pair.SeenPass != pass) _exits.Add(pair);
            foreach (var pair in _exits)
            {
                _pairs.Remove(pair.Key);
                Unlink(pair);
            }
        }

        // Calls may change the scene; they run after the pass, exits first, each pair to both sides.
        DispatchAll(_exits, TriggerEvent.Exit);
        DispatchAll(_enters, TriggerEvent.Enter);
        DispatchAll(_stays, TriggerEvent.Stay);
    }

    private void DispatchAll(List<TriggerPair> pairs, TriggerEvent e)
    {
        if (pairs.Count == 0) return;
        var (list, n) = Taken(pairs);
        try
        {
            for (int i = 0; i < n; i++) DispatchBoth(list[i], e);
        }
        finally { Return(list); }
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
            var pair = new TriggerPair(trigger, other, key) { SeenPass = pass };
            _pairs[key] = pair;
            Link(pair);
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
        var comps = go.components;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(comps.Count);
        int n = comps.Count;
        for (int i = 0; i < n; i++) copy[i] = comps[i];
        try
        {
            for (int i = 0; i < n; i++) Call(copy[i], other, e);
        }
        finally { Return(copy); }
    }

    private void Call(Component comp, Collider other, TriggerEvent e)
    {
        if (comp.IsDestroyed) return;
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
