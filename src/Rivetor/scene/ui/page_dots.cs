using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>A row of small dots, one per page, the current one long and coloured; nothing for a single page.</summary>
public sealed class page_dots : Graphic
{
    public int count;
    public int index;
    public Color on_color = UiTheme.Primary;
    public Color off_color = UiTheme.Track;

    public page_dots() => raycastTarget = false;

    protected override void Populate(UiDrawList list, Rect r)
    {
        if (count <= 1) return;
        float d = r.height;
        float wide = d * 2.4f, gap = d * 0.7f;
        float x = r.x;
        for (int i = 0; i < count; i++)
        {
            float w = i == index ? wide : d;
            list.AddBox(new Rect(x, r.y, w, d), (i == index ? on_color : off_color) * drawColor, d * 0.5f);
            x += w + gap;
        }
    }
}
