/*
 * Builds one creation for each catalogue template that contains an IAssemblyPart, with that block
 * on top of the root cube, then assembles them and checks the body each part received. The
 * creations are all placed first and share the same frames, and InitCreation runs afterwards on
 * each one.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.Tests.Game;

namespace Rivetor.Tests.Physics;

/// <summary>Parts that act on a body set themselves up when their creation is assembled, whatever block carries them.</summary>
public class AssemblyPartsTests
{
    [Fact]
    public void Every_catalogue_block_with_a_part_assembled_on_a_root_cube_hands_the_part_its_body()
    {
        using var g = new GameFixture();
        var templates = g.cons.all_objs.Where(t => t.GetComponentsInChildren<IAssemblyPart>(includeInactive: true).Count > 0).ToList();
        // Without this, an empty catalogue match would let the loops below pass having checked
        // nothing.
        Assert.NotEmpty(templates);
        var creations = new List<(string name, creation cr)>();
        for (int i = 0; i < templates.Count; i++)
        {
            // Roots stand 12 apart along X (40, 52, 64 and so on), which keeps neighbouring
            // creations separate.
            var go = g.scene.Instantiate(g.cons.creation_template!, new Vector3(40 + 12 * i, 30, 60), Quaternion.Identity);
            var cr = go.GetComponent<creation>()!;
            // PlaceOn is given no creation, so the current one is switched before each placement.
            g.cons.cur_creation = cr;
            g.PlaceOn(GameFixture.Facing(cr.root_cube_inst!, Vector3.UnitY), templates[i].name);
            creations.Add((templates[i].name, cr));
        }
        g.Frame(2);
        foreach (var (name, cr) in creations)
        {
            cr.InitCreation();
            var parts = cr.GetComponentsInChildren<IAssemblyPart>();
            Assert.True(parts.Count > 0, $"{name}: no part in the assembled creation");
            foreach (var part in parts)
            {
                var body = part.AssembledBody;
                Assert.True(body != null, $"{name}: {part.GetType().Name} has no body after assembly");
                Assert.True(((Component)part).transform.IsChildOf(body!.transform), $"{name}: {part.GetType().Name} acts on a body that does not carry it");
            }
        }
    }
}
