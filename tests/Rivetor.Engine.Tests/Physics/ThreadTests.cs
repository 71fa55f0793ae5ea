using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>The world's multithreaded step must give what its one-thread step gives, to the last bit.</summary>
public class ThreadTests
{
    // A pile that keeps many bodies in contact with each other and the ground: boxes dropped in columns, slightly
    // offset and turned, so they topple into one another, and a swinging chain of hinged bodies beside them.
    private static List<Rigidbody> Pile(Scene scene)
    {
        Ground(scene);
        var bodies = new List<Rigidbody>();
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                for (int y = 0; y < 5; y++)
                {
                    var rb = DynamicBox(scene, $"box {x} {y} {z}", new Vector3(x * 1.1f + 0.07f * y, 0.6f + y * 1.05f, z * 1.1f - 0.05f * y));
                    rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * (x + 2 * y + 3 * z));
                    bodies.Add(rb);
                }
        Rigidbody? previous = null;
        for (int i = 0; i < 8; i++)
        {
            var link = DynamicBox(scene, $"link {i}", new Vector3(-4 - i * 1.2f, 6, 0), size: new Vector3(1, 0.3f, 0.3f));
            JointFixture.Create(JointFixture.Kind.AngFree, link, previous, new Vector3(0.6f, 0, 0), Vector3.UnitZ, new JointFixture.Params());
            bodies.Add(link);
            previous = link;
        }
        return bodies;
    }

    private static List<(Vector3 p, Quaternion r)> Drop(bool multiThreaded)
    {
        using var scene = NewScene();
        scene.Physics.multiThreaded = multiThreaded;
        var bodies = Pile(scene);
        Steps(scene, 240);
        return bodies.Select(b => (b.transform.position, b.transform.rotation)).ToList();
    }

    [Fact]
    public void A_pile_of_bodies_ends_in_the_same_poses_bit_for_bit_on_one_thread_and_on_many()
    {
        var one = Drop(multiThreaded: false);
        var many = Drop(multiThreaded: true);
        var again = Drop(multiThreaded: true);
        // The pile did fall and topple, and the chain swung down: the test is not of bodies at rest.
        using (var start = NewScene())
        {
            var at = Pile(start).Select(b => b.transform.position).ToList();
            int moved = at.Zip(one, (a, e) => Vector3.Distance(a, e.p) > 0.25f).Count(m => m);
            Assert.True(moved > at.Count / 3, $"{moved} of {at.Count} bodies moved");
            Assert.True(at[^1].Y - one[^1].p.Y > 1f);
        }
        for (int i = 0; i < one.Count; i++)
        {
            Assert.Equal(one[i].p, many[i].p);
            Assert.Equal(one[i].r, many[i].r);
            Assert.Equal(many[i].p, again[i].p);
            Assert.Equal(many[i].r, again[i].r);
        }
    }
}
