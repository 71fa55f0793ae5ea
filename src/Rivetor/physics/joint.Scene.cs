using Rivetor.Engine;

namespace Rivetor.Physics;

public sealed partial class joint
{
    protected override void Awake() => SceneJoints.Of(scene).Woken.Add(this);

    /// <summary>
    /// The joints of a scene that have woken and are not destroyed: a creation lists those below it without walking
    /// its thousands of blocks. A joint on an object that is active where it is has woken.
    /// </summary>
    internal sealed class SceneJoints
    {
        public readonly HashSet<joint> Woken = new();

        public static SceneJoints Of(Scene scene)
        {
            var s = scene.TryGetService<SceneJoints>();
            if (s == null) scene.SetService(s = new SceneJoints());
            return s;
        }
    }

    /// <summary>
    /// Where this joint comes in a walk of <paramref name="root"/>'s hierarchy that leaves out switched-off objects
    /// (as <c>GetComponentsInChildren</c> walks): the sibling index of each object from below the root down to the
    /// joint's, then −1 and the joint's place among its object's components. Null when the walk does not reach it.
    /// Keys compare in the walk's order.
    /// </summary>
    internal List<int>? HierarchyKey(Transform root)
    {
        var comps = gameObject.components;
        int own = 0;
        while (!ReferenceEquals(comps[own], this)) own++;
        var key = new List<int>(8) { own, -1 };
        for (var t = transform; ; t = t.parent)
        {
            if (!t.gameObject.activeSelf) return null;
            if (t == root) break;
            if (t.parent == null) return null;
            key.Add(t.GetSiblingIndex());
        }
        key.Reverse();
        return key;
    }

    internal static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < a.Count && i < b.Count; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}
