using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Paint;

namespace Rivetor.SceneSetup;

/// <summary>Shows its text only while the list of used colours is empty.</summary>
public sealed class used_colors_empty : Component
{
    public GameObject? list;

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is { } t && list != null) t.enabled = list.transform.childCount == 0;
    }
}
