/*
 * Checks how a creation keeps its objects, its saved record and its blocks' neighbour lists in
 * step when blocks are added, deleted or cleared. The scene is built by hand from bare objects
 * without colliders or anchors, so neighbour entries are written directly by the test.
 * MakeCreation supplies a creation with its root cube and Place registers further blocks in it.
 * Destroyed objects are checked after one scene frame.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Tests.Physics;

public class CreationContainerTests
{
    /// <summary>
    /// The caller owns the returned scene and disposes it. root_cube has to be set before
    /// ClearCreation, which makes the root cube instance from it.
    /// </summary>
    private static (Scene scene, creation cr) MakeCreation()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        var rootTemplate = scene.CreateTemplate("root_cube");
        // ClearBlocksAndButtons spares blocks that are not deletable, and the root cube has to be
        // one of them.
        rootTemplate.AddComponent<obj_info>().deletable = false;
        rootTemplate.AddComponent<object_nebrhods>();
        var go = scene.CreateObject("creation");
        var cr = go.AddComponent<creation>();
        cr.root_cube = rootTemplate;
        cr.ClearCreation(true);
        return (scene, cr);
    }

    /// <summary>
    /// Registers a block in both places a creation tracks it: the creation_objects list and the
    /// saved record. The id is set before AddCreationBlock because the record takes it from obj_id.
    /// </summary>
    private static GameObject Place(creation cr, string name, bool deletable = true)
    {
        var b = cr.scene.CreateObject(name, cr.gameObject);
        var info = b.AddComponent<obj_info>();
        info.deletable = deletable;
        b.AddComponent<object_nebrhods>();
        b.AddComponent<obj_id>().SetID("");
        cr.creation_objects.Add(b);
        cr.AddCreationBlock(info);
        return b;
    }

    [Fact]
    public void Deleting_a_block_removes_its_record_its_targets_and_its_neighbour_entries_only()
    {
        var (scene, cr) = MakeCreation();
        using var _ = scene;
        var a = Place(cr, "cube");
        var b = Place(cr, "hinge");
        // The two blocks list each other, so deleting b has an entry to remove from a.
        a.GetComponent<object_nebrhods>()!.nebrhoods.Add(b);
        b.GetComponent<object_nebrhods>()!.nebrhoods.Add(a);
        var button = new CustomButtonData();
        button.targets!.Add(new CustomButtonTarget { obj_id = a.GetComponent<obj_id>()!.id, direction = 1 });
        // One button drives both blocks. Deleting b must drop this target only, leaving the button
        // and its target for a.
        button.targets!.Add(new CustomButtonTarget { obj_id = b.GetComponent<obj_id>()!.id, direction = -1 });
        cr.creation_data.custom_buttons!.Add(button);

        scene.Destroy(b);
        scene.Frame(1 / 60.0);

        Assert.Equal(new[] { a.GetComponent<obj_id>()!.id }, cr.creation_data.blocks!.Select(x => x.id));
        Assert.Equal(new[] { a.GetComponent<obj_id>()!.id }, button.targets!.Select(t => t.obj_id));
        Assert.Single(cr.creation_data.custom_buttons!);
        Assert.Empty(a.GetComponent<object_nebrhods>()!.nebrhoods);
        Assert.DoesNotContain(b, cr.creation_objects);
    }

    [Fact]
    public void Clearing_blocks_and_buttons_keeps_the_root_cube_and_undeletable_blocks()
    {
        var (scene, cr) = MakeCreation();
        using var _ = scene;
        Place(cr, "cube");
        var keep = Place(cr, "anchor plate", deletable: false);
        Place(cr, "wheel");
        cr.creation_data.custom_buttons!.Add(new CustomButtonData());
        cr.ClearBlocksAndButtons();
        scene.Frame(1 / 60.0);
        // The records are emptied completely, even for the undeletable block whose object stays in
        // the scene.
        Assert.Empty(cr.creation_data.blocks!);
        Assert.Empty(cr.creation_data.custom_buttons!);
        Assert.Equal(new[] { "root_cube", "anchor plate" }, cr.transform.children.Select(c => c.name));
        Assert.True(keep.IsAlive);
    }

    [Fact]
    public void Clearing_the_creation_leaves_one_fresh_root_cube_and_an_empty_record()
    {
        var (scene, cr) = MakeCreation();
        using var _ = scene;
        var oldRoot = cr.root_cube_inst;
        Place(cr, "cube");
        // Both flags are set away from their cleared state so that the reset done by ClearCreation
        // can be seen.
        cr.inited = true;
        cr.creation_data.is_static = true;
        cr.ClearCreation(true);
        scene.Frame(1 / 60.0);
        Assert.False(cr.inited);
        // The old root cube and the placed cube are gone by now, and the new root is the only
        // child.
        Assert.Equal(1, cr.transform.childCount);
        Assert.NotSame(oldRoot, cr.root_cube_inst);
        Assert.Equal(new[] { cr.root_cube_inst }, cr.creation_objects);
        Assert.Equal("root_cube", cr.root_cube_inst!.name);
        Assert.Empty(cr.creation_data.blocks!);
        Assert.False(cr.creation_data.is_static);
    }

    [Fact]
    public void A_block_record_takes_name_colour_id_player_and_placement()
    {
        var (scene, cr) = MakeCreation();
        using var _ = scene;
        // Moving the creation off the origin separates local from world placement: the block is at
        // (5, 1, 0) in the world, but the record must hold (0, 1, 0).
        cr.transform.position = new System.Numerics.Vector3(5, 0, 0);
        var b = scene.CreateObject("wedge", cr.gameObject);
        b.transform.localPosition = new System.Numerics.Vector3(0, 1, 0);
        b.transform.rotation = MathUtil.Euler(0, 90, 0);
        var info = b.AddComponent<obj_info>();
        info.user_id = "PLAYER";
        info.obj_color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        b.AddComponent<obj_id>().SetID("");
        var rec = cr.AddCreationBlock(info);
        Assert.Equal(("wedge", "PLAYER", b.GetComponent<obj_id>()!.id), (rec.name, rec.user_id, rec.id));
        // The red, green and blue values are kept, while the alpha of 0.5 is recorded as 1.
        Assert.Equal((0.2f, 0.4f, 0.6f, 1f), (rec.color!.r, rec.color.g, rec.color.b, rec.color.a));
        Assert.Equal((0f, 1f, 0f), (rec.trs!.xp, rec.trs.yp, rec.trs.zp));
        // A block carrying only obj_info and obj_id is recorded with -1 for both speed and
        // velocity.
        Assert.Equal((-1f, -1f), (rec.speed, rec.velocity));
        Assert.Equal(1f, rec.trs.xs);
    }
}
