using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Records;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Game;

/// <summary>A press of Play on a large creation answers at once and plays the creation the frame after.</summary>
public sealed class PlayPressTests
{
    // The car, built and counted as large.
    private static GameFixture CarToPlay(int largeFrom)
    {
        var g = new GameFixture();
        g.cons.cur_creation = g.first;
        g.cons.CreateCreation(g.first, RecordValidation.Copy(Examples.Record(g.cons, "car")!));
        g.Frame(3);
        g.Edit(g.first);
        g.cons.play_next_frame_blocks = largeFrom;
        return g;
    }

    private static int Clicks(GameFixture g) => g.aud.played.Count(s => s == SoundType.click);

    [Fact]
    public void The_press_answers_in_its_frame_and_the_creation_is_played_in_the_next()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        int clicks = Clicks(g);
        var play = g.parts.ui.play_button.gameObject;
        g.scene.Input.SetMousePosition(g.CentreOf(play));
        g.Frame();
        g.scene.Input.PressMouse(0);
        g.Frame();
        g.scene.Input.ReleaseMouse(0);
        // The frames go one by one until the press answers.
        for (int i = 0; i < 3 && !g.cons.PlayWaiting; i++) g.Frame();
        Assert.True(g.cons.PlayWaiting);
        Assert.Equal(EditorState.Wait, g.cons.state);
        Assert.False(g.cons.constructor_gui.activeSelf);
        Assert.False(cr.inited);
        Assert.False(g.cons.creation_controls.activeSelf);
        Assert.Equal(clicks + 1, Clicks(g));

        g.Frame();
        Assert.False(g.cons.PlayWaiting);
        Assert.True(cr.inited);
        Assert.True(g.cons.creation_controls.activeSelf);
        Assert.NotEmpty(g.cons.creation_controls_root.GetComponentsInChildren<Rivetor.Controls.custom_button>());
        // The press sounded once, when it answered.
        Assert.Equal(clicks + 1, Clicks(g));
        Assert.NotEmpty(cr.GetComponentsInChildren<Rigidbody>());
    }

    [Fact]
    public void A_second_press_while_one_waits_adds_nothing_and_a_small_creation_plays_at_once()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        g.cons.InitCreation();
        g.cons.InitCreation();
        Assert.False(cr.inited);
        g.Frame();
        Assert.True(cr.inited);
        int joints = cr.GetComponentsInChildren<ConfigurableJoint>().Count;
        g.Frame(3);
        Assert.Equal(joints, cr.GetComponentsInChildren<ConfigurableJoint>().Count);

        using var small = CarToPlay(largeFrom: 2000);
        small.cons.InitCreation();
        Assert.True(small.first.inited);
        Assert.False(small.cons.PlayWaiting);
    }

    [Fact]
    public void A_creation_taken_away_before_its_turn_is_not_played_and_building_goes_on()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        g.cons.InitCreation();
        Assert.True(g.cons.PlayWaiting);
        g.cons.cur_creation = null;
        g.Frame();
        Assert.False(g.cons.PlayWaiting);
        Assert.False(cr.inited);
        Assert.Equal(EditorState.Building, g.cons.state);
        Assert.True(g.cons.constructor_gui.activeSelf);
    }
}
