using System.Numerics;
using Raylib_cs;
using Rivetor.Engine.UI;
using RColor = Raylib_cs.Color;
using UColor = Rivetor.Engine.Color;
using URect = Rivetor.Engine.UI.Rect;

namespace Rivetor.Engine.Raylib.UI;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws every active canvas of the scene over what is already on the screen: rounded boxes and soft shadows as
/// nine-slice textures made at start, sprites, text lines and lines, each clipped as the interface says. Of boxes,
/// shadows and sprites only what no opaque box drawn later covers is drawn (<see cref="UiOverdraw"/>): the picture
/// is the same, and a software rasteriser blends a panel only where the buttons on it let it show.
/// <para>
/// The interface is painted into a picture of its own, kept from frame to frame, and painted again only when its draw
/// list changes (<see cref="UiRepaint"/>); every frame that picture is laid over the world where the interface paints
/// anything. The colours in it are multiplied by their cover, so that the world shows through as it would.
/// </para>
/// </summary>
public sealed class UiRenderer : IRenderer
{
    private const int BoxRadius = 64;
    private const int ShadowRadius = 24;
    private const int ShadowBlur = 40;

    private readonly TextureCache _textures = new() { Mipmaps = true };
    private FontLibrary? _fonts;
    private Texture2D _box;
    private Texture2D _shadow;
    private bool _ready;

    public void Init(Scene scene)
    {
        _fonts = new FontLibrary(scene);
        UiSystem.Of(scene).textMeasurer = new RaylibTextMeasurer(_fonts);
        _box = MakeRoundedTexture(BoxRadius, 1f, 0);
        _shadow = MakeRoundedTexture(ShadowRadius, ShadowBlur, ShadowBlur);
        _ready = true;
    }

    /// <summary>
    /// A white square with rounded corners of <paramref name="radius"/> pixels, an edge that fades over
    /// <paramref name="feather"/> pixels, and <paramref name="margin"/> pixels of room around it for the fade.
    /// </summary>
    private static unsafe Texture2D MakeRoundedTexture(int radius, float feather, int margin)
    {
        int size = 2 * (radius + margin) + 4;
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        var px = (RColor*)img.Data;
        float half = size * 0.5f - margin;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size * 0.5f, y + 0.5f - size * 0.5f);
                var q = Vector2.Abs(p) - new Vector2(half - radius);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                float a = margin == 0
                    ? Math.Clamp(0.5f - d / feather, 0f, 1f)
                    : 1f - SmoothStep(-feather * 0.5f, feather, d);
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // The list of this frame, made before the world is drawn.
    private UiDrawList? _list;
    private long _listFrame = -1;

