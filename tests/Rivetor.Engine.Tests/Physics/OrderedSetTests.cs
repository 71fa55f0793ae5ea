using Rivetor.Engine;

namespace Rivetor.Engine.Tests.Physics;

public class OrderedSetTests
{
    [Fact]
    public void Items_walk_in_the_order_they_joined_through_removals_rejoins_and_compaction()
    {
        var set = new OrderedSet<string>();
        var expected = new List<string>();
        var random = new Random(7);
        var pool = Enumerable.Range(0, 200).Select(i => $"item {i}").ToArray();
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
        var walked = new List<string>();
        foreach (var s in set) walked.Add(s);
        Assert.Equal(expected, walked);
    }

    [Fact]
    public void Changing_the_set_during_a_walk_throws()
    {
        var set = new OrderedSet<string>();
        set.Add("a");
        set.Add("b");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var s in set) set.Remove("b");
        });
    }
}
