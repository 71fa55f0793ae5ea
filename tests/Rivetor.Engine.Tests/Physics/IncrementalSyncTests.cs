using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>The world follows only what moved; these moves must all still be seen by queries and bodies.</summary>
public class IncrementalSyncTests
{
    private static bool HitsAt(Scene s, Vector3 p, out Collider? c)
    {
        bool hit = s.Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 20f);
        c = hit ? h.collider : null;
        return hit;
    }

    [Fact]
    public void Moving_a_parent_moves_the_static_colliders_below_it_even_after_earlier_reads()
    {
        using var s = new Scene();
        var root = s.CreateObject("creation");
        var block = s.CreateObject("block", root);
        var box = block.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.True(HitsAt(s, Vector3.Zero, out _));

        for (int i = 1; i <= 3; i++)
        {
            root.transform.position = new Vector3(5 * i, 0, 0);
            Assert.False(HitsAt(s, new Vector3(5 * (i - 1), 0, 0), out _));
            Assert.True(HitsAt(s, new Vector3(5 * i, 0, 0), out var c));
            Assert.Same(box, c);
        }
    }

    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_a_removed_one_leaves_it()
    {
        using var s = new Scene();
        var body = s.CreateObject("body");
        body.transform.position = new Vector3(0, 3, 0);
        body.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var loose = s.CreateObject("loose");
        loose.transform.position = new Vector3(0, 3, 2);
        var looseBox = loose.AddComponent<BoxCollider>();
        looseBox.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.Null(looseBox.attachedRigidbody);

        loose.transform.SetParent(body.transform, true);
        s.Frame(1 / 60.0);
        Assert.Same(rb, looseBox.attachedRigidbody);
        body.transform.position = new Vector3(10, 3, 0);
        Assert.True(HitsAt(s, new Vector3(10, 3, 2), out var c));
        Assert.Same(looseBox, c);

        s.Destroy(looseBox);
        s.Frame(1 / 60.0);
        Assert.False(HitsAt(s, new Vector3(10, 3, 2), out _));
        Assert.True(HitsAt(s, new Vector3(10, 3, 0), out _));
    }

    [Fact]
    public void Resizing_a_collider_takes_effect_at_the_next_query()
    {
        using var s = new Scene();
        var go = s.CreateObject("b");
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        s.Frame(1 / 60.0);
        Assert.False(HitsAt(s, new Vector3(1.5f, 0, 0), out _));
        box.size = new Vector3(4, 1, 1);
        Assert.True(HitsAt(s, new Vector3(1.5f, 0, 0), out _));
    }
}
