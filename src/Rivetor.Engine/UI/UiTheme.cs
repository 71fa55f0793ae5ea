/*
 * Holds the interface's fixed colours, parsed from hex strings once when the class is initialised
 * and read-only afterwards. Because they are static initialisers, an exception from one string
 * would make the whole class unusable, not just that colour.
 */
namespace Rivetor.Engine.UI;

/// <summary>The interface's colours: bright surfaces, a blue primary, an orange accent.</summary>
public static class UiTheme
{
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color SurfaceAlt = Color.FromHex("#EEF3F9");
    public static readonly Color Primary = Color.FromHex("#2F86EB");
    public static readonly Color PrimaryDark = Color.FromHex("#1E63B8");
    public static readonly Color Accent = Color.FromHex("#FF9F1C");
    public static readonly Color Success = Color.FromHex("#2DBE6C");
    public static readonly Color Danger = Color.FromHex("#EB5757");
    public static readonly Color TextDark = Color.FromHex("#27313F");
    public static readonly Color TextMuted = Color.FromHex("#7B8798");
    public static readonly Color TextLight = Color.White;
    public static readonly Color Track = Color.FromHex("#D9E1EC");
    /// <summary>
    /// Eight hex digits where the other strings have six, so this one carries a fourth byte.
    /// </summary>
    public static readonly Color Shade = Color.FromHex("#10203A66");
}
