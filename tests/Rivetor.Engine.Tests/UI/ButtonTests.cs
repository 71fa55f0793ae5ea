/*
 * Checks how a Button turns mouse and touch input into press, release and click events, and how
 * its tint and scale show its state. Make builds a button whose events go to a Recorder component,
 * which also logs each Update, so the log shows the order of events and updates within a frame.
 * Input is queued on kit.input and takes effect when a frame runs. Tests that only care about the
 * events filter the update entries out of the log.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The listeners are methods of a component, not lambdas, so that copying a template can
    /// redirect them to the copied component.
    /// </summary>
    private sealed class Recorder : Component
    {
        // Not read-only: copies of the component get their own list.
        public List<string> log = new();
        public void Press() => log.Add("press");
        public void Release() => log.Add("release");
        public void Click() => log.Add("click");
        /// <summary>
        /// Marks where the frame's updates fall among the button events.
        /// </summary>
        protected override void Update() => log.Add("update");
    }

    /// <summary>
    /// The caller gets ownership of the kit and has to dispose it.
    /// </summary>
    private static (UiTestKit kit, Button button, Recorder rec) Make()
    {
        var kit = new UiTestKit();
        var b = Ui.Button(kit.root, "b", "Go");
        UiTestKit.Place(b.gameObject, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 80));
        var rec = kit.scene.CreateObject("controller").AddComponent<Recorder>();
        b.onPress.AddListener(rec.Press);
        b.onRelease.AddListener(rec.Release);
        b.onClick.AddListener(rec.Click);
        kit.Frame();
        // The setup frame has already logged an update; clearing lets each test start from an
        // empty log.
        rec.log.Clear();
        return (kit, b, rec);
    }

    /// <summary>
    /// The button spans 100 to 300 by 100 to 180, so this is its middle.
    /// </summary>
    private static readonly Vector2 Inside = new(200, 140);
    private static readonly Vector2 Away = new(800, 500);

    [Fact]
    public void Mouse_press_and_release_raise_press_release_click_before_the_frames_updates()
    {
        var (kit, _, rec) = Make();
        // A deconstructed variable cannot be declared with using, so a second one takes over the
        // disposal.
        using var _k = kit;
        kit.input.SetMousePosition(Inside);
        kit.input.PressMouse(0);
        kit.Frame();
        kit.input.ReleaseMouse(0);
        kit.Frame();
        // Both frames log their events before their update, so an Update can rely on what the
        // click has done in the same frame.
        Assert.Equal(["press", "update", "release", "click", "update"], rec.log);
    }

    [Fact]
    public void Release_away_from_the_button_releases_without_a_click()
    {
        var (kit, _, rec) = Make();
        using var _k = kit;
        kit.input.SetTouch(2, Inside);
        kit.Frame();
        // The finger stays down while it leaves. The button still gets its release later, but a
        // click needs the lift to happen over it.
        kit.input.SetTouch(2, Away);
        kit.Frame();
        kit.input.EndTouch(2);
        kit.Frame();
        Assert.Equal(["press", "release"], rec.log.Where(s => s != "update"));
    }

    [Fact]
    public void Tap_and_quick_click_in_one_frame_both_click()
    {
        var (kit, _, rec) = Make();
        using var _k = kit;
        kit.Tap(0, Inside);
        kit.input.SetMousePosition(Inside);
        kit.input.PressMouse(0);
        // The button goes down and up before the frame runs. Looking only at the state at that
        // frame would miss the click, so both changes must be kept.
        kit.input.ReleaseMouse(0);
        kit.Frame();
        Assert.Equal(["press", "release", "click", "press", "release", "click"], rec.log.Where(s => s != "update"));
    }

    [Fact]
    public void Two_fingers_on_two_buttons_are_independent()
    {
        var (kit, b, rec) = Make();
        using var _k = kit;
        var b2 = Ui.Button(kit.root, "b2", "Two");
        // The second button spans 400 to 600 by 100 to 180, with the second finger on its middle
        // at (500, 140).
        UiTestKit.Place(b2.gameObject, new Vector2(0, 0), new Vector2(400, 100), new Vector2(200, 80));
        var log2 = new List<string>();
        b2.onPress.AddListener(() => log2.Add("press"));
        b2.onRelease.AddListener(() => log2.Add("release"));
        kit.input.SetTouch(0, Inside);
        kit.input.SetTouch(1, new Vector2(500, 140));
        kit.Frame();
        Assert.True(b.isPressed);
        Assert.True(b2.isPressed);
        kit.input.EndTouch(1);
        kit.Frame();
        // Lifting finger 1 must not end the press that finger 0 holds.
        Assert.True(b.isPressed);
        Assert.False(b2.isPressed);
        Assert.Equal(["press", "release"], log2);
        Assert.Equal(["press"], rec.log.Where(s => s != "update"));
    }

    [Fact]
    public void Not_interactable_button_raises_nothing_and_looks_disabled()
    {
        var (kit, b, rec) = Make();
        using var _k = kit;
        b.interactable = false;
        kit.Click(Inside);
        Assert.DoesNotContain(rec.log, s => s != "update");
        // Gives the tint time to finish its change to the disabled colour.
        kit.Frame(10);
        Assert.Equal(b.colors.disabledColor, b.GetComponent<Panel>()!.stateTint);

        b.interactable = true;
        // The button's own flag is on again, so the group alone has to block the click.
        b.gameObject.AddComponent<CanvasGroup>().interactable = false;
        kit.Click(Inside);
        Assert.DoesNotContain(rec.log, s => s != "update");
    }

    [Fact]
    public void Hover_and_press_change_the_tint_and_press_shrinks_the_button()
    {
        var (kit, b, _) = Make();
        using var _k = kit;
        var panel = b.GetComponent<Panel>()!;
        kit.input.SetMousePosition(Inside);
        // The highlight is checked after ten frames, whereas the pressed look below must be there
        // after a single one.
        kit.Frame(10);
        Assert.Equal(b.colors.highlightedColor, panel.stateTint);
        kit.input.PressMouse(0);
        kit.Frame();
        Assert.Equal(b.colors.pressedColor, panel.stateTint);
        Assert.Equal(b.pressScale, b.rectTransform.visualScale);
        kit.input.ReleaseMouse(0);
        // The pointer leaves as well, otherwise the tint would settle on the highlight instead of
        // the normal colour.
        kit.input.SetMousePosition(Away);
        kit.Frame(20);
        Assert.Equal(b.colors.normalColor, panel.stateTint);
        Assert.Equal(1f, b.rectTransform.visualScale, 4);
    }

    [Fact]
    public void Copied_button_calls_the_copied_component_and_keeps_its_own_listeners()
    {
        using var kit = new UiTestKit();
        var template = kit.scene.CreateTemplate("entry");
        var rec = template.AddComponent<Recorder>();
        var b = Ui.Button(template, "btn", "X");
        UiTestKit.Place(b.gameObject, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 80));
        b.onClick.AddListener(rec.Click);

        var copy = kit.scene.Instantiate(template, kit.root.transform);
        var copyRec = copy.GetComponent<Recorder>()!;
        var copyButton = copy.transform.Find("btn")!.gameObject.GetComponent<Button>()!;
        Assert.NotSame(b.onClick, copyButton.onClick);
        copyButton.onClick.AddListener(() => copyRec.log.Add("extra"));
        // The extra listener went to the copy only. A shared event object would give 2 here.
        Assert.Equal(1, b.onClick.listenerCount);

        kit.Click(Inside);
        // The listener was added with the template's recorder as its target, yet the copy's
        // recorder gets the call.
        Assert.Equal(["click", "extra"], copyRec.log.Where(s => s != "update"));
        // Unfiltered on purpose: the template must not even have had an Update.
        Assert.Empty(rec.log);
    }

    [Fact]
    public void Failing_listener_is_logged_and_later_events_still_arrive()
    {
        var (kit, b, rec) = Make();
        using var _k = kit;
        // Make added rec.Press first, so press is logged before this listener throws. The point is
        // that release and click still follow.
        b.onPress.AddListener(() => throw new InvalidOperationException("boom"));
        kit.Click(Inside);
        Assert.Equal(["press", "release", "click"], rec.log.Where(s => s != "update"));
    }
}
