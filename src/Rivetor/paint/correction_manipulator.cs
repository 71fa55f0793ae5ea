using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Paint;

/// <summary>A move arrow of the correction group: the group moves along <see cref="move_vector"/> while the arrow is held.</summary>
public sealed class correction_manipulator : Component
{
    public constructor? cons;
    public Vector3 move_vector;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        if (GetComponent<Button>() is { } b)
        {
            b.onPress.AddListener(Move);
            b.onRelease.AddListener(Stop);
        }
    }

    public void Move() => cons?.GetCorrectionDir(move_vector, 1);

    public void Stop() => cons?.GetCorrectionDir(move_vector, 0);
}
