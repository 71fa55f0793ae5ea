/*
 * Checks OrderedSet against a plain List that holds the same items in joining order, and checks
 * that a change during a walk throws. Each Item carries a Slot field, which the set reaches
 * through the ref-returning delegate passed in NewSet.
 */
namespace Rivetor.Engine.Tests.Physics;

public class OrderedSetTests
{
    private sealed class Item(string name)
    {
        public int Slot;
        public override string ToString() => name;
    }

    private static OrderedSet<Item> NewSet() => new(static i => ref i.Slot);

    [Fact]
    public void Items_walk_in_the_order_they_joined_through_removals_rejoins_and_compaction()
    {
        var set = NewSet();
        var expected = new List<Item>();
        // The fixed seed makes a failing run repeatable. About a third of the 3000 steps are
        // removals, so the 200 items leave and rejoin many times.
        var random = new Random(7);
        var pool = Enumerable.Range(0, 200).Select(i => new Item($"item {i}")).ToArray();
        for (int step = 0; step < 3000; step++)
        {
            var item = pool[random.Next(pool.Length)];
            if (random.Next(3) == 0)
            {
                Assert.Equal(expected.Remove(item), set.Remove(item));
            }
            else
            {
                bool isNew = !expected.Contains(item);
                if (isNew) expected.Add(item);
                Assert.Equal(isNew, set.Add(item));
            }
            Assert.Equal(expected.Count, set.Count);
            Assert.Equal(expected.Contains(item), set.Contains(item));
        }
        var walked = new List<Item>();
        foreach (var s in set) walked.Add(s);
        Assert.Equal(expected, walked);
    }

    [Fact]
    public void Changing_the_set_during_a_walk_throws()
    {
        var set = NewSet();
        var b = new Item("b");
        set.Add(new Item("a"));
        set.Add(b);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The removed item is b, still ahead in the walk while a is visited.
            foreach (var s in set) set.Remove(b);
        });
    }
}
