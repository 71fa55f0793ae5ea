/*
 * Draws the marker by asking PalettePicture where the current paint colour lies, as fractions u
 * and v of the picture, and scaling these to its own rectangle; a colour that is not found draws
 * nothing.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Paint;
using Paths = Rivetor.Core.PanelPaths.Paint;

namespace Rivetor.SceneSetup;

/// <summary>A ring over the palette picture where it shows the current colour's hue and brightness, if anywhere.</summary>
public sealed class pallete_marker : Graphic
{
    [NotCopied] private constructor? _cons;

    public pallete_marker() => raycastTarget = false;

    protected override void Populate(UiDrawList list, Rect r)
    {
        _cons ??= GetComponentInParent<constructor>();
        if (_cons == null || !PalettePicture.Locate(constructor.Drawable(_cons.color_paint_color), out var u, out var v)) return;
        float d = 16 * list.scale;
        var c = new Vector2(r.xMin + u * r.width, r.yMin + v * r.height);
        var box = new Rect(c.X - d / 2, c.Y - d / 2, d, d);
        // Drawn from the back forwards: dark rim, white disc, then the colour itself, inset by 3
        // so that a white ring stays visible.
        list.AddBox(box.Expand(2 * list.scale), new Color(0, 0, 0, 0.45f), d);
        list.AddBox(box, Color.White, d);
        list.AddBox(box.Expand(-3 * list.scale), constructor.Drawable(_cons.color_paint_color).WithAlpha(1), d);
    }
}
