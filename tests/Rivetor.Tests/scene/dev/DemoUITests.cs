/*
 * Builds the demo UI in a headless scene and touches a category tab, stepping frames by hand so
 * the swap can be checked on both sides of the animation's turning point.
 */
using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Tests.scene;

public class DemoUITests
{
    [Fact]
    public void Category_tab_swaps_the_catalogue_at_the_animation_turning_point()
    {
        using var scene = new Scene(new SceneOptions { RandomSeed = 1 });
        SceneSetup.Dev.DemoUI.Build(scene);
        scene.Frame(1 / 60.0);
        var content = scene.Find("Canvas/building/objs_list/list")!;
        Assert.Equal("Cube", content.transform.GetChild(0).name);
        var wheels = scene.Find("Canvas/building/categories/Wheels")!.RectTransform().GetScreenRect();
        scene.Input.SetTouch(0, wheels.center);
        scene.Frame(1 / 60.0);
        scene.Input.EndTouch(0);
        // Six frames after the touch, about 0.1 s, the old list must still show; 30 more bring the
        // swap, so it happens during the animation and not on the tap.
        for (int i = 0; i < 5; i++) scene.Frame(1 / 60.0);
        Assert.Equal("Cube", content.transform.GetChild(0).name);
        for (int i = 0; i < 30; i++) scene.Frame(1 / 60.0);
        Assert.Equal("Wheel", content.transform.GetChild(0).name);
        Assert.True(UiSystem.Of(scene).IsPointerOverUi(wheels.center));
        Assert.False(UiSystem.Of(scene).IsPointerOverUi(new Vector2(640, 360)));
    }
}
