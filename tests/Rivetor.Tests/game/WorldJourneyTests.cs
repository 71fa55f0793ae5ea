/*
 * Plays one long session through the interface: a mirrored plane is built, undone and redone, two
 * more creations are made, and the whole scene is saved as a world, cleared and loaded. Creations
 * and Records turn the scene into plain lists, so the state before saving can be compared with the
 * state after loading. Each part needs the one before it: the world must hold three creations by
 * the time it is saved.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Tests.Game;

/// <summary>A player builds a plane with the mirror on, steps back and forth, makes more creations and keeps the scene as a world.</summary>
public class WorldJourneyTests
{
    /// <summary>
    /// The stage used for snapshots is a creation too, but not one of the player's, so it is left
    /// out by name.
    /// </summary>
    private static List<creation> Creations(GameFixture g)
        => g.scene.FindObjectsOfType<creation>().Where(c => c.IsAlive && c.name != constructor.SnapshotStageName).ToList();

    /// <summary>
    /// Position and record become text, so lists taken before and after a load compare by value
    /// although the objects differ.
    /// </summary>
    private static List<string> Records(GameFixture g)
        => Creations(g).Select(c => $"{c.transform.position} " + string.Join("|", Core.HistoryTests.Describe(c.creation_data))).ToList();

    /// <summary>
    /// The keys go down together in the order given and are held for one frame, so the modifier
    /// must come first. The further frames let the result of the shortcut take effect.
    /// </summary>
    private static void Keys(GameFixture g, params KeyCode[] chord)
    {
        foreach (var k in chord) g.input.PressKey(k);
        g.Frame();
        foreach (var k in chord) g.input.ReleaseKey(k);
        g.Frame(2);
    }

    [Fact]
    public void A_mirrored_plane_five_steps_back_and_forth_and_three_creations_kept_as_a_world()
    {
        using var g = new GameFixture();
        g.Edit(g.first);
        var root = g.first.root_cube_inst!;
        g.Click(g.cons.mirror_toggle!.gameObject);

        // Wings and jets on the sides, wheels below them: each placed once, each appearing in pairs.
        var wing = g.PlaceAt(GameFixture.Facing(root, Vector3.UnitX), 4, "wing");
        Assert.NotNull(wing);
        int afterWings = g.first.creation_data.blocks!.Count;
        // One wing was placed by hand; the second entry is its mirror image.
        Assert.Equal(2, afterWings);
        // A jet behind each wing.
        g.PlaceAt(GameFixture.Facing(g.first.creation_objects[^2], -Vector3.UnitZ), 4, "jet");
        g.PlaceAt(GameFixture.Facing(root, Vector3.UnitY), 1, "cube");
        g.PlaceAt(GameFixture.Facing(root, -Vector3.UnitY), 1, "cube");
        var bottom = g.first.creation_objects[^1];
        g.PlaceAt(GameFixture.Facing(bottom, -Vector3.UnitX), 3, "small_wheel");
        var names = g.first.creation_data.blocks!.Select(b => b.name).ToList();
        Assert.Equal(2, names.Count(n => n == "wing"));
        Assert.Equal(2, names.Count(n => n == "jet"));
        Assert.Equal(2, names.Count(n => n == "small_wheel"));

        // Five steps back and five forward again.
        var states = new List<List<string>>();
        // There were five placements: wing, jet, two cubes and wheel. Five steps back empty the
        // record, so a mirrored pair must count as one step.
        for (int i = 0; i < 5; i++)
        {
            // Each state is noted before its undo, so states[0] is the whole plane and states[4]
            // holds the wings alone. Redo therefore meets them from 4 down to 0.
            states.Add(Core.HistoryTests.Describe(g.first.creation_data));
            Keys(g, KeyCode.LeftControl, KeyCode.Z);
        }
        Assert.Empty(g.first.creation_data.blocks!);
        for (int i = 4; i >= 0; i--)
        {
            Keys(g, KeyCode.LeftControl, KeyCode.Y);
            Assert.Equal(states[i], Core.HistoryTests.Describe(g.first.creation_data));
        }
        g.Click(g.Named("constructor/building", "exit"));

        // Two more creations through the new-creation dialog.
        foreach (var at in new[] { new Vector2(300, 300), new Vector2(980, 300) })
        {
            g.Click(g.Named("creations", "new_creation"));
            g.ClickAt(at);
            g.Frame(2);
            g.Click(g.Named("create_new_creation", "create"));
        }
        Assert.Equal(3, Creations(g).Count);
        // Taken before saving, as the state the loaded world has to give back.
        var before = Records(g);

        g.Click(g.parts.ui.save_world_button.gameObject);
        g.input.TypeText("Airfield");
        g.Frame();
        // The line break ends the typed name and confirms it.
        g.input.TypeText("\n");
        g.Frame(2);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "worlds", "Airfield", "Airfield.rvw2")));

        // The scene is cleared, then the world comes back.
        g.cons.ClearWorld();
        g.Frame(2);
        Assert.Empty(Creations(g));
        g.Click(g.parts.ui.load_world_button.gameObject);
        g.Frame(3);
        // The entry is found by the name typed above; Single also fails if the world is listed
        // twice.
        var entry = g.cons.load_world_list.GetComponentsInChildren<load_world_button>().Single(e => e.load_name == "Airfield");
        g.Click(entry.transform.Find("load")!.gameObject);
        g.Frame(3);
        Assert.Equal(before, Records(g));
        // The selection menu must have one button for each loaded creation, with none left over
        // from before the clearing.
        Assert.Equal(3, g.scene.FindObjectsOfType<creation_select_button>().Count(b => b.IsAlive));
    }
}
