/*
 * Checks which element UiSystem finds under a point, and what IsPointerOverUI answers for the
 * mouse and for single fingers. The Fixture builds a window with a button, a hidden dialog above
 * both and a label, and the sample points are worked out from that layout on a 1280 by 720 canvas
 * with y going up. Raycasts and pointer questions look at the scene as it is at the call, so
 * several tests change visibility or flags and ask again without a frame. Clicks, in contrast, go
 * through the input and show up as button events.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// A window (panel, 400×300 at the centre) holding a button; a second, hidden window on top of it;
    /// a text label at the top-left that is no raycast target.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiTestKit kit = new();
        public readonly Panel window;
        public readonly Button button;
        public readonly Panel hidden;
        public readonly Text label;

        public Fixture()
        {
            window = Ui.Panel(kit.root, "window", Color.White);
            // Centred on (640, 360), the window spans 440 to 840 by 210 to 510.
            UiTestKit.Place(window.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            button = Ui.Button(window.gameObject, "ok", "OK");
            // The button is centred on (740, 360) and spans 690 to 790 by 335 to 385.
            UiTestKit.Place(button.gameObject, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(100, 50));
            hidden = Ui.Panel(kit.root, "dialog", Color.White);
            // Made after the window and therefore drawn above it. It spans 590 to 890 across and
            // covers the whole button once it is shown.
            UiTestKit.Place(hidden.gameObject, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(300, 300));
            hidden.gameObject.SetActive(false);
            label = Ui.Text(kit.root, "label", "Hello");
            // Anchored at the top left, the label spans 0 to 200 by 670 to 720.
            UiTestKit.Place(label.gameObject, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 50));
            kit.Frame();
        }

        public void Dispose() => kit.Dispose();
    }

    /// <summary>
    /// The canvas centre plus the button's offset of 100.
    /// </summary>
    private static readonly Vector2 OnButton = new(740, 360);
    /// <summary>
    /// Left of both the button, which starts at 690, and the dialog, which starts at 590, so only
    /// the window can be hit.
    /// </summary>
    private static readonly Vector2 OnWindowOnly = new(500, 360);
    private static readonly Vector2 Outside = new(100, 100);
    private static readonly Vector2 OnLabel = new(50, 700);

    [Fact]
    public void Topmost_target_is_the_deepest_visible_element()
    {
        using var f = new Fixture();
        var ui = UiSystem.Of(f.kit.scene);
        // The hit is the graphic, not the Button, so the comparison is with the Panel on the same
        // object.
        Assert.Same(f.button.GetComponent<Panel>(), ui.Raycast(OnButton));
        Assert.Same(f.window, ui.Raycast(OnWindowOnly));
        Assert.Null(ui.Raycast(Outside));
        // Texts are not targets by default: the label does not cover the scene.
        Assert.Null(ui.Raycast(OnLabel));
        // The order is front to back, with the button ahead of the window that holds it.
        Assert.Equal([f.button.GetComponent<Panel>()!, f.window], ui.RaycastAll(OnButton));
    }

    [Fact]
    public void Shown_panel_on_top_blocks_and_hiding_it_lets_the_pointer_through()
    {
        using var f = new Fixture();
        var ui = UiSystem.Of(f.kit.scene);
        f.hidden.gameObject.SetActive(true);
        Assert.Same(f.hidden, ui.Raycast(OnButton));
        int clicks = 0;
        f.button.onClick.AddListener(() => clicks++);
        f.kit.Click(OnButton);
        // The dialog takes the click although it has no listener; nothing is passed on to what
        // lies beneath.
        Assert.Equal(0, clicks);

        f.hidden.gameObject.SetActive(false);
        f.kit.Click(OnButton);
        Assert.Equal(1, clicks);

        // Hiding the parent window hides the button inside it too.
        f.window.gameObject.SetActive(false);
        Assert.Null(ui.Raycast(OnButton));
        f.kit.Click(OnButton);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_for_the_mouse_follows_visibility_and_raycast_flags()
    {
        using var f = new Fixture();
        var input = f.kit.input;
        input.SetMousePosition(OnWindowOnly);
        f.kit.Frame();
        Assert.True(input.IsPointerOverUI());
        input.SetMousePosition(Outside);
        f.kit.Frame();
        Assert.False(input.IsPointerOverUI());

        input.SetMousePosition(OnWindowOnly);
        // The window is the only element at this point, so switching off its flag leaves no
        // target.
        f.window.raycastTarget = false;
        f.kit.Frame();
        Assert.False(input.IsPointerOverUI());
        f.window.raycastTarget = true;
        f.window.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // No frame has run since the group was added, so the answer cannot be one kept from the
        // last frame.
        Assert.False(input.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_ui_is_answered_per_finger()
    {
        using var f = new Fixture();
        var input = f.kit.input;
        input.SetTouch(0, Outside);
        // The ids 0 and 3 leave a gap on purpose: a finger is found by its id, not by its place in
        // the list of touches.
        input.SetTouch(3, OnButton);
        f.kit.Frame();
        Assert.False(input.IsPointerOverUI(0));
        Assert.True(input.IsPointerOverUI(3));
        Assert.False(input.IsPointerOverUI(7)); // no such finger

        f.window.gameObject.SetActive(false);
        Assert.False(input.IsPointerOverUI(3));
        // The finger that lifts over the interface still counts in its last frame.
        f.window.gameObject.SetActive(true);
        input.EndTouch(3);
        f.kit.Frame();
        // GetTouch takes the place in the list, so finger 3 is at 1 here, while IsPointerOverUI
        // takes the finger's id.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(1).phase);
        Assert.True(input.IsPointerOverUI(3));
    }

    [Fact]
    public void Masks_clip_hit_areas_of_children()
    {
        using var kit = new UiTestKit();
        // A bare element without a graphic: it clips its children but is no target itself.
        var view = Ui.Element(kit.root, "view");
        UiTestKit.Place(view, new Vector2(0, 0), Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<RectMask>();
        var inner = Ui.Panel(view, "inner", Color.White);
        UiTestKit.Place(inner.gameObject, new Vector2(0, 0), Vector2.Zero, new Vector2(400, 400));
        var ui = UiSystem.Of(kit.scene);
        Assert.Same(inner, ui.Raycast(new Vector2(150, 150)));
        // The point is inside the 400 wide inner panel but outside the 200 wide view, and what is
        // clipped away cannot be hit.
        Assert.Null(ui.Raycast(new Vector2(300, 300)));
    }
}
