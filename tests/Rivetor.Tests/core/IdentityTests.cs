/*
 * Checks the ids that obj_id components hold within a Scene: drawing a new one, keeping a given
 * one and telling whether another component already has it. CheckID answers true for a clash,
 * SetID either draws an id or takes the one it is given, and assigning id directly counts as
 * holding it too. The scenes that draw are seeded, as is the generator of the statistical test, so
 * runs repeat the same ids.
 */
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Tests.Core;

public class IdentityTests
{
    [Fact]
    public void Drawn_ids_have_the_length_and_alphabet_and_never_clash_in_a_scene()
    {
        using var scene = new Scene(new SceneOptions { RandomSeed = 7 });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 2000; i++)
        {
            var id = scene.CreateObject("b" + i).AddComponent<obj_id>();
            id.SetID("");
            Assert.Equal(10, id.id.Length);
            Assert.All(id.id, c => Assert.Contains(c, obj_id.Alphabet));
            Assert.True(seen.Add(id.id));
        }
    }

    [Fact]
    public void A_clash_is_drawn_again_but_a_given_id_is_taken_unchanged()
    {
        // Two scenes with the same seed draw the same sequence: the second scene already holds the first draw.
        using var a = new Scene(new SceneOptions { RandomSeed = 3 });
        var first = a.CreateObject("x").AddComponent<obj_id>();
        first.SetID("");
        using var b = new Scene(new SceneOptions { RandomSeed = 3 });
        // Assigned directly, without SetID, the id must still count as held in scene b, or the
        // draw below would repeat it.
        b.CreateObject("old").AddComponent<obj_id>().id = first.id;
        var fresh = b.CreateObject("new").AddComponent<obj_id>();
        fresh.SetID("");
        Assert.NotEqual(first.id, fresh.id);

        // "old" still holds this id, yet SetID keeps what it is given, so two blocks share it
        // afterwards.
        var rebuilt = b.CreateObject("rebuilt").AddComponent<obj_id>();
        rebuilt.SetID(first.id);
        Assert.Equal(first.id, rebuilt.id);
    }

    [Fact]
    public void Ids_differing_only_in_case_are_different()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent<obj_id>();
        a.id = "AbCdEfGhIj";
        var probe = scene.CreateObject("b").AddComponent<obj_id>();
        Assert.False(probe.CheckID("abcdefghij"));
        Assert.True(probe.CheckID("AbCdEfGhIj"));
    }

    [Fact]
    public void A_clash_is_known_while_any_block_holds_the_id_given_copied_or_loaded_twice()
    {
        using var scene = new Scene();
        const string Taken = "AbCdEfGhIj";
        var probe = scene.CreateObject("probe").AddComponent<obj_id>();
        var a = scene.CreateObject("a").AddComponent<obj_id>();
        a.id = Taken;
        Assert.False(a.CheckID(Taken)); // its own id is no clash
        var twin = scene.CreateObject("same save loaded again").AddComponent<obj_id>();
        twin.SetID(Taken);
        var copy = scene.Instantiate(a.gameObject).GetComponent<obj_id>()!;
        Assert.Equal(Taken, copy.id);

        // Three hold it: it stays taken until the last lets go, whether destroyed or given another id.
        scene.Destroy(a.gameObject);
        // The frame lets the destruction take effect before the check.
        scene.Frame(1 / 60.0);
        Assert.True(probe.CheckID(Taken));
        twin.id = "ZZZZZZZZZZ";
        Assert.True(probe.CheckID(Taken));
        Assert.True(probe.CheckID("ZZZZZZZZZZ"));
        scene.Destroy(copy.gameObject);
        scene.Frame(1 / 60.0);
        Assert.False(probe.CheckID(Taken));
        // Asked of the destroyed component itself, which no longer counts as a holder.
        Assert.False(copy.CheckID(Taken));
    }

    [Fact]
    public void Each_character_is_uniform_over_the_alphabet()
    {
        var rnd = new Random(11);
        var counts = new int[obj_id.Alphabet.Length];
        const int draws = 20_000;
        // A character outside the alphabet would give index -1 and throw here.
        for (int i = 0; i < draws; i++)
            foreach (var c in obj_id.RandomId(rnd, 10)) counts[obj_id.Alphabet.IndexOf(c)]++;
        // 200,000 characters over 62 symbols: about 3,226 of each.
        double expected = draws * 10.0 / counts.Length;
        double chi2 = counts.Sum(n => (n - expected) * (n - expected) / expected);
        // 61 degrees of freedom: the 99.9th percentile is about 100.9.
        Assert.True(chi2 < 100.9, $"chi-square {chi2:F1}");
    }
}