    /// <summary>Lists what the interface draws this frame and tells the world's drawing which parts of the screen it covers whole.</summary>
    public void Prepare(Scene scene)
    {
        if (!_ready || scene.TryGetService<UiSystem>() is not { } ui) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _list = ui.BuildDrawList();
        _listFrame = scene.Time.frameCount;
        ScreenCover.Of(scene).Take(_list, _listFrame);
        scene.Timings.AddDrawPart(DrawPart.Interface, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Render(Scene scene)
    {
        if (!_ready) return;
        var ui = scene.TryGetService<UiSystem>();
        if (ui == null) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = _list != null && _listFrame == scene.Time.frameCount ? _list : ui.BuildDrawList();
        _list = null;
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        if (_kept.Id == 0 || _kept.Texture.Width != screenW || _kept.Texture.Height != screenH)
        {
            if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
            _kept = Raylib.LoadRenderTexture(screenW, screenH);
            _repaint.Forget();
        }
        if (_repaint.Take(list)) Repaint(list, screenH);
        LayKept(screenH);
        // What is batched is sent now, so that its cost is counted here rather than in presenting.
        Rlgl.DrawRenderBatchActive();
        scene.Timings.AddDrawPart(DrawPart.Interface, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    // The interface's picture, kept from frame to frame: colours multiplied by their cover, and the cover.
    private RenderTexture2D _kept;
    private readonly UiRepaint _repaint = new();

    // OpenGL's blend factors and equation.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // Paints the list into the kept picture, from clear: the colours blend as they would over the world, and the
    // cover adds up, so that laying the picture over the world gives what painting there would.
    // Only the box around what was and is painted is cleared and painted (UiRepaint.Changed): a toast that counts
    // up or a button that lights repaints its own corner, not the whole screen.
    private void Repaint(UiDrawList list, int screenH)
    {
        _dirty = _repaint.Changed;
        if (_dirty is { } d && (d.width <= 0 || d.height <= 0)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_kept);
        ScissorToDirty();
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        TakeCovers(list, screenH);
        DrawSteps(list, screenH);
        Raylib.EndBlendMode();
        if (_dirty != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        _dirty = null;
    }

    // The part of the kept picture being painted again (pixels from the lower left), or null for all of it.
    private URect? _dirty;

    private void ScissorToDirty()
    {
        if (_dirty is not { } d) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)d.x, (int)d.y, (int)d.width, (int)d.height);
    }

    // Lays the kept picture over what is on the screen, only where the interface paints anything.
    private void LayKept(int screenH)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = _kept.Texture;
        foreach (var a in _repaint.Areas)
        {
            // On the screen in raylib's pixels from the top left; the target's rows run from the bottom, as ours do.
            var dst = new Rectangle(a.x, screenH - a.yMax, a.width, a.height);
            Raylib.DrawTexturePro(tex, new Rectangle(a.x, a.y, a.width, -a.height), dst, Vector2.Zero, 0, RColor.White);
        }
        Raylib.EndBlendMode();
    }

    private void DrawSteps(UiDrawList list, int screenH)
    {
        URect? clip = null;
        bool scissor = false;
        var commands = list.commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.clip != clip)
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                    ScissorToDirty();
                }
                scissor = false;
                clip = c.clip;
                if (clip is { } k)
                {
                    if (_dirty is { } d) k = k.Intersect(d);
                    int x0 = (int)MathF.Floor(k.xMin), x1 = (int)MathF.Ceiling(k.xMax);
                    int y0 = (int)MathF.Floor(screenH - k.yMax), y1 = (int)MathF.Ceiling(screenH - k.yMin);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
            }
            _coverFrom = _overdraw.FirstAfter(i);
            Draw(c, screenH);
        }
        if (scissor)
        {
            Raylib.EndScissorMode();
            ScissorToDirty();
        }
    }

    // What opaque boxes cover, in raylib's pixels (from the top left), and where those drawn after the current step begin.
    private readonly UiOverdraw _overdraw = new();
    private URect[] _covers = new URect[16];
    private int _coverCount, _coverFrom;
    private readonly List<URect> _pieces = new();
    // Square pixels a cover must hide of a quad to be cut out of it: a smaller piece saves less than drawing one more costs.
    private const float WorthCutting = 400;

    private void TakeCovers(UiDrawList list, int screenH)
    {
        _overdraw.Take(list);
        var areas = _overdraw.Areas;
        if (_covers.Length < areas.Length) _covers = new URect[Math.Max(areas.Length, _covers.Length * 2)];
        for (int i = 0; i < areas.Length; i++) _covers[i] = new URect(areas[i].x, screenH - areas[i].yMax, areas[i].width, areas[i].height);
        _coverCount = areas.Length;
        _coverFrom = _coverCount;
    }

    // The parts of a quad (raylib's pixels) that no opaque box drawn after the current step covers: the quad itself
    // when none does.
    private List<URect> Uncovered(Rectangle dst)
    {
        _pieces.Clear();
        var whole = new URect(dst.X, dst.Y, dst.Width, dst.Height);
        var covers = _covers.AsSpan(_coverFrom, _coverCount - _coverFrom);
        if (covers.IsEmpty) _pieces.Add(whole);
        else UiOverdraw.Subtract(whole, covers, _pieces, WorthCutting);
        return _pieces;
    }

    // Draws what is left uncovered of a texture's quad, the texture stretched over the pieces as over the whole.
    private void DrawUncovered(Texture2D tex, Rectangle src, Rectangle dst, RColor color)
    {
        var pieces = Uncovered(dst);
        float sx = src.Width / dst.Width, sy = src.Height / dst.Height;
        foreach (var p in pieces)
        {
            var part = p.x == dst.X && p.y == dst.Y && p.width == dst.Width && p.height == dst.Height ? src
                : new Rectangle(src.X + (p.x - dst.X) * sx, src.Y + (p.y - dst.Y) * sy, p.width * sx, p.height * sy);
            Raylib.DrawTexturePro(tex, part, new Rectangle(p.x, p.y, p.width, p.height), Vector2.Zero, 0, color);
        }
    }

    private static RColor ToRaylib(UColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Our rectangle (origin bottom-left) as raylib's (origin top-left).</summary>
    private static Rectangle Flip(URect r, int screenH) => new(r.x, screenH - r.yMax, r.width, r.height);

    private void Draw(in UiDrawCommand c, int screenH)
    {
        var color = ToRaylib(c.color);
        switch (c.kind)
        {
            case UiDrawKind.Box:
                if (c.radius < 0.75f)
                    foreach (var p in Uncovered(Flip(c.rect, screenH))) Raylib.DrawRectangleRec(new Rectangle(p.x, p.y, p.width, p.height), color);
                else NineSlice(_box, BoxRadius, Flip(c.rect, screenH), c.radius, color);
                break;
            case UiDrawKind.Shadow:
            {
                // The texture's corner holds the radius and the fade; scale it so the fade matches the asked blur.
                float srcCorner = ShadowRadius + ShadowBlur;
                float dstCorner = c.radius + c.size;
                NineSlice(_shadow, srcCorner, Flip(c.rect.Expand(c.size), screenH), dstCorner, color, c.underOpaque);
                break;
            }
            case UiDrawKind.Sprite:
            {
                var tex = _textures.Get(c.sprite!.image);
                DrawUncovered(tex, new Rectangle(0, 0, tex.Width, tex.Height), Flip(c.rect, screenH), color);
                break;
            }
            case UiDrawKind.Text:
            {
                float px = MathF.Round(c.size);
                var box = Flip(c.rect, screenH);
                var pos = new Vector2(MathF.Round(box.X), MathF.Round(box.Y + (box.Height - px) * 0.5f));
                // Characters the main font lacks are drawn in runs of the fallback font that has them.
                var runs = _fonts!.Runs(c.font!, c.size, c.text!);
                for (int i = 0; i < runs.Count; i++)
                {
                    var (font, spacing, text) = runs[i];
                    Raylib.DrawTextEx(font, text, pos, px, spacing, color);
                    pos.X += Raylib.MeasureTextEx(font, text, px, spacing).X + spacing;
                }
                break;
            }
            case UiDrawKind.Line:
                Raylib.DrawLineEx(new Vector2(c.a.X, screenH - c.a.Y), new Vector2(c.b.X, screenH - c.b.Y), c.size, color);
                break;
        }
    }

    /// <summary>Draws a texture whose corners are <paramref name="srcCorner"/> pixels square, with corners <paramref name="dstCorner"/> on screen.</summary>
    private void NineSlice(Texture2D tex, float srcCorner, Rectangle dst, float dstCorner, RColor color, bool middleCovered = false)
    {
        float t = tex.Width;
        float capped = MathF.Min(dstCorner, MathF.Min(dst.Width, dst.Height) * 0.5f);
        // The middle is skipped only when it lies where the caller said (corners not shrunk to fit).
        bool skipMiddle = middleCovered && capped == dstCorner;
        dstCorner = capped;
        float[] sx = [0, srcCorner, t - srcCorner, t];
        float[] dx = [dst.X, dst.X + dstCorner, dst.X + dst.Width - dstCorner, dst.X + dst.Width];
        float[] dy = [dst.Y, dst.Y + dstCorner, dst.Y + dst.Height - dstCorner, dst.Y + dst.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0.01f || h <= 0.01f || (skipMiddle && i == 1 && j == 1)) continue;
                var src = new Rectangle(sx[i], sx[j], sx[i + 1] - sx[i], sx[j + 1] - sx[j]);
                DrawUncovered(tex, src, new Rectangle(dx[i], dy[j], w, h), color);
            }
    }

    public void Dispose()
    {
        if (_ready)
        {
            if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
            Raylib.UnloadTexture(_box);
            Raylib.UnloadTexture(_shadow);
        }
        _textures.Dispose();
        _fonts?.Dispose();
        _ready = false;
    }
}
