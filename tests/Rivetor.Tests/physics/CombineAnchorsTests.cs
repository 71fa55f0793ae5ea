/*
 * Checks that combine_anchors merges the meshes of a block's anchors into one drawn mesh while the
 * anchors keep their positions and the block still finds its neighbours.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Physics;

public class CombineAnchorsTests
{
    [Fact]
    public void Many_anchors_are_drawn_as_one_mesh_without_moving_and_the_block_still_links()
    {
        using var k = new PlayKit(s =>
        {
            var t = TestBlocks.Cube(s, "studded");
            var marker = MeshBuilder.Box(0.2f);
            // Each anchor gets the same small box, so the merged vertex count can be compared with
            // a multiple of one box.
            foreach (var a in t.GetComponentsInChildren<anhor>(includeInactive: true))
                (a.GetComponent<MeshRenderer>() ?? a.gameObject.AddComponent<MeshRenderer>()).mesh = marker;
            t.AddComponent<combine_anchors>();
        });
        var cr = k.NewCreation(Vector3.Zero);
        var block = k.Place(cr, "studded", new Vector3(0, 1, 0));
        // Taken before the frame in which the anchors are merged, so it holds the six original
        // positions only.
        var before = block.GetComponentsInChildren<anhor>().Select(a => a.transform.position).ToList();
        k.Frames(1);

        var anchors = block.GetComponentsInChildren<anhor>();
        var combined = anchors.Single(a => a.name == "combined");
        Assert.Equal(GameLayers.Joints, combined.gameObject.layer);
        // The merged object is itself an anhor and hangs under one of the six anchors, which
        // leaves five to hang below it.
        var first = combined.transform.parent!;
        Assert.Equal(first.position, combined.transform.position);
        var drawn = combined.GetComponent<MeshRenderer>()!;
        Assert.Equal(6 * MeshBuilder.Box(0.2f).vertexCount, drawn.mesh!.vertexCount);
        // The separate markers stay in place but are switched off, otherwise each would be drawn
        // twice.
        Assert.All(anchors.Where(a => a != combined), a => Assert.False(a.GetComponent<MeshRenderer>()!.enabled));
        Assert.Equal(before, anchors.Where(a => a != combined).Select(a => a.transform.position));
        // Every other anchor now hangs below the merged mesh.
        Assert.Equal(5, anchors.Count(a => a.transform.parent == combined.transform));
        Assert.Contains(cr.root_cube_inst!, block.GetComponent<object_nebrhods>()!.nebrhoods);
    }
}
