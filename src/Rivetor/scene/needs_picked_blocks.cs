using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Paths = Rivetor.Core.PanelPaths.Correcting;

namespace Rivetor.SceneSetup;

/// <summary>Lets its button be pressed only while some block is picked for correction.</summary>
public sealed class needs_picked_blocks : Component
{
    [NotCopied] private constructor? _cons;

    protected override void Update()
    {
        _cons ??= GetComponentInParent<constructor>();
        if (GetComponent<Button>() is { } b && _cons != null) b.interactable = _cons.correcting_objects.Count > 0;
    }
}
