using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Tests.Game;

/// <summary>What a new player meets first: the desktop keys, the input the interface takes, the first builds.</summary>
public class FirstStepsTests
{
    private static void Key(GameFixture g, KeyCode k)
    {
        g.input.TapKey(k);
        g.Frame(2);
    }

    [Fact]
    public void F12_asks_for_a_screenshot_in_the_screenshots_folder_and_says_so()
    {
        using var g = new GameFixture();
        Key(g, KeyCode.F12);
        var path = Assert.Single(g.scene.Screen.TakeCaptureRequests());
        Assert.Equal(Path.Combine(g.DataDir, "screenshots"), Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path);
        Assert.Contains(Path.GetFileName(path), g.cons.saved_toast!.Showing);
        // Two in the same second get their own names.
        Key(g, KeyCode.F12);
        File.WriteAllBytes(Assert.Single(g.scene.Screen.TakeCaptureRequests()), [1]);
        var keys = g.scene.FindObjectsOfType<screen_keys>().Single();
        var next = keys.TakeScreenshot()!;
        Assert.False(File.Exists(next));
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_rate()
    {
        using var g = new GameFixture();
        var keys = g.scene.FindObjectsOfType<screen_keys>().Single();
        Assert.False(keys.fps_counter!.activeSelf);
        Key(g, KeyCode.F3);
        g.Frame(40);
        Assert.True(keys.fps_counter.activeInHierarchy);
        Assert.StartsWith("60 fps", keys.fps_label!.text);
        Key(g, KeyCode.F3);
        Assert.False(keys.fps_counter.activeSelf);
    }
}
