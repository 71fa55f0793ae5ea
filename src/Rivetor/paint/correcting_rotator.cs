using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Paint;

/// <summary>A turn button of the correction group: turns it by <see cref="direction"/> × <see cref="angle"/> degrees.</summary>
public sealed class correcting_rotator : Component
{
    public constructor? cons;
    public Vector3 direction;
    public float angle = 90;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Click);
    }

    public void Click() => cons?.CorrectingRotatePreview(direction, angle);
}
