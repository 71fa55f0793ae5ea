using System.Numerics;
using Rivetor.Engine.UI;

namespace Rivetor.Engine.Tests.UI;

public class InputFieldTests
{
    private static readonly Vector2 OnField = new(640, 360);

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
        Assert.Equal(["change:a", "change:ab", "change:abч"], log);
    }

    [Fact]
    public void The_placeholder_shows_while_the_field_is_empty_even_with_the_caret()
    {
        var (kit, f, _) = Make();
        using var _k = kit;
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
        Type(kit, "\bxy");
        Assert.Equal("abcx", f.text);
        f.text = "123456";
        Assert.Equal("1234", f.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        var (kit, f, log) = Make();
        using var _k = kit;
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
        kit.input.PressKey(KeyCode.LeftArrow);
        kit.Frame();
        kit.input.ReleaseKey(KeyCode.LeftArrow);
        Type(kit, "b");
        Assert.Equal("abc", f.text);
        Assert.Equal(2, f.caretPosition);
        kit.input.PressKey(KeyCode.Home);
        kit.Frame();
        kit.input.PressKey(KeyCode.Delete);
        kit.Frame();
        Assert.Equal("bc", f.text);
    }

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
        Assert.Equal("end:x", log[^1]);
        kit.Frame();
        Assert.Null(UiSystem.Of(kit.scene).selected);
    }
}
