using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Tests.Game;

/// <summary>A loaded creation is set down on what lies under it, wherever the creation before it stood.</summary>
public class SeatingTests
{
    // The bridge's deck: flat, its top two units up, wide enough for the example car.
    private static readonly Vector3 OverTheDeck = new(-6, 0, -34);
    private const float DeckTop = 2f;

    /// <summary>A game whose current creation stands <paramref name="height"/> up over the deck.</summary>
    private static GameFixture OverTheDeckAt(float height)
    {
        var g = new GameFixture();
        g.first.transform.position = OverTheDeck with { Y = height };
        g.cons.cur_creation = g.first;
        return g;
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(4.5f)]
    [InlineData(2.2f)]
    public void A_loaded_car_rests_its_wheels_on_the_ground_under_it_however_high_the_creation_before_it_stood(float height)
    {
        using var g = OverTheDeckAt(height);
        g.cons.LoadCreation("car");
        g.Frame(2);
        Assert.Equal(7, g.first.creation_objects.Count);
        Assert.InRange(Lowest(g.first), DeckTop - 0.01f, DeckTop + 0.01f);
        // Set straight down: neither moved sideways nor turned.
        Assert.Equal(OverTheDeck.X, g.first.transform.position.X, 4);
        Assert.Equal(OverTheDeck.Z, g.first.transform.position.Z, 4);
        Assert.Equal(Quaternion.Identity, g.first.transform.rotation);
    }

    private static float Lowest(Rivetor.Physics.creation cr) => cr.GetComponentsInChildren<Collider>()
        .Where(c => !c.isTrigger && c.gameObject.layer != SceneSetup.GameLayers.Anchors)
        .Min(c => c.bounds.min.Y);

    [Theory]
    [InlineData(12f)]
    [InlineData(2.2f)]
    public void A_car_made_over_several_frames_stands_where_it_comes_to_rest_from_its_first_frame(float height)
    {
        using var g = OverTheDeckAt(height);
        g.cons.rebuild_blocks_per_frame = 2;
        g.cons.LoadCreation("car");
        g.Frame(2);
        Assert.True(g.first.rebuilding);
        var early = g.first.transform.position;
        g.Frame(12);
        Assert.False(g.first.rebuilding);
        Assert.Equal(7, g.first.creation_objects.Count);
        Assert.InRange(Lowest(g.first), DeckTop - 0.01f, DeckTop + 0.01f);
        Assert.Equal(early, g.first.transform.position);
    }

    [Fact]
    public void A_round_block_turned_at_the_bottom_of_a_creation_made_over_several_frames_still_rests_on_the_ground()
    {
        using var g = OverTheDeckAt(9);
        g.cons.rebuild_blocks_per_frame = 1;
        // A ball hung a unit below the root cube, turned 45°: the box round its look, turned with it, reaches lower
        // than the ball does.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var record = new Rivetor.Records.ConstructionSave
        {
            name = "hanging ball",
            blocks =
            [
                new Rivetor.Records.ConstructionBlock { name = "ball", trs = new Rivetor.Records.TRS { yp = -2, xa = turned.X, ya = turned.Y, za = turned.Z, wa = turned.W, xs = 1, ys = 1, zs = 1 } },
                new Rivetor.Records.ConstructionBlock { name = "cube", trs = new Rivetor.Records.TRS { xp = 1, wa = 1, xs = 1, ys = 1, zs = 1 } },
            ],
        };
        g.cons.CreateCreation(g.first, record, seat: true);
        g.Frame(8);
        Assert.False(g.first.rebuilding);
        Assert.Equal(3, g.first.creation_objects.Count);
        Assert.InRange(Lowest(g.first), DeckTop - 0.01f, DeckTop + 0.01f);
    }
}
