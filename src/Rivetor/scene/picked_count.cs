/*
 * Compares the number of picked blocks with the last one written each frame, and formats the text
 * again only when they differ or the text is empty.
 */
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Correcting;

namespace Rivetor.SceneSetup;

/// <summary>Says how many blocks are picked for correction.</summary>
public sealed class picked_count : Component
{
    [NotCopied] private constructor? _cons;
    /// <summary>
    /// Starts at -1, which no count can equal, so a count of 0 is written too.
    /// </summary>
    [NotCopied] private int _shown = -1;

    protected override void LateUpdate()
    {
        _cons ??= GetComponentInParent<constructor>();
        if (_cons == null || GetComponent<Text>() is not { } t) return;
        int n = _cons.correcting_objects.Count;
        if (n == _shown && t.text.Length > 0) return;
        _shown = n;
        var format = _cons.loc?.Text(TextId.PickedCount) ?? "{0}";
        t.text = string.Format(System.Globalization.CultureInfo.CurrentCulture, format, n);
    }
}
