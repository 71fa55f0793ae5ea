using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>A button that turns the block preview by Euler angles about its own axes.</summary>
public sealed class rotate_preview_button : Component
{
    public Vector3 angles;
    public constructor? cons;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Press);
    }

    public void Press() => cons?.RotatePreview(angles);
}
