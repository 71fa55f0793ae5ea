/*
 * Checks three visual aids of the control setup: the key labels floating over driven blocks, the
 * icon pickers with their pictures, and the spreading of overlapping labels. The first two work on
 * a ControlSetupScene or on the icon table, reading results back from the interface hierarchy. The
 * label test needs neither: it builds a bare canvas with a label_declutter on the list and lets
 * one frame arrange the groups.
 */
using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Controls;

public class ControlSetupOverviewTests
{
    /// <summary>
    /// Builds a record that drives the given blocks at +1, linked only by their ids; the caller
    /// still has to add it to the creation.
    /// </summary>
    private static CustomButtonData Key(KeyCode k, params GameObject[] blocks)
    {
        var d = new CustomButtonData { keyboard_button = k };
        foreach (var b in blocks) d.targets!.Add(new CustomButtonTarget { obj_id = b.GetComponent<obj_id>()!.id, direction = 1 });
        return d;
    }

    /// <summary>
    /// Reads the overview as it is built: one child of the list per block, below it one child per
    /// key, whose "name" text is the label. Both levels keep their sibling order.
    /// </summary>
    private static List<(GameObject group, string[] keys)> Groups(ControlSetupScene s)
        => s.cons.controls_show_buttons_list.transform.children
            .Select(t => (t.gameObject, t.children.Select(l => l.Find("name")!.gameObject.GetComponent<Text>()!.text).ToArray()))
            .ToList();

    [Fact]
    public void The_key_overview_floats_one_label_per_key_over_each_block_it_drives()
    {
        using var s = new ControlSetupScene(pcInput: true);
        // W drives A, Up drives A and B, and the sensor drives nothing. That makes two groups: W
        // and Up over A, Up alone over B.
        s.Buttons.AddRange([Key(KeyCode.W, s.a), Key(KeyCode.UpArrow, s.a, s.b), new CustomButtonData { is_sensor = true }]);
        s.OpenSetup();
        s.Press(s.Control("main/show_controls/button"));
        Assert.True(s.cons.controls_show_controls.activeInHierarchy);
        Assert.False(s.cons.control_setup_main_window.activeSelf);

        var groups = Groups(s);
        Assert.Equal(2, groups.Count);
        Assert.Equal(new[] { "W", "Up" }, groups[0].keys);
        Assert.Equal(new[] { "Up" }, groups[1].keys);

        // Each group sits over its block on the screen.
        s.Frame();
        foreach (var (group, block) in new[] { (groups[0].group, s.a), (groups[1].group, s.b) })
        {
            var rt = group.RectTransform();
            // The middle of the group's lower edge, in screen pixels, is what has to meet the
            // block's projected position.
            var bottom = rt.LocalToScreenPoint(rt.rect.min + new Vector2(rt.rect.width * 0.5f, 0));
            Assert.True(Vector2.Distance(s.ScreenOf(block), bottom) < 0.5f, $"{group.name} is not over {block.name}");
        }

        s.Press(s.Control("show_controls/bar/close"));
        Assert.True(s.cons.control_setup_main_window.activeSelf);
        s.Frame();
        Assert.Empty(s.cons.controls_show_buttons_list.transform.children);

        // Opening it again shows each label once.
        s.Press(s.Control("main/show_controls/button"));
        Assert.Equal(2, Groups(s).Count);
    }

    [Fact]
    public void Both_icon_pickers_hold_one_entry_per_icon_in_table_order_once()
    {
        using var s = new ControlSetupScene(pcInput: false);
        s.OpenSetup();
        // Opening the setup a second time would double the entries if the pickers were filled
        // again without a check; the comparison of whole sequences below would then fail.
        s.cons.CloseCustomControlsSetup();
        s.OpenSetup();
        var icons = s.cons.custom_buttons_icos;
        Assert.Equal(ControlTemplates.IconNames.Length, icons.Length);
        foreach (var list in new[] { s.cons.control_setup_create_icos_list, s.cons.control_setup_edit_icos_list })
        {
            var entries = list.transform.children.Select(t => t.gameObject).ToArray();
            Assert.Equal(icons, entries.Select(e => e.transform.Find("ico")!.gameObject.GetComponent<Image>()!.sprite));
            // The index stored in an entry is what a tap writes into the record, so it must match
            // the entry's place in the icon table.
            Assert.Equal(Enumerable.Range(0, icons.Length), entries.Select(e => e.GetComponent<ico_custom_button>()!.ico_index));
            Assert.All(entries, e => Assert.Equal(list == s.cons.control_setup_create_icos_list ? "create" : "edit", e.GetComponent<ico_custom_button>()!.state));
        }
    }

    [Fact]
    public void Every_control_icon_is_its_own_visible_picture()
    {
        using var scene = new Scene();
        var icons = ControlTemplates.Icons(scene, 48);
        var seen = new HashSet<string>();
        foreach (var sprite in icons)
        {
            var px = sprite.image.Pixels;
            int covered = 0;
            // Starts at the fourth byte and steps by four, so only the alpha of each pixel is
            // read; above 128 counts as covered.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) covered++;
            // Neither empty nor a filled square.
            Assert.InRange(covered, 48 * 48 / 20, 48 * 48 * 3 / 4);
            // The hash serves as a short key for the pixels; Add returns false when the same
            // picture was seen before.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(px))), $"{sprite.name} repeats another icon");
        }
    }
}

public class LabelDeclutterTests
{
    [Fact]
    public void Overlapping_label_groups_are_lifted_above_the_lower_one_and_others_stay()
    {
        using var scene = new Scene(new SceneOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = Ui.CreateCanvas(scene);
        var list = Ui.Element(canvas.gameObject, "list");
        list.RectTransform().Stretch();
        list.AddComponent<label_declutter>();
        // With the pivot at the bottom centre, the anchored y is the lower edge of the group, and
        // each group is 28 high.
        RectTransform Group(string name, Vector2 at, float width)
        {
            var g = Ui.Element(list, name);
            g.AddComponent<input_shower>();
            var rt = g.RectTransform();
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0);
            rt.sizeDelta = new Vector2(width, 28);
            rt.anchoredPosition = at;
            return rt;
        }
        var low = Group("low", new Vector2(0, 0), 160);
        var over = Group("over", new Vector2(40, 10), 160);
        var apart = Group("apart", new Vector2(400, 5), 80);
        var third = Group("third", new Vector2(-30, 20), 100);
        scene.Frame(1 / 60.0);

        Assert.Equal(new Vector2(0, 0), low.anchoredPosition);
        // Low spans 0 to 28, so over moves from 10 to 30, which leaves a gap of 2. Apart, at x 360
        // to 440, touches neither and stays.
        Assert.Equal(new Vector2(40, 30), over.anchoredPosition);
        Assert.Equal(new Vector2(400, 5), apart.anchoredPosition);
        // Lifted past both groups it would touch, keeping its sideways place.
        Assert.Equal(new Vector2(-30, 60), third.anchoredPosition);
    }
}
