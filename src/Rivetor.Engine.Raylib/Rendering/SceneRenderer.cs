using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rivetor.Engine.Imaging;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the 3D world: for every active camera in depth order (cameras with a target texture first, into their
/// targets) it clears as the camera asks, draws the opaque batches in view, the sky behind them, lines,
/// see-through surfaces back to front, and particles. What is in view, how it is batched and merged, and when the
/// sun's depth picture is due are decided by the scene's <see cref="DrawPlanner"/>; this layer uploads and draws.
/// It also answers snapshots.
/// </summary>
public sealed class SceneRenderer : IRenderer, ISnapshotSource
{
    private ShaderProgram? _water, _sky, _depth;
    private RMaterial _waterMaterial, _depthMaterial;

    private LitPrograms? _lit;
    private ShadowMap? _shadow;
    private DrawPlanner? _planner;
    private FrameTimings? _timings;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private Texture2D _white, _particle;
    private readonly List<Camera> _cameras = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D target, long used)> _targets = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _snapshotTarget;
    private Scene? _scene;
    private bool _ready;
    private long _frame;
    private float _time;

    public void Init(Scene scene)
    {
        _scene = scene;
        _planner = DrawPlanner.Of(scene);
        _timings = scene.Timings;
        _water = new ShaderProgram(Shaders.WorldVertex, Shaders.WaterFragment);
        _sky = new ShaderProgram(Shaders.SkyVertex, Shaders.SkyFragment);
        _depth = new ShaderProgram(Shaders.WorldVertex, Shaders.DepthFragment);
        _lit = new LitPrograms(MakeMaterial, scene.Log.Error);
        if (!_lit.FullCompiles() || !_water.Valid || !_sky.Valid || !_depth.Valid)
            scene.Log.Error("The world shaders did not compile; the world is drawn without them.");
        _waterMaterial = MakeMaterial(_water);
        _depthMaterial = MakeMaterial(_depth);
        _shadow = new ShadowMap();
        if (!_shadow.Available) scene.Log.Warning("No depth target for shadows; the world is drawn without them.");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var soft = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particle = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
        scene.SetService<ISnapshotSource>(this);
        _ready = true;
    }

    private static unsafe RMaterial MakeMaterial(ShaderProgram program)
    {
        var m = Raylib.LoadMaterialDefault();
        var sh = program.Shader;
        if (program.Valid)
        {
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(sh, "texture0");
            sh.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(sh, "texture1");
            sh.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(sh, "texture2");
            // The shadow map rides in the roughness slot, which the materials do not use otherwise.
            sh.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(sh, "shadowMap");
            m.Shader = sh;
        }
        return m;
    }

    public void Render(Scene scene)
    {
        if (!_ready) return;
        _frame++;
        _time = scene.Time.time;
        long mark = Stopwatch.GetTimestamp();
        _meshes.BeginFrame();
        _planner!.Update();
        ReleaseMerged();
        var world = RenderWorld.Of(scene);
        _cameras.Clear();
        _cameras.AddRange(world.Cameras.Items);
        Camera.SortByDepth(_cameras);
        mark = Lap(DrawPart.Plan, mark);
        RenderShadows(scene);
        mark = Lap(DrawPart.Shadows, mark);

        // Off-screen cameras first, so that their pictures are ready for anything drawn on the screen.
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture is not { } rt) continue;
            var target = TargetFor(rt);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(RenderSettings.Of(scene).skyHorizon));
            DrawCamera(scene, cam, rt.width, rt.height);
            Raylib.EndTextureMode();
        }

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool any = false;
        _covered = ScreenCover.Of(scene).AreasOf(scene.Time.frameCount);
        _coverScale = (float)w / Math.Max(1, Raylib.GetScreenWidth());
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture != null) continue;
            if (!any && cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
                Raylib.ClearBackground(ToRaylib(RenderSettings.Of(scene).skyHorizon));
            any = true;
            DrawCamera(scene, cam, w, h);
        }
        _covered = [];
        if (!any) Raylib.ClearBackground(ToRaylib(RenderSettings.Of(scene).skyHorizon));
        EvictTargets();
        Lap(DrawPart.World, mark);
    }

    // Adds the time since mark to the part; returns the new mark.
    private long Lap(DrawPart part, long mark)
    {
        long now = Stopwatch.GetTimestamp();
        _timings!.AddDrawPart(part, Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds);
        return now;
    }

    private void ReleaseMerged()
    {
        foreach (var m in _planner!.Released) _meshes.Release(m);
        _planner.ClearReleased();
    }

    /// <summary>The GPU picture of a render texture (for drawing it in the interface); created on first use.</summary>
    public Texture2D TextureOf(RenderTexture rt) => TargetFor(rt).Texture;

    private RenderTexture2D TargetFor(RenderTexture rt)
    {
        var t = _targets.TryGetValue(rt, out var e) ? e.target : Raylib.LoadRenderTexture(rt.width, rt.height);
        _targets[rt] = (t, _frame);
        return t;
    }

    // ----- shadows -----

    // Draws the sun's depth picture around the main camera's view, before any camera draws, when it is due.
    private void RenderShadows(Scene scene)
    {
        if (_shadow == null) return;
        _shadow.Ready = false;
        var s = RenderSettings.Of(scene);
        var cam = Camera.FindMain(scene);
        var plan = _planner!.Shadows;
        if (!s.shadows || !_shadow.Available || _depth is not { Valid: true } || cam == null)
        {
            plan.Forget(); // whatever changes meanwhile, the map is drawn afresh when shadows return
            return;
        }
        bool redraw = _planner.PlanShadows(cam, s);
        _shadow.Ready = true;
        if (!redraw) return;
        // Only casters changed: the texels around where they were and are are cleared and drawn again, with
        // whatever reaches into them; two to spare for the four taps that read each shadow.
        var texels = plan.Region is { } region ? plan.TexelsOf(region, 2, 0.5f) : null;
        if (texels is { w: 0 } or { h: 0 }) return;
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.Planes(texels is { } part ? plan.ViewProjectionOf(part) : plan.ViewProjection, planes);
        var pass = _planner.Cull(cam.cullingMask, planes, cam.transform.position, faces: FaceView.FrontFacesAlong(s.sunDirection));
        Raylib.BeginTextureMode(_shadow.Target);
        if (texels is { } t)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(t.x, t.y, t.w, t.h);
        }
        Rlgl.ClearScreenBuffers();
        Begin3D(plan.View, plan.Projection);
        // Faces turned away from the sun go into the map: no acne on the lit sides.
        Rlgl.SetCullFace(1);
        foreach (var b in pass.Batches)
            if (b.CastsShadows) DrawBatch(b, _depthMaterial);
        End3D();
        if (texels != null) Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    // ----- one camera -----

    private void DrawCamera(Scene scene, Camera cam, int width, int height)
    {
        var settings = RenderSettings.Of(scene);
        var t = cam.transform;
        var camPos = t.position;
        var view = Camera.ViewMatrix(camPos, t.rotation);
        var proj = Camera.Perspective(cam.fieldOfView, (float)width / Math.Max(1, height), cam.nearClipPlane, cam.farClipPlane);
        var viewProj = view * proj;

        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRaylib(settings.skyHorizon));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.backgroundColor));
                break;
            // A camera drawn over another clears the depth only where it draws (below).
        }

        SetFrameUniforms(_water!, settings, camPos, cam.farClipPlane);
        bool shadows = _shadow is { Ready: true };
        var plan = _planner!.Shadows;
        if (shadows) _water!.SetMatrix("lightViewProj", plan.ViewProjection);
        _water!.Set("time", _time);
        var shadowParams = new Vector4(shadows ? 1 : 0, settings.shadowStrength, 1f / ShadowPlan.Size, plan.WorldTexel);
        var passFeatures = (shadows ? Shaders.LitFeatures.Shadows : 0) | (!settings.fog ? 0 : settings.fogMode switch
        {
            FogMode.Linear => Shaders.LitFeatures.FogLinear,
            FogMode.Exponential => Shaders.LitFeatures.FogExp,
            _ => Shaders.LitFeatures.FogExp2,
        });
        _litPass = (settings, camPos, cam.farClipPlane, shadows, shadowParams);
        _lit!.BeginPass(passFeatures, _startLitPass ??= StartLitPass);

        Begin3D(view, proj);
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.Planes(viewProj, planes);
        var pass = _planner.Cull(cam.cullingMask, planes, camPos, DrawPlanner.PixelsPerUnit(cam.fieldOfView, height), FaceView.BackFacesFrom(camPos), settings.towardSun);
        var seen = pass.Seen;
        if (cam.clearFlags == CameraClearFlags.Depth)
        {
            bool more = HasLinesOrParticles(scene, cam.cullingMask);
            if (seen == null && !more)
            {
                End3D();
                return;
            }
            ClearDepth(more || seen == null ? null : Frustum.PixelRect(seen.Value, viewProj, width, height, 1));
        }
        MarkCovered(width, height, view);
        foreach (var b in pass.Batches)
        {
            bool split = HasSunless(b);
            DrawBatch(b, BindMaterial(b.Material), split);
            // Runs turned away from the sun again, with the program that leaves out what only its light adds.
            if (split) DrawBatch(b, BindMaterial(b.Material, sunless: true), split, sunless: true);
        }
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            // The sky goes behind what is already drawn, so only the pixels left uncovered pay for it.
            End3D();
            DrawSky(settings, viewProj, camPos, width, height, cam.farClipPlane);
            Begin3D(view, proj);
        }
        DrawLines(scene, cam.cullingMask, camPos, settings);
        DrawSeeThrough(pass.SeeThrough);
        DrawParticles(scene, cam.cullingMask, t, settings);
        End3D();
    }

    // What each lit program is told the first time it draws in the camera pass under way, by StartLitPass (made
    // once: a closure over the pass would be a new one for every camera every frame).
    private (RenderSettings settings, Vector3 camPos, float far, bool shadows, Vector4 shadowParams) _litPass;
    private Action<ShaderProgram>? _startLitPass;

    private void StartLitPass(ShaderProgram p)
    {
        var (settings, camPos, far, shadows, shadowParams) = _litPass;
        SetFrameUniforms(p, settings, camPos, far);
        if (shadows) p.SetMatrix("lightViewProj", _planner!.Shadows.ViewProjection);
        p.Set("shadowParams", shadowParams);
    }

    // What the interface covers whole this frame, while cameras draw to the screen (none otherwise), in interface
    // pixels, and render pixels per interface pixel.
    private IReadOnlyList<Engine.UI.Rect> _covered = [];
    private float _coverScale = 1;

    // Marks the parts of the screen the interface covers as nearer than anything in the world, so that the world
    // and the sky are not shaded there only to be painted over: only the depth is written.
    private unsafe void MarkCovered(int width, int height, Matrix4x4 view)
    {
        if (_covered.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Pixels from the lower left to the view's square, all at the near end of the depth range. The view is put
        // back afterwards rather than pushed: a pushed model-view matrix would be applied on top of it.
        PushProjection(new Matrix4x4(2f / width, 0, 0, 0, 0, 2f / height, 0, 0, 0, 0, 1, 0, -1, -1, 0, 1));
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        const float near = -0.99999f;
        float k = _coverScale;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _covered.Count; i++)
        {
            var r = _covered[i];
            float x0 = r.xMin * k, y0 = r.yMin * k, x1 = r.xMax * k, y1 = r.yMax * k;
            Rlgl.Vertex3f(x0, y0, near);
            Rlgl.Vertex3f(x1, y0, near);
            Rlgl.Vertex3f(x1, y1, near);
            Rlgl.Vertex3f(x0, y1, near);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.MultMatrixf((float*)&view);
    }

    // Clears the depth buffer, within a rectangle of pixels (from the bottom left) when one is given.
    private static void ClearDepth((int x, int y, int w, int h)? within = null)
    {
        Rlgl.DrawRenderBatchActive();
        if (within is { } r)
        {
            if (r.w <= 0 || r.h <= 0) return;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.x, r.y, r.w, r.h);
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        if (within != null) Rlgl.DisableScissorTest();
    }

    private static bool HasLinesOrParticles(Scene scene, int mask)
    {
        var w = RenderWorld.Of(scene);
        for (int i = 0; i < w.Lines.Count; i++)
            if ((mask & (1 << w.Lines[i].gameObject.layer)) != 0) return true;
        for (int i = 0; i < w.Emitters.Count; i++)
            if ((mask & (1 << w.Emitters[i].gameObject.layer)) != 0) return true;
        return false;
    }

    private void DrawSky(RenderSettings s, Matrix4x4 viewProj, Vector3 camPos, int width, int height, float far)
    {
        if (_sky is not { Valid: true } sky) return;
        Matrix4x4.Invert(viewProj, out var inv);
        SetFrameUniforms(sky, s, camPos, far);
        sky.SetMatrix("invViewProj", inv);
        sky.Set("screenSize", new Vector2(width, height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static void SetFrameUniforms(ShaderProgram p, RenderSettings s, Vector3 camPos, float far)
    {
        if (!p.Valid) return;
        p.Set("viewPos", camPos);
        p.Set("fogFar", far);
        p.Set("fogAtEye", FogAtHeight(camPos.Y));
        var sun = s.sunDirection.LengthSquared() > 0 ? -Vector3.Normalize(s.sunDirection) : Vector3.UnitY;
        p.Set("sunDir", sun);
        p.Set("sunColor", new Vector3(s.sunColor.r, s.sunColor.g, s.sunColor.b) * s.sunIntensity);
        p.Set("ambSky", s.ambientSky);
        p.Set("ambGround", s.ambientGround);
        float mode = !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        p.Set("fogParams", new Vector4(mode, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        p.Set("fogColor", s.fogColor);
        p.Set("skyTop", s.skyTop);
        p.Set("skyHorizon", s.skyHorizon);
        p.Set("skyBelow", s.skyBelow);
    }

    // The share of ground-level fog at a height: the fog thins out upwards over the lit program's 80 units.
    private static float FogAtHeight(float y) => MathF.Exp(-MathF.Max(y, 0) / 80f);

    private static unsafe void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        PushProjection(proj);
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view flips handedness (our +X is to the right of +Z), so outward faces arrive clockwise.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    // Pushes proj as the projection (popped again by End3D or the caller) and leaves the model-view matrix, now
    // current, at identity.
    private static unsafe void PushProjection(Matrix4x4 proj)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out row by row are exactly the column-major arrays OpenGL expects.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ----- meshes -----

    private Matrix4x4[] _instances = new Matrix4x4[16];

    // Up to this many copies of a mesh are drawn one by one with the pose as a constant attribute; more go as
    // instances in one call.
    private const int OneByOneUpTo = 4;

    // Whether the batch has runs turned away from the sun that a program without the sun's shadows and highlights
    // draws the same, and that program differs.
    private bool HasSunless(DrawBatch b)
    {
        if (b.Material.shader is ShaderKind.Water or ShaderKind.Unlit || _lit!.SunOnlyFeaturesOf(b.Material) == 0) return false;
        var chunks = b.VisibleChunks;
        for (int i = 0; i < chunks.Count; i++)
            if (chunks[i].SunlessGroups != 0) return true;
        return false;
    }

    // Uploads what the batch shows in the pass and draws it: merged chunks at the carrier's pose, the rest as instances.
    // With split (HasSunless), the chunks' runs turned away from the sun are left to a second call with sunless,
    // which draws only those; else every run in view (the sun's depth picture: always).
    private void DrawBatch(DrawBatch b, RMaterial material, bool split = false, bool sunless = false)
    {
        var chunks = b.VisibleChunks;
        var inst = sunless ? [] : b.VisibleInstances;
        bool oneByOne = inst.Length is > 0 and <= OneByOneUpTo;
        if (chunks.Count > 0 || oneByOne)
        {
            // Upload first: uploading sets constant attributes of its own.
            for (int i = 0; i < chunks.Count; i++) _meshes.Get(chunks[i].Drawn);
            var own = _meshes.Get(b.Mesh);
            int poseAt = BeginDirect(material);
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i];
                int groups = !split ? c.DrawnGroups : sunless ? c.SunlessGroups : c.DrawnGroups & ~c.SunlessGroups;
                if (groups != 0) DrawChunk(c, groups, poseAt, c.Pose(b.CarrierMatrix));
            }
            if (oneByOne)
                foreach (var pose in inst)
                    foreach (var part in own) DrawDirect(part, poseAt, pose);
            EndDirect(material);
            if (oneByOne) return;
        }
        if (inst.Length == 0) return;
        if (_instances.Length < inst.Length) _instances = new Matrix4x4[Math.Max(inst.Length, _instances.Length * 2)];
        for (int i = 0; i < inst.Length; i++) _instances[i] = Matrix4x4.Transpose(inst[i]);
        foreach (var part in _meshes.Get(b.Mesh))
        {
            Raylib.DrawMeshInstanced(part, material, _instances, inst.Length);
            _timings!.CountDraw((long)part.VertexCount * inst.Length);
        }
    }

    // A chunk's runs of triangles in groups (bits of its runs; the cull said which face the view).
    private void DrawChunk(DrawChunk c, int groups, int poseAt, in Matrix4x4 pose)
    {
        var parts = _meshes.Get(c.Drawn, out var groupStarts);
        if (groupStarts == null)
        {
            foreach (var part in parts) DrawDirect(part, poseAt, pose);
            return;
        }
        for (int g = 0; g + 1 < groupStarts.Length; g++)
            if ((groups & (1 << g)) != 0)
                for (int p = groupStarts[g]; p < groupStarts[g + 1]; p++) DrawDirect(parts[p], poseAt, pose);
    }

    // Meshes drawn one by one between BeginDirect and EndDirect. Raylib's own call binds the program and the
    // textures, and makes a buffer for the one pose, again for every mesh; a software rasteriser pays for each of
    // those, so here they are bound once for a batch and the pose is a constant attribute. Returns where the pose
    // goes in the program (-1: nowhere).
    private unsafe int BeginDirect(RMaterial material)
    {
        var sh = material.Shader;
        Rlgl.EnableShader(sh.Id);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(sh.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        return sh.Locs[(int)ShaderLocationIndex.MatrixModel];
    }

    private unsafe void DrawDirect(Raylib_cs.Mesh part, int poseAt, in Matrix4x4 pose)
    {
        if (!Rlgl.EnableVertexArray(part.VaoId)) return;
        // The pose's rows are the columns of the program's matrix.
        if (poseAt >= 0)
            for (int row = 0; row < 4; row++)
            {
                Rlgl.DisableVertexAttribute((uint)(poseAt + row));
                var r = Row(pose, row);
                Rlgl.SetVertexAttributeDefault(poseAt + row, &r, (int)ShaderAttributeDataType.Vec4, 4);
            }
        Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
        _timings!.CountDraw(part.VertexCount);
    }

    private static unsafe void EndDirect(RMaterial material)
    {
        for (int i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    // Raylib's number of material maps.
    private const int MaterialMaps = 12;

    private static Vector4 Row(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        _ => new Vector4(m.M41, m.M42, m.M43, m.M44),
    };

    private void EvictTargets()
    {
        if (_frame % 600 != 0) return;
        foreach (var rt in _targets.Where(p => _frame - p.Value.used > 600).Select(p => p.Key).ToList())
        {
            Raylib.UnloadRenderTexture(_targets[rt].target);
            _targets.Remove(rt);
        }
    }

    private readonly Matrix4x4[] _single = new Matrix4x4[1];

    // See-through surfaces come sorted back to front.
    private void DrawSeeThrough(List<SeeThroughItem> items)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in items)
        {
            var parts = _meshes.Get(item.Mesh);
            var mat = BindMaterial(item.Material);
            _single[0] = Matrix4x4.Transpose(item.World);
            foreach (var part in parts)
            {
                Raylib.DrawMeshInstanced(part, mat, _single, 1);
                _timings!.CountDraw(part.VertexCount);
            }
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private unsafe RMaterial BindMaterial(Material m, bool sunless = false)
    {
        bool water = m.shader == ShaderKind.Water;
        ShaderProgram p;
        RMaterial rm;
        if (water)
        {
            p = _water!;
            rm = _waterMaterial;
        }
        else
        {
            (p, rm) = sunless ? _lit!.SunlessFor(m) : _lit!.For(m);
        }
        var c = m.color;
        p.Set("matColor", new Vector4(c.r, c.g, c.b, c.a));
        p.Set("uvTransform", new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y));
        if (!water)
        {
            p.Set("matSurface", new Vector4(m.metallic, m.glossiness, m.normalScale, m.edgeStrength));
            float power = MathF.Pow(2, m.glossiness * 9 + 2);
            p.Set("matGloss", new Vector2(power, (power + 8) / 60));
            p.Set("matEmission", new Vector3(m.emission.r, m.emission.g, m.emission.b));
            p.Set("gridParams", new Vector4(m.gridSpacing, m.gridColor.a, 0, 0));
            p.Set("gridColor", m.gridColor);
        }
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = m.mainTexture != null ? _textures.Get(m.mainTexture) : _white;
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        rm.Maps[(int)MaterialMapIndex.Metalness].Texture = m.metallicGlossMap != null ? _textures.Get(m.metallicGlossMap) : _white;
        rm.Maps[(int)MaterialMapIndex.Normal].Texture = m.normalMap != null ? _textures.Get(m.normalMap) : _white;
        rm.Maps[(int)MaterialMapIndex.Roughness].Texture = !water && _shadow is { Ready: true } ? _shadow.DepthTexture : _white;
        return rm;
    }

    // ----- lines and particles -----

    // A line's points and sideways vectors, kept from frame to frame.
    private Vector3[] _linePoints = new Vector3[16], _lineSides = new Vector3[16];

    private void DrawLines(Scene scene, int mask, Vector3 camPos, RenderSettings s)
    {
        var lines = RenderWorld.Of(scene).Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if ((mask & (1 << line.gameObject.layer)) == 0) continue;
            int count = line.positionCount;
            bool closed = line.loop && count > 2;
            if (count < 2) continue;
            int n = closed ? count + 1 : count;
            if (_linePoints.Length < n)
            {
                _linePoints = new Vector3[Math.Max(n, _linePoints.Length * 2)];
                _lineSides = new Vector3[_linePoints.Length];
            }
            line.WorldPositions(_linePoints);
            if (closed) _linePoints[count] = _linePoints[0];
            var pts = _linePoints.AsSpan(0, n);
            // Half-widths and sideways vectors at every point, facing the camera.
            var side = _lineSides.AsSpan(0, n);
            for (int i = 0; i < pts.Length; i++)
            {
                var tangent = pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)];
                var toCam = camPos - pts[i];
                var sv = Vector3.Cross(tangent, toCam);
                float k = pts.Length == 1 ? 0 : (float)i / (pts.Length - 1);
                float half = 0.5f * (line.startWidth + (line.endWidth - line.startWidth) * k);
                side[i] = sv.LengthSquared() > 1e-12f ? Vector3.Normalize(sv) * half : Vector3.Zero;
            }
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var c0 = Fogged(Color.Lerp(line.startColor, line.endColor, (float)i / (pts.Length - 1)), pts[i], camPos, s);
                var c1 = Fogged(Color.Lerp(line.startColor, line.endColor, (float)(i + 1) / (pts.Length - 1)), pts[i + 1], camPos, s);
                var a0 = pts[i] - side[i];
                var b0 = pts[i] + side[i];
                var a1 = pts[i + 1] - side[i + 1];
                var b1 = pts[i + 1] + side[i + 1];
                Vertex(a0, c0); Vertex(b0, c0); Vertex(b1, c1);
                Vertex(a0, c0); Vertex(b1, c1); Vertex(a1, c1);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static RColor Fogged(Color c, Vector3 p, Vector3 camPos, RenderSettings s)
    {
        float f = s.FogFactor(Vector3.Distance(p, camPos));
        return ToRaylib(new Color(
            s.fogColor.r + (c.r - s.fogColor.r) * f,
            s.fogColor.g + (c.g - s.fogColor.g) * f,
            s.fogColor.b + (c.b - s.fogColor.b) * f, c.a));
    }

    private static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(Scene scene, int mask, Transform cam, RenderSettings s)
    {
        var emitters = RenderWorld.Of(scene).Emitters;
        if (emitters.Count == 0) return;
        var right = cam.right;
        var up = cam.up;
        var camPos = cam.position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int ei = 0; ei < emitters.Count; ei++)
        {
            var e = emitters[ei];
            if (e.particleCount == 0 || (mask & (1 << e.gameObject.layer)) == 0) continue;
            Raylib.BeginBlendMode(e.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_particle.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in e.particles)
            {
                var (size, col) = e.Look(p);
                float f = s.FogFactor(Vector3.Distance(p.position, camPos));
                var c = ToRaylib(e.blend == ParticleBlend.Additive ? col * f : col);
                if (e.blend == ParticleBlend.Additive) c.A = (byte)(c.A * f);
                var r = right * (size * 0.5f);
                var u = up * (size * 0.5f);
                var q = p.position;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.X - r.X + u.X, q.Y - r.Y + u.Y, q.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.X - r.X - u.X, q.Y - r.Y - u.Y, q.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.X + r.X - u.X, q.Y + r.Y - u.Y, q.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.X + r.X + u.X, q.Y + r.Y + u.Y, q.Z + r.Z + u.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ----- snapshots -----

    public unsafe PixelImage Capture(Camera camera, int width, int height)
    {
        if (!_ready || _scene == null) return Snapshot.SkyImage(camera.scene, camera, width, height);
        if (_snapshotTarget.Id == 0 || _snapshotTarget.Texture.Width != width || _snapshotTarget.Texture.Height != height)
        {
            if (_snapshotTarget.Id != 0) Raylib.UnloadRenderTexture(_snapshotTarget);
            _snapshotTarget = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(_snapshotTarget);
        Raylib.ClearBackground(ToRaylib(RenderSettings.Of(camera.scene).skyHorizon));
        // The scene may have changed since this frame's drawing.
        _planner!.Update();
        ReleaseMerged();
        DrawCamera(camera.scene, camera, width, height);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(_snapshotTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var result = new PixelImage(width, height, Imaging.PixelFormat.Rgb24);
        new ReadOnlySpan<byte>(img.Data, width * height * 3).CopyTo(result.Pixels);
        Raylib.UnloadImage(img);
        result.Touch();
        return result;
    }

    private static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        if (_scene?.TryGetService<ISnapshotSource>() == this) _scene.SetService<ISnapshotSource>(new NoSnapshots());
        _meshes.Dispose();
        _textures.Dispose();
        foreach (var (t, _) in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_snapshotTarget.Id != 0) Raylib.UnloadRenderTexture(_snapshotTarget);
        Raylib.UnloadTexture(_particle);
        _shadow?.Dispose();
        _lit?.Dispose();
        _water?.Dispose();
        _sky?.Dispose();
        _depth?.Dispose();
    }

    // After the window has gone, snapshots fall back to the sky picture.
    private sealed class NoSnapshots : ISnapshotSource
    {
        public PixelImage Capture(Camera camera, int width, int height) => Snapshot.SkyImage(camera.scene, camera, width, height);
    }
}
