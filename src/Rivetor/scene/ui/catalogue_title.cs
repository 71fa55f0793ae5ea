using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.SceneSetup.Screens;

/// <summary>Shows the name of the open catalogue category in its text.</summary>
public sealed class catalogue_title : Component
{
    /// <summary>Text id of each category's name, by category index (0, the chooser, has none).</summary>
    public TextId[] names = [TextId.ChooseBlock, TextId.Cubes, TextId.Mechanisms, TextId.Wheels, TextId.Flying, TextId.Water];
    [NotCopied] private constructor? _cons;
    [NotCopied] private localizator? _loc;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        _cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        _loc ??= scene.FindObjectOfType<localizator>(includeInactive: true);
        var t = GetComponent<Text>();
        if (t == null || _cons == null || _loc == null) return;
        int c = Math.Clamp(_cons.cur_category, 0, names.Length - 1);
        t.text = _loc.Text(names[c]);
    }
}
