namespace Rivetor.Engine.Tests.Core;

/// <summary>
/// The children of a destroyed object go front to back, and each one's hook sees its parent's list as it is by then:
/// without the siblings gone before it, with what earlier hooks added or took away.
/// </summary>
public class DestroyChildrenTests
{
    private sealed class Watcher : Component
    {
        public List<string> seen = null!;
        public Action<Watcher>? onDestroy;

        protected override void OnDestroy()
        {
            var p = transform.parent!;
            var names = Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name);
            seen.Add($"{name} under {p.name} at {transform.GetSiblingIndex()}: {string.Join(",", names)}");
            onDestroy?.Invoke(this);
        }
    }

    private static (Scene scene, GameObject parent, GameObject other, List<string> seen) Family(int children)
    {
        var scene = new Scene();
        var seen = new List<string>();
        var parent = scene.CreateObject("p");
        var other = scene.CreateObject("q");
        scene.CreateObject("q0", other);
        for (int i = 0; i < children; i++) scene.CreateObject("c" + i, parent).AddComponent<Watcher>().seen = seen;
        scene.Frame(1 / 60.0);
        return (scene, parent, other, seen);
    }

    private static Watcher Child(GameObject parent, string name) => parent.transform.Find(name)!.gameObject.GetComponent<Watcher>()!;

    [Fact]
    public void Each_hook_sees_only_the_siblings_still_there()
    {
        var (scene, parent, _, seen) = Family(4);
        using var _ = scene;
        scene.Destroy(parent);
        scene.Frame(1 / 60.0);
        Assert.Equal(new[]
        {
            "c0 under p at 0: c0,c1,c2,c3",
            "c1 under p at 0: c1,c2,c3",
            "c2 under p at 0: c2,c3",
            "c3 under p at 0: c3",
        }, seen);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void What_a_hook_adds_or_moves_away_shows_to_the_later_hooks()
    {
        var (scene, parent, other, seen) = Family(5);
        using var _ = scene;
        // c1 moves c3 under a living object; c2 adds a child to the dying parent (it was not there when the parent's
        // turn came, so it stays behind with the destroyed parent).
        Child(parent, "c1").onDestroy = w => w.transform.parent!.Find("c3")!.SetParent(other.transform);
        Child(parent, "c2").onDestroy = w => scene.CreateObject("late", w.transform.parent!);
        scene.Destroy(parent);
        scene.Frame(1 / 60.0);
        Assert.Equal(new[]
        {
            "c0 under p at 0: c0,c1,c2,c3,c4",
            "c1 under p at 0: c1,c2,c3,c4",
            "c2 under p at 0: c2,c4",
            "c3 under q at 1: q0,c3",
            "c4 under p at 0: c4,late",
        }, seen);
        Assert.Equal(new[] { "q0" }, other.transform.children.Select(c => c.name));
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void Children_of_a_living_parent_leave_its_list_wherever_they_are()
    {
        var (scene, parent, _, seen) = Family(5);
        using var _ = scene;
        scene.Destroy(Child(parent, "c0").gameObject);
        scene.Destroy(Child(parent, "c3").gameObject);
        scene.Destroy(Child(parent, "c1").gameObject);
        scene.Frame(1 / 60.0);
        Assert.Equal(new[]
        {
            "c0 under p at 0: c0,c1,c2,c3,c4",
            "c3 under p at 2: c1,c2,c3,c4",
            "c1 under p at 0: c1,c2,c4",
        }, seen);
        Assert.Equal(new[] { "c2", "c4" }, parent.transform.children.Select(c => c.name));
        Assert.Equal(1, Child(parent, "c4").transform.GetSiblingIndex());
        // The list goes on as any other.
        scene.CreateObject("c5", parent);
        Assert.Equal(new[] { "c2", "c4", "c5" }, parent.transform.children.Select(c => c.name));
    }

    private sealed class Plain : Component { }

    [Fact]
    public void An_object_switched_off_goes_with_its_components_and_its_hooks_still_run()
    {
        var (scene, parent, _, seen) = Family(2);
        using var _ = scene;
        var plain = parent.AddComponent<Plain>();
        var hooked = parent.AddComponent<Probe>();
        // Taken off again: the parent is left with no component that has a hook.
        scene.Destroy(hooked);
        scene.Frame(1 / 60.0);
        Assert.Equal("p:destroy@2", hooked.journal[^1]);
        var c0 = Child(parent, "c0");
        var parentsPlainSeen = new List<bool>();
        c0.onDestroy = w => parentsPlainSeen.Add(w.transform.parent!.gameObject.GetComponent<Plain>() != null);
        parent.SetActive(false);
        scene.Destroy(parent);
        scene.Frame(1 / 60.0);
        // The hooks of the children ran (they were awake), and the parent's components were gone before them.
        Assert.Equal(new[] { "c0 under p at 0: c0,c1", "c1 under p at 0: c1" }, seen);
        Assert.Equal(new[] { false }, parentsPlainSeen);
        Assert.False(plain.IsAlive);
        Assert.Null(parent.GetComponent<Plain>());
        Assert.Empty(parent.GetComponents<Component>());
    }

    [Fact]
    public void A_body_on_an_object_switched_off_is_still_taken_out_of_its_bookkeeping()
    {
        using var scene = new Scene();
        var holder = scene.CreateObject("holder");
        var block = scene.CreateObject("block", holder);
        block.AddComponent<Rigidbody>();
        block.AddComponent<BoxCollider>();
        var part = scene.CreateObject("part", block).AddComponent<BoxCollider>();
        scene.Frame(1 / 60.0);
        Assert.Same(block.GetComponent<Rigidbody>(), part.attachedRigidbody);
        holder.SetActive(false);
        scene.Destroy(block);
        scene.Frame(1 / 60.0);
        Assert.True(block.IsDestroyed);
        Assert.Null(block.GetComponent<Rigidbody>());
        Assert.Equal(0, block.transform.BodyComponents);
        Assert.Equal(0, scene.Physics.BodyCount);
    }
}
