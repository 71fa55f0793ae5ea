/*
 * Feeds key, mouse and touch events to an InputState and checks what a frame sees of them. Events
 * given between frames show up at the next BeginFrame, which also ends the one-frame signals of
 * the frame before, so each test alternates between feeding and BeginFrame. Press and release
 * calls may both land in one frame, while taps and reported events are spread so that the release
 * comes a frame after its press. The last tests pin key numbers and display names.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// One key over four frames: down and held, held only, up, then nothing.
    /// </summary>
    [Fact]
    public void Keys_report_down_held_and_up_in_their_frames()
    {
        var input = new InputState();
        input.PressKey(KeyCode.W);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.W) && input.GetKey(KeyCode.W) && !input.GetKeyUp(KeyCode.W));
        input.BeginFrame();
        Assert.True(!input.GetKeyDown(KeyCode.W) && input.GetKey(KeyCode.W));
        input.ReleaseKey(KeyCode.W);
        input.BeginFrame();
        Assert.True(input.GetKeyUp(KeyCode.W) && !input.GetKey(KeyCode.W));
        input.BeginFrame();
        Assert.False(input.GetKeyUp(KeyCode.W));
    }

    /// <summary>
    /// Down and up are both true in one frame while held is false, so code that only asks whether
    /// the button is held misses such a click.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_frames_is_still_seen()
    {
        var input = new InputState();
        input.PressMouse(0);
        input.ReleaseMouse(0);
        input.BeginFrame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void A_tap_is_a_press_in_one_frame_and_its_release_in_the_next()
    {
        var input = new InputState();
        input.TapKey(KeyCode.Return);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.Return));
        Assert.True(input.GetKey(KeyCode.Return));
        Assert.False(input.GetKeyUp(KeyCode.Return));
        // Nothing was fed since the last frame; the release comes from the tap itself, which kept
        // it back for this frame.
        input.BeginFrame();
        Assert.False(input.GetKeyDown(KeyCode.Return));
        Assert.False(input.GetKey(KeyCode.Return));
        Assert.True(input.GetKeyUp(KeyCode.Return));
        input.BeginFrame();
        Assert.False(input.GetKeyUp(KeyCode.Return));

        // A tap while the key is held from before is a press and release like any other.
        input.PressKey(KeyCode.W);
        input.BeginFrame();
        // W is already held here. The first BeginFrame after the tap takes its press, the second
        // its release, which also ends the older hold although ReleaseKey was never called.
        input.TapKey(KeyCode.W);
        input.BeginFrame();
        input.BeginFrame();
        Assert.True(input.GetKeyUp(KeyCode.W));
        Assert.False(input.GetKey(KeyCode.W));
    }

    [Fact]
    public void Reported_presses_and_releases_each_reach_a_frame_in_order()
    {
        var input = new InputState();
        // A click quicker than a frame: the press in one frame, the release in the next.
        input.ReportKey(KeyCode.Mouse0, down: true);
        input.ReportKey(KeyCode.Mouse0, down: false);
        input.BeginFrame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonUp(0));
        input.BeginFrame();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));

        // A press that a frame has seen is released in the next frame as usual.
        input.ReportKey(KeyCode.Mouse1, down: true);
        input.BeginFrame();
        // The second frame takes the press out of its first frame, so the release below has
        // nothing to wait for and comes in the very next one.
        input.BeginFrame();
        Assert.True(input.GetMouseButton(1));
        input.ReportKey(KeyCode.Mouse1, down: false);
        input.BeginFrame();
        Assert.True(input.GetMouseButtonUp(1));
        Assert.False(input.GetMouseButton(1));

        // A release of a button never pressed is nothing.
        input.ReportKey(KeyCode.Mouse2, down: false);
        input.BeginFrame();
        Assert.False(input.GetMouseButtonUp(2));
    }

    [Fact]
    public void Touches_go_through_their_phases_with_movement()
    {
        var input = new InputState();
        var phases = new List<(TouchPhase, Vector2)>();
        // Takes one frame and notes the touch in it. The 0 is a place in the list of touches, not
        // a finger id; the finger here is 3.
        void Frame()
        {
            input.BeginFrame();
            phases.Add((input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));
        }
        input.SetTouch(3, new Vector2(100, 100)); Frame();
        Frame();
        // The movement is the new place less the last: (110 - 100, 95 - 100) = (10, -5).
        input.SetTouch(3, new Vector2(110, 95)); Frame();
        input.EndTouch(3); Frame();
        // An ended touch stays listed for one frame as Ended and is gone in the next.
        input.BeginFrame();
        Assert.Equal(0, input.touchCount);
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(10, -5)), (TouchPhase.Ended, Vector2.Zero),
        }, phases);
    }

    [Fact]
    public void Two_fingers_are_listed_in_finger_order_and_cancel_is_reported()
    {
        var input = new InputState();
        // Finger 1 is set first on purpose: the list must follow the finger ids, not the order of
        // arrival.
        input.SetTouch(1, new Vector2(5, 5));
        input.SetTouch(0, new Vector2(1, 1));
        input.BeginFrame();
        Assert.Equal(new[] { 0, 1 }, input.touches.Select(t => t.fingerId));
        input.CancelTouch(1);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Canceled, input.touches.Single(t => t.fingerId == 1).phase);
    }

    [Fact]
    public void Mouse_axes_follow_movement_and_the_ui_test_is_asked()
    {
        var input = new InputState { PointerOverUiTest = p => p.X < 100 };
        input.SetMousePosition(50, 50);
        // This frame makes (50, 50) the place that the next movement is measured from.
        input.BeginFrame();
        Assert.True(input.IsPointerOverUI());
        input.SetMousePosition(250, 40);
        input.AddScroll(2);
        input.BeginFrame();
        // The axes are a tenth of the movement: (250 - 50) * 0.1 = 20 and (40 - 50) * 0.1 = -1.
        // The scroll amount comes through unscaled.
        Assert.Equal(20f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 3);
        Assert.Equal(2f, input.mouseScroll);
        Assert.False(input.IsPointerOverUI());
    }

    /// <summary>
    /// Pins the numbers behind the names, so a reordered enum that shifts them fails here.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, 27, "Esc")]
    [InlineData(KeyCode.A, 97, "A")]
    [InlineData(KeyCode.Alpha1, 49, "1")]
    [InlineData(KeyCode.Space, 32, "Space")]
    [InlineData(KeyCode.UpArrow, 273, "Up")]
    public void Key_codes_are_stable_and_have_display_names(KeyCode k, int code, string display)
    {
        Assert.Equal(code, (int)k);
        Assert.Equal(display, KeyNames.DisplayName(k));
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so the lookup must cope with negative, unused and
    /// extreme values without throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(99999)]
    [InlineData(int.MinValue)]
    public void A_key_code_no_key_has_is_shown_as_a_question_mark(int code)
    {
        Assert.Equal("?", KeyNames.DisplayName((KeyCode)code));
    }
}
