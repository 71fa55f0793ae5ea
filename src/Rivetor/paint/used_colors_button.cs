using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Paint;

/// <summary>One entry of the paint screen's list of colours in use: a swatch that makes its colour the current one.</summary>
public sealed class used_colors_button : Component
{
    public Color used_color;
    /// <summary>The swatch (image of the child "ico"), tinted with the colour.</summary>
    public Image? ico;
    public constructor? cons;

    protected override void Awake()
    {
        cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Click);
    }

    public void Init(Color c)
    {
        ico = transform.Find("ico")?.gameObject.GetComponent<Image>();
        used_color = c;
        if (ico != null) ico.color = constructor.Drawable(c).WithAlpha(1);
    }

    /// <summary>Takes the entry's colour (always with alpha 1).</summary>
    public void Click()
    {
        cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        cons?.ChooseUsedColor(used_color);
    }
}
