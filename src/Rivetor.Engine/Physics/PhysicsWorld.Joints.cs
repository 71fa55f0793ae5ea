namespace Rivetor.Engine;

// Joints between bodies: which bodies are linked, and keeping the Jitter constraints in step with the bodies.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<(Rigidbody, Rigidbody), int> _linked = new(new PairComparer());

    internal bool AreJointed(Rigidbody a, Rigidbody b) => _linked.Count > 0 && _linked.ContainsKey(Ordered(a, b));

    private static (Rigidbody, Rigidbody) Ordered(Rigidbody a, Rigidbody b)
        => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a) <= System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    private sealed class PairComparer : IEqualityComparer<(Rigidbody, Rigidbody)>
    {
        public bool Equals((Rigidbody, Rigidbody) x, (Rigidbody, Rigidbody) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((Rigidbody, Rigidbody) p) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2));
    }

    private void PreStepJoints(float dt) { }
    private void SyncJoints() { }
    private void RefreshJointsOf(Rigidbody rb) { }
    private void WakeJointsOf(Rigidbody rb) { }
    private void BodyAdded(Rigidbody rb) { }
    private void BodyRemoving(Rigidbody rb) { }
}
