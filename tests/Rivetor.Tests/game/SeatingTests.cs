using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Tests.Game;

/// <summary>A loaded creation is set down on what lies under it, wherever the creation before it stood.</summary>
public class SeatingTests
{
    // The bridge's deck: flat, its top two units up, wide enough for the example car.
    private static readonly Vector3 OverTheDeck = new(-6, 0, -34);
    private const float DeckTop = 2f;

    [Theory]
    [InlineData(12f)]
    [InlineData(4.5f)]
    [InlineData(2.2f)]
    public void A_loaded_car_rests_its_wheels_on_the_ground_under_it_however_high_the_creation_before_it_stood(float height)
    {
        using var g = new GameFixture();
        g.first.transform.position = OverTheDeck with { Y = height };
        g.cons.cur_creation = g.first;
        g.cons.LoadCreation("car");
        g.Frame(2);
        Assert.Equal(7, g.first.creation_objects.Count);
        float lowest = g.first.GetComponentsInChildren<Collider>()
            .Where(c => !c.isTrigger && c.gameObject.layer != SceneSetup.GameLayers.Anchors)
            .Min(c => c.bounds.min.Y);
        Assert.InRange(lowest, DeckTop - 0.01f, DeckTop + 0.01f);
        // Set straight down: neither moved sideways nor turned.
        Assert.Equal(OverTheDeck.X, g.first.transform.position.X, 4);
        Assert.Equal(OverTheDeck.Z, g.first.transform.position.Z, 4);
        Assert.Equal(Quaternion.Identity, g.first.transform.rotation);
    }
}
