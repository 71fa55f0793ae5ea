/*
 * Runs the creation editor through GameFixture and compares the visible anchor markers with the
 * faces that blocks cover. The first two tests place blocks on anchors and then delete them or go
 * through play and back; the last loads an example over several frames and destroys blocks
 * directly in the scene. Frames are run after these changes, before the markers are read. A marker
 * counts as shown while any mesh renderer under its anhor is enabled.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Game;

/// <summary>Anchor markers show only on faces that no other block of the creation presses against.</summary>
public class AnchorMarkerTests
{
    private static bool Shown(anhor a) => a.GetComponentsInChildren<MeshRenderer>().Any(r => r.enabled);

    /// <summary>
    /// Keyed by block id and anchor index rather than by object, so that markers can be matched
    /// after the blocks are built anew. A block without an obj_id gets the key "root"; a second one
    /// would make ToDictionary throw on the duplicate.
    /// </summary>
    private static Dictionary<(string id, int anchor), bool> Markers(creation cr)
        => cr.creation_objects.Where(o => o.IsAlive)
            .SelectMany(o => o.GetComponentsInChildren<anhor>().Select((a, i) => ((o.GetComponent<obj_id>()?.id ?? "root", i), Shown(a))))
            .ToDictionary(p => p.Item1, p => p.Item2);

    [Fact]
    public void Placing_hides_the_covered_marker_and_deleting_brings_it_back()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        var top = GameFixture.Facing(root, Vector3.UnitY);
        Assert.All(root.GetComponentsInChildren<anhor>(), a => Assert.True(Shown(a)));

        var cube = g.PlaceAt(top, 1, "cube")!;
        g.Frame(2);
        Assert.False(Shown(top));
        Assert.All(root.GetComponentsInChildren<anhor>().Where(a => a != top), a => Assert.True(Shown(a)));
        // The new cube sits on its attach face, which carries no anchor: all of its own stay in view.
        Assert.All(cube.GetComponentsInChildren<anhor>(), a => Assert.True(Shown(a)));

        // Picks an upright side: forward.Y is 1 or -1 on the top and bottom faces and near 0 on
        // the sides.
        var side = g.AnchorsOf(cube).First(a => MathF.Abs(a.transform.forward.Y) < 0.5f);
        var second = g.PlaceAt(side, 1, "cube")!;
        g.Frame(2);
        Assert.Equal(side.transform.position, second.transform.position);
        Assert.False(Shown(side));
        // A side neighbour covers the face it touches, not the root's top or the first cube's other faces.
        Assert.True(Shown(GameFixture.Facing(cube, -side.transform.forward)));
        Assert.True(Shown(GameFixture.Facing(cube, Vector3.UnitY)));

        g.Click("constructor/building", "delete");
        // A block's position lies on the anchor it was placed on, so the click aims half a unit
        // further out, into the cube itself.
        g.ClickAt(g.ScreenOf(second.transform.position + side.transform.forward * 0.5f));
        g.Frame(2);
        Assert.True(second.IsDestroyed);
        Assert.True(Shown(side));
        Assert.False(Shown(top));

        g.Click("constructor/deleting", "delete_all");
        g.Click("constructor/delete_all", "ok");
        g.Frame(2);
        Assert.True(cube.IsDestroyed);
        Assert.All(root.GetComponentsInChildren<anhor>(), a => Assert.True(Shown(a)));
    }

    [Fact]
    public void A_creation_rebuilt_after_play_shows_the_same_markers()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var cube = g.PlaceAt(GameFixture.Facing(g.first.root_cube_inst!, Vector3.UnitY), 1, "cube")!;
        g.Frame(2);
        g.PlaceAt(GameFixture.Facing(cube, Vector3.UnitZ), 1, "cube");
        g.Frame(2);
        g.PlaceAt(GameFixture.Facing(cube, Vector3.UnitY), 3, "small_wheel");
        g.Frame(2);
        var before = Markers(g.first);
        // At least one marker must be hidden, or the comparison would prove little.
        Assert.Contains(false, before.Values);

        g.PlayAndEditAgain();

        var after = Markers(g.first);
        // A key missing after the rebuild falls back to the opposite value, so it counts as a
        // mismatch.
        Assert.True(before.Count == after.Count && before.All(p => after.GetValueOrDefault(p.Key, !p.Value) == p.Value),
            string.Join("; ", before.Select(p => $"{p.Key}: {p.Value} -> {(after.TryGetValue(p.Key, out var v) ? v : "missing")}")));
    }

    [Fact]
    public void After_a_load_over_several_frames_and_deletions_every_marker_shows_exactly_when_its_face_is_free()
    {
        using var g = new GameFixture();
        var cons = g.cons;
        var cr = g.first;
        var record = SceneSetup.Examples.Record(cons, "car")!;
        cons.cur_creation = cr;
        // About a quarter of the blocks per frame, and at least one: 10 blocks at 2 per frame take
        // five frames, so the rebuild is still going on after the two frames below.
        cons.rebuild_blocks_per_frame = Math.Max(1, record.blocks!.Count / 4);
        cons.CreateCreation(cr, Records.RecordValidation.Copy(record));
        g.Frame(2);
        Assert.True(cr.rebuilding);
        while (cr.rebuilding) g.Frame();
        g.Frame(2);
        AssertMarkersTrue(cr);

        // Every third block goes (the root stays), some of them in the same frame as their neighbours.
        var doomed = cr.creation_objects.Where((o, i) => i % 3 == 1 && o != cr.root_cube_inst).ToList();
        Assert.NotEmpty(doomed);
        foreach (var block in doomed) g.scene.Destroy(block);
        g.Frame(3);
        AssertMarkersTrue(cr);
    }

    /// <summary>
    /// Expects each living block's markers to agree with IsCovered. Both a hidden and a shown
    /// marker must exist first, so that a creation with all markers alike cannot pass.
    /// </summary>
    private static void AssertMarkersTrue(creation cr)
    {
        var anchors = cr.creation_objects.Where(o => o.IsAlive).SelectMany(o => o.GetComponentsInChildren<anhor>()).ToList();
        Assert.Contains(anchors, a => !Shown(a));
        Assert.Contains(anchors, Shown);
        Assert.All(anchors, a => Assert.True(Shown(a) == !cr.IsCovered(a), $"{a.transform.parent?.name} anchor at {a.transform.position}: shown {Shown(a)}"));
    }
}
