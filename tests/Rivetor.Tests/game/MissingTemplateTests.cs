/*
 * Clears one template field on the constructor once the scene is built, calls the method that
 * needs it, and looks for the quoted field name in the recent log.
 */
namespace Rivetor.Tests.Game;

/// <summary>A template scene setting left unset skips what it would make, and the log names the setting.</summary>
public class MissingTemplateTests
{
    [Fact]
    public void A_creation_card_without_its_template_is_reported()
    {
        using var g = new GameFixture();
        g.cons.creation_button_template = null;
        g.cons.CreateButtonForCreation(g.first);
        Assert.Contains(g.scene.Log.Recent, l => l.Contains("'creation_button_template'"));
    }

    [Theory]
    [InlineData(false, "'control_button_template'")]
    [InlineData(true, "'control_slider_template'")]
    public void A_control_without_its_template_is_reported_and_the_others_still_appear(bool slider, string setting)
    {
        using var g = new GameFixture();
        if (slider) g.cons.control_slider_template = null;
        else g.cons.control_button_template = null;
        // The control lacking its template comes first in both rows, so the second one appears
        // only if loading carries on past the failure.
        g.first.creation_data.custom_buttons = [new CustomButtonData { is_slider = slider }, new CustomButtonData { is_slider = !slider }];
        g.cons.LoadCustomButtonsToRect(g.first, g.cons.creation_controls_root, "move", false);
        Assert.Single(g.scene.Log.Recent, l => l.Contains(setting));
        // Inactive controls count too, so the result does not depend on whether the panel is
        // showing.
        Assert.Single(g.cons.creation_controls_root.GetComponentsInChildren<Rivetor.Controls.custom_button>(includeInactive: true));
    }
}
