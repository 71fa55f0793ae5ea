/*
 * ActiveSet can find an item's index through a map or through an int kept in the item itself, and
 * the first test runs both kinds through the same random calls to show that they agree. The second
 * checks through RenderWorld that copied, switched-off and returning renderers keep such a set
 * right.
 */
namespace Rivetor.Engine.Tests.Rendering;

public class ActiveSetTests
{
    private sealed class Item(string name)
    {
        /// <summary>
        /// The set given a ref to this field keeps the item's place here, so an item can serve only
        /// one such set at a time.
        /// </summary>
        public int Slot;
        public override string ToString() => name;
    }

    [Fact]
    public void A_set_whose_items_keep_their_place_walks_as_one_with_a_map_does_through_adds_and_removals()
    {
        var mapped = new ActiveSet<Item>();
        var placed = new ActiveSet<Item>(static i => ref i.Slot);
        // The fixed seed repeats the same calls on each run. With 3000 draws from 150 items,
        // present items get added again and absent ones removed, which must change nothing.
        var random = new Random(3);
        var pool = Enumerable.Range(0, 150).Select(i => new Item($"item {i}")).ToArray();
        for (int step = 0; step < 3000; step++)
        {
            var item = pool[random.Next(pool.Length)];
            if (random.Next(3) == 0)
            {
                mapped.Remove(item);
                placed.Remove(item);
            }
            else
            {
                mapped.Add(item);
                placed.Add(item);
            }
            Assert.Equal(mapped.Contains(item), placed.Contains(item));
            Assert.Equal(mapped.Count, placed.Count);
        }
        // The same items in the same order: drawing walks them by index.
        Assert.Equal(mapped.Items, placed.Items);
        Assert.All(pool, i => Assert.Equal(mapped.Contains(i), placed.Contains(i)));
    }

    [Fact]
    public void A_copied_renderer_joins_its_world_on_its_own_and_stays_when_the_original_leaves()
    {
        using var scene = new Scene();
        var world = RenderWorld.Of(scene);
        var original = scene.CreateObject("block").AddComponent<MeshRenderer>();
        var copy = scene.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        Assert.True(world.Renderers.Contains(original));
        Assert.True(world.Renderers.Contains(copy));
        Assert.Equal(2, world.Renderers.Count);
        original.gameObject.SetActive(false);
        Assert.False(world.Renderers.Contains(original));
        Assert.True(world.Renderers.Contains(copy));
        Assert.Same(copy, world.Renderers[0]);
        original.gameObject.SetActive(true);
        // A renderer that returns goes to the end, so the walking order is now copy, then
        // original.
        Assert.Equal(new[] { copy, original }, world.Renderers.Items);
    }
}
