using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Rivetor.SceneSetup.Screens;

namespace Rivetor.SceneSetup;

/// <summary>
/// Keeps a ground move arrow pointing where it shows on the screen: its vector is the horizontal world axis nearest
/// to its direction as the main camera sees it, and it takes that axis's colour.
/// </summary>
public sealed class manipulator_view_axis : Component
{
    /// <summary>(1, 0) right, (-1, 0) left, (0, 1) away from the viewer, (0, -1) towards the viewer.</summary>
    public Vector2 screen_direction;
    [NotCopied] private correction_manipulator? _m;

    protected override void Update()
    {
        _m ??= GetComponent<correction_manipulator>();
        var cam = Camera.FindMain(scene);
        if (_m == null || cam == null) return;
        var (right, forward) = constructor.ViewAxes(cam.transform.forward);
        var v = right * screen_direction.X + forward * screen_direction.Y;
        if (v != _m.move_vector && _m.cons is { correction_speed_multipler: > 0 } cons && cons.correction_move_vector == _m.move_vector)
            cons.correction_move_vector = v;
        _m.move_vector = v;
        if (GetComponent<Panel>() is { } p) p.color = MathF.Abs(v.X) > 0.5f ? Palette.AxisX : Palette.AxisZ;
    }
}
