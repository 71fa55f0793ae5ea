/*
 * Follows a press of Play through the waiting state of the constructor. With at least
 * play_next_frame_blocks blocks the press only closes the building interface and sets PlayWaiting;
 * the first frame after it begins the assembly, and the second gives the creation its bodies and
 * joints and shows the controls. Below that number InitCreation does all of it within the call.
 * The tests set the threshold to 3 or to 2000 to send the same car down either path, then compare
 * what comes out.
 */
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
        // The creation gets a copy of the example record, so edits made in a test stay out of the
        // example. The threshold is set last, once the car is built and open for editing; the
        // caller disposes the fixture.
        var g = new GameFixture();
        g.cons.cur_creation = g.first;
        g.cons.CreateCreation(g.first, RecordValidation.Copy(Examples.Record(g.cons, "car")!));
        g.Frame(3);
        g.Edit(g.first);
        g.cons.play_next_frame_blocks = largeFrom;
        return g;
    }

    /// <summary>
    /// Counts the clicks since the fixture began, so tests compare it with an earlier count.
    /// </summary>
    private static int Clicks(GameFixture g) => g.aud.played.Count(s => s == SoundType.click);

    [Fact]
    public void The_press_answers_in_its_frame_and_the_creation_is_played_in_the_next()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        int clicks = Clicks(g);
        var play = g.parts.ui.play_button.gameObject;
        // A real press through the input, with a frame for each of pointer, button down and button
        // up, so that the button itself calls the constructor.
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
        // The anchors are off with the building interface: their markers go at once.
        var anchors = cr.GetComponentsInChildren<anhor>(includeInactive: true);
        Assert.NotEmpty(anchors);
        Assert.All(anchors, a => Assert.False(a.gameObject.activeSelf));
        // Positions and rotations are kept to show that the frame of preparation moves nothing.
        var poses = cr.creation_objects.Select(o => (o.transform.position, o.transform.rotation)).ToList();

        // The walks take the next frame: the creation stands as it was built, without bodies.
        g.Frame();
        Assert.True(g.cons.PlayWaiting);
        Assert.True(cr.assembly_begun);
        Assert.False(cr.inited);
        Assert.Empty(cr.GetComponentsInChildren<Rigidbody>());
        Assert.Equal(poses, cr.creation_objects.Select(o => (o.transform.position, o.transform.rotation)).ToList());
        Assert.False(g.cons.creation_controls.activeSelf);

        g.Frame();
        Assert.False(g.cons.PlayWaiting);
        Assert.False(cr.assembly_begun);
        Assert.True(cr.inited);
        Assert.True(g.cons.creation_controls.activeSelf);
        Assert.NotEmpty(g.cons.creation_controls_root.GetComponentsInChildren<Rivetor.Controls.custom_button>());
        // The press sounded once, when it answered.
        Assert.Equal(clicks + 1, Clicks(g));
        Assert.NotEmpty(cr.GetComponentsInChildren<Rigidbody>());
        // By now the anchors are gone altogether, not just inactive as they were while the press
        // waited.
        Assert.Empty(cr.GetComponentsInChildren<anhor>(includeInactive: true));
    }

    [Fact]
    public void A_second_press_while_one_waits_adds_nothing_and_a_small_creation_plays_at_once()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        g.cons.InitCreation();
        // The second call comes while the first still waits; a third follows after a frame, when
        // the assembly has begun.
        g.cons.InitCreation();
        Assert.False(cr.inited);
        g.Frame();
        g.cons.InitCreation();
        Assert.False(cr.inited);
        g.Frame();
        Assert.True(cr.inited);
        // A press wrongly kept for later would build joints again in the next frames, so the count
        // is taken now and once more three frames on.
        int joints = cr.GetComponentsInChildren<ConfigurableJoint>().Count;
        g.Frame(3);
        Assert.Equal(joints, cr.GetComponentsInChildren<ConfigurableJoint>().Count);

        using var small = CarToPlay(largeFrom: 2000);
        small.cons.InitCreation();
        Assert.True(small.first.inited);
        Assert.False(small.cons.PlayWaiting);
    }

    [Fact]
    public void A_creation_another_takes_over_from_is_still_played_and_the_creation_menu_shows()
    {
        using var g = CarToPlay(largeFrom: 3);
        var cr = g.first;
        g.cons.InitCreation();
        Assert.True(g.cons.PlayWaiting);
        // The creation loses its place as the current one while its press waits. The waiting play
        // has to remember its own creation, and the selection menu shows in place of the controls.
        g.cons.cur_creation = null;
        g.Frame(2);
        Assert.False(g.cons.PlayWaiting);
        Assert.True(cr.inited);
        Assert.False(g.cons.creation_controls.activeSelf);
        Assert.True(g.cons.creation_select.activeSelf);
    }

    [Fact]
    public void Played_over_two_frames_a_creation_gets_the_same_bodies_masses_and_joints_as_played_at_once()
    {
        using var later = CarToPlay(largeFrom: 3);
        using var now = CarToPlay(largeFrom: 2000);
        later.cons.InitCreation();
        now.cons.InitCreation();
        // Two frames are what the waiting path needs; the other car was ready when InitCreation
        // returned.
        later.Frame(2);
        Assert.True(later.first.inited && now.first.inited);
        Assert.Equal(PlayedForm(now.first), PlayedForm(later.first));
    }

    // Each body with its blocks' ids, mass and whether it is held still; each joint with its two bodies, anchor and axis.
    private static List<string> PlayedForm(Rivetor.Physics.creation cr)
    {
        static string Id(GameObject go) => go.GetComponent<obj_id>()?.id ?? go.name;
        // A joint without a connected body holds to the world, so null gets a name of its own.
        string Body(Rigidbody? rb) => rb == null ? "world" : string.Join(",", Blocks(rb));
        // A body's children may include blocks that belong to another body below it, so a block
        // counts only if its nearest body is this one. The ids are sorted, so the order of the
        // blocks inside a body does not matter.
        List<string> Blocks(Rigidbody rb) => rb.GetComponentsInChildren<obj_id>().Where(b => b.GetComponentInParent<Rigidbody>() == rb).Select(b => Id(b.gameObject)).Order().ToList();
        var form = cr.GetComponentsInChildren<Rigidbody>().Select(rb => $"body {Body(rb)} mass {rb.mass} kinematic {rb.isKinematic}").ToList();
        form.AddRange(cr.GetComponentsInChildren<ConfigurableJoint>().Select(j =>
            $"joint {Body(j.GetComponent<Rigidbody>())} to {Body(j.connectedBody)} at {j.anchor} about {j.axis}"));
        // Guards against a match between two nearly empty lists, which would prove nothing.
        Assert.True(form.Count > 3, string.Join("; ", form));
        return form;
    }
}
