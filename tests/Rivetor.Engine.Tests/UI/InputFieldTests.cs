/*
 * Checks the InputField from gaining the focus to the end of the edit: typing, caret, selection,
 * clipboard, key repeat and filters. Make places a field in the middle of the canvas and logs its
 * change and end events in one list, so their order can be checked. Text and keys are queued on
 * kit.input and handled when a frame runs, and only a focused field takes them, so tests click on
 * it before typing. Backspace and enter arrive as characters in the typed text, while arrows,
 * Home, Delete, Escape and the shortcuts arrive as keys.
 */
using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The centre of the 1280 by 720 canvas, where Make puts the field.
    /// </summary>
    private static readonly Vector2 OnField = new(640, 360);

    /// <summary>
    /// A limit of 0 means no limit. The caller has to dispose the kit.
    /// </summary>
    private static (UiTestKit kit, InputField f, List<string> log) Make(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var kit = new UiTestKit();
        var f = Ui.InputField(kit.root, "name", "Name");
        f.characterLimit = limit;
        f.contentType = type;
        UiTestKit.Place(f.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
        var log = new List<string>();
        f.onValueChanged.AddListener(v => log.Add("change:" + v));
        f.onEndEdit.AddListener(v => log.Add("end:" + v));
        kit.Frame();
        return (kit, f, log);
    }

    /// <summary>
    /// The whole string arrives in one frame, yet the field handles it character by character.
    /// </summary>
    private static void Type(UiTestKit kit, string s)
    {
        kit.input.TypeText(s);
        kit.Frame();
    }

    [Fact]
    public void Typing_needs_the_focus_and_each_change_is_reported()
    {
        var (kit, f, log) = Make();
        using var _k = kit;
        Type(kit, "ab");
        Assert.Equal("", f.text);
        kit.Click(OnField);
        Assert.True(f.isFocused);
        Type(kit, "ab");
        Type(kit, "ч");
        Assert.Equal("abч", f.text);
        // Typing "ab" in one frame still gives two change events, one for each character. There is
        // no end event because the edit is still open.
        Assert.Equal(["change:a", "change:ab", "change:abч"], log);
    }

    [Fact]
    public void The_placeholder_shows_while_the_field_is_empty_even_with_the_caret()
    {
        var (kit, f, _) = Make();
        using var _k = kit;
        // Reads what is drawn rather than the field's state, so a placeholder shown together with
        // typed text would appear as a second entry.
        string[] Texts() => UiSystem.Of(kit.scene).BuildDrawList().commands.Where(c => c.kind == UiDrawKind.Text).Select(c => c.text!).ToArray();
        Assert.Equal(["Name"], Texts());
        kit.Click(OnField);
        Assert.Equal(["Name"], Texts());
        Type(kit, "ab");
        Assert.Equal(["ab"], Texts());
    }

    [Fact]
    public void Backspace_removes_before_the_caret_and_enter_ends_the_edit()
    {
        var (kit, f, log) = Make();
        using var _k = kit;
        kit.Click(OnField);
        // The text goes c, ca, car, then back to ca and c, then ca and cat. The line break ends
        // the edit and is not added to the text.
        Type(kit, "car\b\bat\n");
        Assert.Equal("cat", f.text);
        Assert.False(f.isFocused);
        Assert.Null(UiSystem.Of(kit.scene).selected);
        Assert.Equal(["change:c", "change:ca", "change:car", "change:ca", "change:c", "change:ca", "change:cat", "end:cat"], log);
        // After the end of the edit typing goes nowhere.
        Type(kit, "zz");
        Assert.Equal("cat", f.text);
        // Backspace on an empty field changes nothing.
        f.text = "";
        // Cleared after the assignment, so that whatever is logged from here on can only come from
        // the click and the backspace.
        log.Clear();
        kit.Click(OnField);
        Type(kit, "\b");
        Assert.Empty(log);
    }

    [Fact]
    public void Character_limit_drops_extra_characters_but_backspace_makes_room()
    {
        var (kit, f, _) = Make(limit: 4);
        using var _k = kit;
        kit.Click(OnField);
        Type(kit, "abcdef");
        Assert.Equal("abcd", f.text);
        // The backspace makes "abc", x fills the fourth place and y is dropped, all within one
        // frame.
        Type(kit, "\bxy");
        Assert.Equal("abcx", f.text);
        // Text set from code is cut to the limit as well, not only typed text.
        f.text = "123456";
        Assert.Equal("1234", f.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        var (kit, f, log) = Make();
        using var _k = kit;
        // Sets the starting text without adding a change entry to the log.
        f.SetTextWithoutNotify("old");
        kit.Click(OnField);
        Type(kit, "!");
        kit.Click(new Vector2(100, 100));
        Assert.False(f.isFocused);
        Assert.Equal("end:old!", log[^1]);

        kit.Click(OnField);
        Type(kit, "??");
        kit.input.PressKey(KeyCode.Escape);
        kit.Frame();
        Assert.Equal("old!", f.text);
        // Typing the question marks logged changes after the earlier end entry, so this one
        // belongs to the second edit. It carries the restored text, which is the text from when
        // that edit began and not the first "old".
        Assert.Equal("end:old!", log[^1]);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Caret_moves_with_arrows_and_typing_goes_in_at_the_caret()
    {
        var (kit, f, _) = Make();
        using var _k = kit;
        f.text = "ac";
        kit.Click(OnField);
        // Moves the caret from the end, 2, to 1, between a and c. Typing b there leaves it at 2.
        kit.input.PressKey(KeyCode.LeftArrow);
        kit.Frame();
        // Released so that the arrow does not count as held during the following frames.
        kit.input.ReleaseKey(KeyCode.LeftArrow);
        Type(kit, "b");
        Assert.Equal("abc", f.text);
        Assert.Equal(2, f.caretPosition);
        kit.input.PressKey(KeyCode.Home);
        kit.Frame();
        // Delete removes the character after the caret, which Home has put at 0, so the a goes.
        kit.input.PressKey(KeyCode.Delete);
        kit.Frame();
        Assert.Equal("bc", f.text);
    }

    /// <summary>
    /// The modifier goes down first so that the key is seen together with it. The second frame lets
    /// the releases take effect, so the same key can be pressed anew by the next chord.
    /// </summary>
    private static void Chord(UiTestKit kit, KeyCode k, KeyCode modifier = KeyCode.LeftControl)
    {
        kit.input.PressKey(modifier);
        kit.input.PressKey(k);
        kit.Frame();
        kit.input.ReleaseKey(k);
        kit.input.ReleaseKey(modifier);
        kit.Frame();
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard()
    {
        var (kit, f, _) = Make(limit: 10);
        using var _k = kit;
        f.text = "my car";
        kit.Click(OnField);
        Chord(kit, KeyCode.A);
        // The selection is a start and an end position; "my car" has six characters.
        Assert.Equal((0, 6), f.selection);
        Chord(kit, KeyCode.C);
        Assert.Equal("my car", Clipboard.Of(kit.scene).text);
        // Typing replaces the selection.
        Type(kit, "x");
        Assert.Equal("x", f.text);
        Chord(kit, KeyCode.V);
        // The caret stands behind the x, so the paste goes in after it.
        Assert.Equal("xmy car", f.text);
        // Shift+Home selects back to the start, Ctrl+X cuts it.
        Chord(kit, KeyCode.Home, KeyCode.LeftShift);
        Chord(kit, KeyCode.X);
        Assert.Equal("", f.text);
        Assert.Equal("xmy car", Clipboard.Of(kit.scene).text);
        // A paste keeps to one line and to the limit.
        Clipboard.Of(kit.scene).text = "a\nb c d e f g h";
        Chord(kit, KeyCode.V);
        // The line break becomes a space, and the result is cut to the limit of 10 characters, the
        // last of which is a space.
        Assert.Equal("a b c d e ", f.text);
        // Backspace over a selection removes just the selection.
        Chord(kit, KeyCode.LeftArrow, KeyCode.LeftShift);
        Chord(kit, KeyCode.LeftArrow, KeyCode.LeftShift);
        Type(kit, "\b");
        // Two steps left with Shift select "e ", so 10 - 2 = 8 characters remain. One more would
        // be missing if the backspace also removed the character before the selection.
        Assert.Equal("a b c d ", f.text);
    }

    [Fact]
    public void Held_backspace_and_arrows_repeat_quickly_after_a_pause()
    {
        var (kit, f, _) = Make();
        using var _k = kit;
        f.text = new string('a', 60);
        kit.Click(OnField);
        kit.input.PressKey(KeyCode.Backspace);
        // The first removal comes from the typed character. The key that stays down only drives
        // the repeat.
        kit.input.TypeText("\b");
        kit.Frame();
        Assert.Equal(59, f.text.Length);
        // Nothing more during the pause, then one a frame or more: a long name goes in about two seconds.
        kit.Frame((int)(InputField.RepeatDelay * 60) - 2);
        // The wait was two frames shorter than the delay, so the repeat cannot have started yet.
        Assert.Equal(59, f.text.Length);
        kit.Frame(60);
        // At least 30 characters must be gone within 60 frames. The second argument shows the
        // actual length on failure.
        Assert.True(f.text.Length <= 59 - 30, f.text.Length.ToString());
        kit.Frame(60);
        Assert.Equal("", f.text);
        // Without the release, the repeat would go on eating the text that is set next.
        kit.input.ReleaseKey(KeyCode.Backspace);
        kit.Frame();

        f.text = "abcdef";
        kit.Click(OnField);
        kit.input.PressKey(KeyCode.LeftArrow);
        kit.Frame(60);
        // Six characters need far fewer steps than 60 frames allow, so this also shows that the
        // caret stops at 0.
        Assert.Equal(0, f.caretPosition);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest is kept. A minus counts only
    /// at the start, so "-12a-3" gives "-123", and a second decimal point is left out, so "1.5.2x"
    /// gives "1.52".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(InputContentType.Alphanumeric, "a b_c1", "abc1")]
    public void Content_type_filters_what_is_typed(InputContentType type, string typed, string expected)
    {
        var (kit, f, _) = Make(type: type);
        using var _k = kit;
        kit.Click(OnField);
        Type(kit, typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Hiding_the_field_while_editing_ends_the_edit()
    {
        var (kit, f, log) = Make();
        using var _k = kit;
        kit.Click(OnField);
        Type(kit, "x");
        f.gameObject.SetActive(false);
        // The end event has to come from SetActive itself, as no frame has run since.
        Assert.Equal("end:x", log[^1]);
        kit.Frame();
        Assert.Null(UiSystem.Of(kit.scene).selected);
    }
}
