/*
 * Checks Animator, whose clips move, scale or fade a RectTransform and raise an event at a turning
 * point. A trigger clip runs out to its pose and back home, while a bool clip runs to one of two
 * poses and stays there. Time comes from the scene's frames at 60 a second, so the tests turn
 * durations into frame counts and compare the frame in which an event arrived. Triggers and bools
 * are set by name on the Animator, and the results are read from the animated values of the
 * target.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class AnimatorTests
{
    [Fact]
    public void Trigger_calls_its_event_at_the_turning_point_on_the_frame_clock()
    {
        using var kit = new UiTestKit();
        var panel = Ui.Panel(kit.root, "lists", Color.White);
        var anim = kit.root.AddComponent<Animator>();
        // The panel is at -300 at the turn, 0.25 s in, and back at zero after 0.5 s.
        var clip = anim.AddTrigger("open", duration: 0.5f, turnTime: 0.25f).Move(panel.rectTransform, new Vector2(-300, 0));
        var turns = new List<long>();
        // Recording the frame number pins down when the turn came as well as how often.
        clip.onTurn.AddListener(() => turns.Add(kit.scene.Time.frameCount));
        var button = Ui.Button(kit.root, "cat", "Cubes");
        UiTestKit.Place(button.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        button.onClick.AddListener(() => anim.SetTrigger("open"));
        kit.Frame();
        // The click is handled in the next frame, start + 1, which already counts as the first
        // frame of the clip.
        long start = kit.scene.Time.frameCount;

        // The click lands at the start of a frame; that frame's time counts.
        kit.input.SetMousePosition(50, 25);
        kit.input.PressMouse(0);
        kit.input.ReleaseMouse(0);
        kit.Frame();
        Assert.True(anim.IsPlaying("open"));
        kit.Frame(13); // 14 frames: 0.2333 s
        Assert.Empty(turns);
        Assert.True(panel.rectTransform.animatedOffset.X < -250);
        kit.Frame(); // 15 frames: 0.25 s
        // 15 / 60 = 0.25 s is the first frame to reach the turning time, so the event comes in
        // that frame and not one later.
        Assert.Equal([start + 15], turns);
        Assert.Equal(-300f, panel.rectTransform.animatedOffset.X, 3);
        // 15 + 14 = 29 frames are about 0.483 s, just short of the end.
        kit.Frame(14);
        Assert.True(anim.IsPlaying("open"));
        kit.Frame(); // 30 frames: 0.5 s, back home
        Assert.False(anim.IsPlaying("open"));
        Assert.Equal(Vector2.Zero, panel.rectTransform.animatedOffset);
        Assert.Single(turns);
    }

    [Fact]
    public void Trigger_again_while_running_turns_once_more_and_reads_the_latest_state()
    {
        using var kit = new UiTestKit();
        var anim = kit.root.AddComponent<Animator>();
        int category = 0;
        var seen = new List<int>();
        // The listener reads category when the turn happens, not when the trigger is set. The turn
        // comes after 0.2 s, or 12 frames.
        anim.AddTrigger("open", 0.4f, 0.2f).onTurn.AddListener(() => seen.Add(category));
        kit.Frame();
        category = 1;
        anim.SetTrigger("open");
        // Six frames are 0.1 s, so the second trigger arrives before the first run has turned.
        kit.Frame(6);
        category = 2;
        anim.SetTrigger("open");
        kit.Frame(60);
        // The value 1 is never seen: the second trigger replaces the waiting turn and does not add
        // another.
        Assert.Equal([2], seen);
        category = 3;
        anim.SetTrigger("open");
        kit.Frame(60);
        Assert.Equal([2, 3], seen);
    }

    [Fact]
    public void Bool_slides_in_and_out_and_turns_in_each_direction()
    {
        using var kit = new UiTestKit();
        var palette = Ui.Panel(kit.root, "pallete", Color.White);
        var anim = kit.root.AddComponent<Animator>();
        // 0.2 s are 12 frames with the turn after 6. Move and Fade share the clip and so run on
        // the same timing.
        var clip = anim.AddBool("open", duration: 0.2f, turnTime: 0.1f).Move(palette.rectTransform, new Vector2(400, 0)).Fade(palette.rectTransform, 0.5f);
        var turns = new List<(bool, long)>();
        clip.onTurnBool.AddListener(v => turns.Add((v, kit.scene.Time.frameCount)));
        kit.Frame();
        long f0 = kit.scene.Time.frameCount;
        anim.SetBool("open", !anim.GetBool("open"));
        kit.Frame(12);
        Assert.Equal(400f, palette.rectTransform.animatedOffset.X, 3);
        // The test adds no CanvasGroup itself; the fade is read from the one found on the panel.
        Assert.Equal(0.5f, palette.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal([(true, f0 + 6)], turns);

        anim.SetBool("open", !anim.GetBool("open"));
        kit.Frame(12);
        Assert.Equal(Vector2.Zero, palette.rectTransform.animatedOffset);
        // The way back starts after frame f0 + 12 and turns 6 frames later, this time passing
        // false.
        Assert.Equal((false, f0 + 12 + 6), turns[^1]);
        // The pose moves the hit area with the panel.
        anim.JumpBool("open", true);
        // No frame has run since the jump, so the pose must be applied at once, and exactly.
        Assert.Equal(400f, palette.rectTransform.animatedOffset.X);
    }

    [Fact]
    public void Copied_animator_drives_the_copied_panel()
    {
        using var kit = new UiTestKit();
        var t = kit.scene.CreateTemplate("window");
        t.RectTransform();
        var inner = Ui.Panel(t, "inner", Color.White);
        var anim = t.AddComponent<Animator>();
        // The clip points at the template's own inner panel. Copying has to point it at the copied
        // one, or the copy would scale the template.
        anim.AddBool("open", 0.1f).Scale(inner.rectTransform, 0.5f);
        var copy = kit.scene.Instantiate(t, kit.root.transform);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.JumpBool("open", true);
        Assert.Equal(0.5f, copy.transform.Find("inner")!.gameObject.RectTransform().animatedScale);
        // The template keeps both its pose and its state.
        Assert.Equal(1f, inner.rectTransform.animatedScale);
        Assert.False(anim.GetBool("open"));
    }
}
