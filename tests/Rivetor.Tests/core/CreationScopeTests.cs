/*
 * Checks that lookups by block id stay inside one creation when two creations hold equal ids.
 * LoadTwice builds that situation by rebuilding two creations from the same Twin save, and the
 * tests then follow sensor records, key labels and FindBlock in both. The last test uses one
 * creation and a save naming blocks that the catalogue lacks.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Core;

/// <summary>Block ids are unique within a creation only: one save loaded twice gives two creations the same ids.</summary>
public class CreationScopeTests
{
    /// <summary>
    /// An upright block at normal size: wa = 1 with the other rotation parts left at 0 is the
    /// identity rotation, and the scales must be set because their default of 0 would flatten the
    /// block.
    /// </summary>
    private static TRS At(float x, float y) => new() { xp = x, yp = y, wa = 1, xs = 1, ys = 1, zs = 1 };

    /// <summary>A hinge motor driven by key W and a sensor, with fixed ids, as a save file holds them.</summary>
    private static ConstructionSave Twin() => new()
    {
        name = "twin",
        blocks =
        [
            new ConstructionBlock { name = "motor_hinge", id = "MOTOR00001", trs = At(0, 1) },
            new ConstructionBlock { name = "sensor", id = "SENSOR0001", trs = At(1, 0) },
        ],
        custom_buttons =
        [
            new CustomButtonData { keyboard_button = KeyCode.W, targets = [new CustomButtonTarget { obj_id = "MOTOR00001", direction = 1 }] },
            new CustomButtonData { is_sensor = true, sensor_obj_id = "SENSOR0001" },
        ],
    };

    /// <summary>
    /// The second creation stands 12 units to the side, clear of the first. Twin is called once for
    /// each, so they have equal ids but no shared record objects, and the identity checks in the
    /// tests can tell them apart.
    /// </summary>
    private static (creation a, creation b) LoadTwice(GameFixture g)
    {
        var other = g.scene.Instantiate(g.cons.creation_template!, g.first.transform.position + new Vector3(12, 0, 0), Quaternion.Identity);
        var b = other.GetComponent<creation>()!;
        g.cons.CreateCreation(g.first, Twin());
        g.cons.CreateCreation(b, Twin());
        g.Frame(2);
        return (g.first, b);
    }

    /// <summary>
    /// Blocks that are gone but still listed are skipped. Single then fails if the creation has no
    /// live block of that name or more than one.
    /// </summary>
    private static GameObject Block(creation cr, string name) => cr.creation_objects.Single(o => o.IsAlive && o.name == name);

    [Fact]
    public void Each_rebuilt_sensor_takes_the_record_of_its_own_creation()
    {
        using var g = new GameFixture();
        var (a, b) = LoadTwice(g);
        // Index 1 is the sensor's record in Twin; index 0 belongs to key W.
        Assert.Same(a.creation_data.custom_buttons![1], Block(a, "sensor").GetComponent<custom_button>()!.button_data);
        Assert.Same(b.creation_data.custom_buttons![1], Block(b, "sensor").GetComponent<custom_button>()!.button_data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_key_overview_labels_the_motor_of_the_creation_being_edited(int which)
    {
        // Runs with either creation as the edited one, so a lookup that took the first or the last
        // match in the scene would fail in one of the two runs.
        using var g = new GameFixture();
        var (a, b) = LoadTwice(g);
        var edited = which == 0 ? a : b;
        g.cons.SelectCreationForEdit(edited);
        g.Frame(2);
        g.cons.GoToCustomControlsSetup();
        g.cons.ShowControls();
        g.Frame();
        var labels = g.cons.controls_show_buttons_list.GetComponentsInChildren<input_shower>();
        // Only the motor has a key, and only in the edited creation, so a second label would mean
        // that the twin was included.
        var label = Assert.Single(labels);
        Assert.Same(Block(edited, "motor_hinge").transform, label.folow_target);
    }

    [Fact]
    public void A_block_is_found_by_id_in_its_own_creation_only()
    {
        using var g = new GameFixture();
        var (a, b) = LoadTwice(g);
        Assert.Same(Block(a, "motor_hinge"), a.FindBlock("MOTOR00001"));
        Assert.Same(Block(b, "motor_hinge"), b.FindBlock("MOTOR00001"));
        Assert.Null(a.FindBlock("NOSUCHID00"));
        Assert.Null(a.FindBlock(null));
        Assert.Null(a.FindBlock(""));
        // A block marked for removal is no longer found.
        g.scene.Destroy(Block(a, "sensor"));
        // Checked without stepping a frame, so the block must stop being found as soon as it is
        // marked.
        Assert.Null(a.FindBlock("SENSOR0001"));
        Assert.NotNull(b.FindBlock("SENSOR0001"));
    }

    [Fact]
    public void A_rebuild_names_in_the_log_each_catalogue_block_it_leaves_out()
    {
        using var g = new GameFixture();
        var save = Twin();
        save.blocks!.Add(new ConstructionBlock { name = "renamed_wheel", id = "GONE000001", trs = At(0, 2) });
        save.blocks.Add(new ConstructionBlock { name = "renamed_wheel", id = "GONE000002", trs = At(0, 3) });
        g.cons.CreateCreation(g.first, save);
        g.Frame(2);
        // Only Twin's own two blocks remain; the two unknown ones are dropped from the record as
        // well as from the scene.
        Assert.Equal(2, g.first.creation_data.blocks!.Count);
        // Two blocks with the same missing name give one line that carries the save's name and the
        // count, not one line per block.
        var warning = Assert.Single(g.scene.Log.Recent, l => l.Contains("renamed_wheel"));
        Assert.Contains("twin", warning);
        Assert.Contains("2", warning);
    }
}
