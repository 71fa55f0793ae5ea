using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Physics;
using Rivetor.SceneSetup.Blocks;

namespace Rivetor.SceneSetup;

/// <summary>
/// The world the creations are built and driven in: sun, sky and fog, a wide grassy plain with a few ramps and
/// gentle hills, a lake, trees, the orbit camera with the main and the top-layer camera, and the axes gizmo.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Height of the lake's surface.</summary>
    public const float WaterLevel = -0.5f;
    /// <summary>How far, in degrees, the orbit camera tilts up or down at most.</summary>
    public const float MaxPitch = 80f;
    public static readonly Vector3 LakeCentre = new(34, 0, 46);
    public const float LakeRadius = 26f;
    public const float LakeDepth = 4.5f;
    /// <summary>Half the side of the shaped terrain; beyond it the plain runs on flat.</summary>
    public const float TerrainHalf = 200f;
    public static readonly Vector3 StartCreationPosition = new(0, 2.5f, 0);

    public static readonly Color FogColour = new(0.76f, 0.86f, 0.96f);
    public const float FogDensity = 0.003f;

    public static WorldParts Build(Engine.Scene scene)
    {
        Sky(scene);
        var ground = scene.CreateObject("World");
        Terrain(scene, ground);
        Ramps(scene, ground);
        Trees(scene, ground);
        var water = Lake(scene);
        var (pivot, main, top) = CameraRig(scene);
        var gizmo = Gizmo(scene);
        return new WorldParts
        {
            pivot = pivot,
            start_creation_position = StartCreationPosition,
            main_camera = main,
            top_camera = top,
            water = water,
            gizmo = gizmo,
        };
    }

    private static void Sky(Engine.Scene scene)
    {
        var s = RenderSettings.Of(scene);
        s.sunDirection = Vector3.Normalize(new Vector3(-0.42f, -0.78f, 0.46f));
        s.sunColor = new Color(1f, 0.96f, 0.88f);
        s.sunIntensity = 0.8f;
        s.ambientSky = new Color(0.62f, 0.69f, 0.8f);
        s.ambientGround = new Color(0.44f, 0.42f, 0.36f);
        s.skyTop = new Color(0.26f, 0.52f, 0.92f);
        s.skyHorizon = FogColour;
        s.skyBelow = new Color(0.64f, 0.72f, 0.76f);
        s.fog = true;
        s.fogMode = FogMode.ExponentialSquared;
        s.fogColor = FogColour;
        s.fogDensity = FogDensity;
    }

    // ----- ground -----

    /// <summary>Height of the ground at a point of the plain: flat around the start, a basin for the lake, hills further out.</summary>
    public static float GroundHeight(float x, float z)
    {
        float h = 0;
        float fromStart = MathF.Sqrt(x * x + z * z);
        float hills = SmoothStep(55f, 90f, fromStart);
        foreach (var (hx, hz, height, width) in Hills)
        {
            float dx = x - hx, dz = z - hz;
            h += height * MathF.Exp(-(dx * dx + dz * dz) / (2 * width * width));
        }
        h *= hills;
        float lake = MathF.Sqrt((x - LakeCentre.X) * (x - LakeCentre.X) + (z - LakeCentre.Z) * (z - LakeCentre.Z));
        float basin = 1f - SmoothStep(LakeRadius * 0.35f, LakeRadius, lake);
        h = h * (1 - basin) - (LakeDepth + 0.5f) * basin;
        // Back to the flat plain at the border of the shaped part.
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        return h * (1 - SmoothStep(TerrainHalf - 30f, TerrainHalf - 4f, edge));
    }

    private static readonly (float x, float z, float height, float width)[] Hills =
    [
        (-70, 95, 11, 26), (-115, 40, 8, 22), (95, 120, 13, 30), (120, -40, 9, 24), (-40, -120, 10, 28), (40, -105, 6, 18), (-130, -70, 7, 20),
    ];

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static void Terrain(Engine.Scene scene, GameObject parent)
    {
        const int cells = 100;
        const float cell = TerrainHalf * 2 / cells;
        var mesh = MeshBuilder.Grid(cells, cells, cell, "terrain");
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = GroundHeight(v[i].X, v[i].Z);
        mesh.RecalculateNormals();
        mesh.MarkChanged();

        var grass = new Material(Color.White, "terrain")
        {
            mainTexture = GroundTexture(256),
            edgeStrength = 0,
            glossiness = 0.08f,
            gridSpacing = 1f,
            gridColor = new Color(0.08f, 0.18f, 0.05f, 0.1f),
        };
        var terrain = scene.CreateObject("terrain", parent);
        terrain.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        // Drawn in square pieces, so that the parts out of view (and out of the sun's square) cost nothing.
        const int pieces = 4, perPiece = cells / pieces;
        for (int z = 0; z < pieces; z++)
            for (int x = 0; x < pieces; x++)
            {
                var piece = scene.CreateObject("terrain piece", terrain);
                BlockKit.Draw(piece, GridPiece(mesh, cells, x * perPiece, z * perPiece, perPiece), grass);
            }

        // The flat plain all around, out past the fog.
        var flat = new Material(GrassColour, "plain") { edgeStrength = 0, glossiness = 0.08f, gridSpacing = 1f, gridColor = grass.gridColor };
        const float far = 2500f, t = 2f;
        float inner = TerrainHalf, span = far - inner;
        var frames = new (Vector3 centre, Vector3 size)[]
        {
            (new(0, -t / 2, inner + span / 2), new(far * 2, t, span)),
            (new(0, -t / 2, -inner - span / 2), new(far * 2, t, span)),
            (new(inner + span / 2, -t / 2, 0), new(span, t, inner * 2)),
            (new(-inner - span / 2, -t / 2, 0), new(span, t, inner * 2)),
        };
        foreach (var (centre, size) in frames)
        {
            var g = scene.CreateObject("plain", parent);
            g.transform.localPosition = centre;
            // The plain is the floor beyond the hills: nothing lies below it to shade.
            BlockKit.Draw(g, MeshBuilder.Box(size), flat).castShadows = false;
            BlockKit.Box(g, Vector3.Zero, size);
        }
    }

    // The square of n×n cells of a grid of cells×cells from cell (x0, z0): a grid of the same layout that takes the
    // big grid's points, normals and texture coordinates, so that neighbouring pieces meet without a seam.
    private static Mesh GridPiece(Mesh grid, int cells, int x0, int z0, int n)
    {
        var piece = MeshBuilder.Grid(n, n, 1f, "terrain");
        int row = cells + 1, side = n + 1;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                int from = (z0 + j) * row + x0 + i, to = j * side + i;
                piece.vertices[to] = grid.vertices[from];
                piece.normals[to] = grid.normals[from];
                piece.uv[to] = grid.uv[from];
            }
        piece.RecalculateBounds();
        piece.MarkChanged();
        return piece;
    }

    private static readonly Color GrassColour = new(0.4f, 0.61f, 0.3f);

    /// <summary>The colours of the shaped terrain, drawn over its whole square: grass, sand at the lake, wet ground below the water.</summary>
    private static PixelImage GroundTexture(int n)
    {
        var img = new PixelImage(n, n, PixelFormat.Rgb24);
        var sand = new Color(0.88f, 0.82f, 0.62f);
        var bed = new Color(0.55f, 0.56f, 0.42f);
        var meadow = new Color(0.47f, 0.64f, 0.28f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Texture u runs with x, v with z; image rows run from the top, which is v = 0 in the shader's sampling.
                float wx = ((x + 0.5f) / n * 2 - 1) * TerrainHalf;
                float wz = ((y + 0.5f) / n * 2 - 1) * TerrainHalf;
                float h = GroundHeight(wx, wz);
                float edge = MathF.Max(MathF.Abs(wx), MathF.Abs(wz));
                float fade = 1 - SmoothStep(TerrainHalf - 40f, TerrainHalf - 8f, edge);
                float noise = Noise.Perlin(wx * 0.035f, wz * 0.035f) * 0.6f + Noise.Perlin(wx * 0.11f + 3.1f, wz * 0.11f) * 0.4f;
                var c = Color.Lerp(GrassColour, meadow, Math.Clamp(0.5f + noise * 1.4f, 0, 1) * fade * 0.8f);
                c = Color.Lerp(c, new Color(0.6f, 0.66f, 0.38f), SmoothStep(3f, 10f, h) * 0.6f);
                float lakeDistance = Vector2.Distance(new Vector2(wx, wz), new Vector2(LakeCentre.X, LakeCentre.Z));
                float shore = 1 - SmoothStep(LakeRadius - 1f, LakeRadius + 4f, lakeDistance + noise * 3f);
                c = Color.Lerp(c, sand, shore);
                c = Color.Lerp(c, bed, SmoothStep(WaterLevel - 0.4f, WaterLevel - 3f, h));
                img.SetPixel(x, y, c);
            }
        img.Touch();
        return img;
    }

    private static void Ramps(Engine.Scene scene, GameObject parent)
    {
        var wood = new Material(new Color(0.95f, 0.66f, 0.3f), "ramp") { edgeStrength = 0.5f, glossiness = 0.2f, gridSpacing = 1f, gridColor = new Color(0.35f, 0.2f, 0.05f, 0.16f) };
        var stone = new Material(new Color(0.8f, 0.8f, 0.78f), "platform") { edgeStrength = 0.5f, glossiness = 0.15f, gridSpacing = 1f, gridColor = new Color(0f, 0f, 0f, 0.12f) };
        // A long gentle ramp, a short steep kicker, and a bridge with a ramp up and down.
        Ramp(scene, parent, "ramp", new Vector3(6, 1.6f, 12), new Vector3(-20, 0, 16), 35, wood);
        Ramp(scene, parent, "kicker", new Vector3(5, 1.8f, 5.5f), new Vector3(24, 0, -16), -40, wood);
        var bridge = scene.CreateObject("bridge", parent);
        bridge.transform.localPosition = new Vector3(-6, 0, -34);
        bridge.transform.localRotation = MathUtil.Euler(0, 90, 0);
        Ramp(scene, bridge, "up", new Vector3(6, 2, 10), new Vector3(0, 0, -9), 0, wood);
        Ramp(scene, bridge, "down", new Vector3(6, 2, 10), new Vector3(0, 0, 9), 180, wood);
        var deck = scene.CreateObject("deck", bridge);
        deck.transform.localPosition = new Vector3(0, 1, 0);
        BlockKit.Draw(deck, MeshBuilder.Box(new Vector3(6, 2, 8)), stone);
        BlockKit.Box(deck, Vector3.Zero, new Vector3(6, 2, 8));
    }

    /// <summary>A wedge standing on the ground: high at its back (+Z), down to the ground at its front.</summary>
    private static void Ramp(Engine.Scene scene, GameObject parent, string name, Vector3 size, Vector3 foot, float yaw, Material m)
    {
        var g = scene.CreateObject(name, parent);
        g.transform.localPosition = foot + new Vector3(0, size.Y / 2, 0);
        g.transform.localRotation = MathUtil.Euler(0, yaw, 0);
        var mesh = MeshBuilder.Wedge(size);
        BlockKit.Draw(g, mesh, m);
        BlockKit.Hull(g, mesh);
    }

    private static void Trees(Engine.Scene scene, GameObject parent)
    {
        var bark = new Material(new Color(0.5f, 0.36f, 0.22f), "bark") { edgeStrength = 0, glossiness = 0.1f };
        var leaves = new Material(new Color(0.26f, 0.56f, 0.28f), "leaves") { edgeStrength = 0, glossiness = 0.1f };
        var leavesLight = new Material(new Color(0.36f, 0.64f, 0.3f), "leaves light") { edgeStrength = 0, glossiness = 0.1f };
        var trunk = MeshBuilder.Cylinder(0.3f, 2.4f, 10);
        var crown = MeshBuilder.Cone(1.8f, 4.2f, 14);
        var round = MeshBuilder.Sphere(1.9f, 14, 10);
        var trees = scene.CreateObject("trees", parent);
        var rnd = new Random(11);
        int placed = 0;
        for (int attempt = 0; attempt < 400 && placed < 70; attempt++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * (TerrainHalf - 15), z = (float)(rnd.NextDouble() * 2 - 1) * (TerrainHalf - 15);
            if (MathF.Sqrt(x * x + z * z) < 62) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(LakeCentre.X, LakeCentre.Z)) < LakeRadius + 6) continue;
            float s = 0.8f + (float)rnd.NextDouble() * 0.6f;
            var tree = scene.CreateObject("tree", trees);
            tree.transform.localPosition = new Vector3(x, GroundHeight(x, z) - 0.2f, z);
            tree.transform.localScale = new Vector3(s);
            var t = scene.CreateObject("trunk", tree);
            t.transform.localPosition = new Vector3(0, 1.2f, 0);
            BlockKit.Draw(t, trunk, bark);
            BlockKit.Capsule(t, Vector3.Zero, 0.3f, 2.4f, 1);
            var c = scene.CreateObject("crown", tree);
            bool conifer = rnd.NextDouble() < 0.55;
            c.transform.localPosition = new Vector3(0, conifer ? 4.2f : 3.9f, 0);
            BlockKit.Draw(c, conifer ? crown : round, rnd.NextDouble() < 0.5 ? leaves : leavesLight);
            placed++;
        }
    }

    // ----- water -----

    private static GameObject Lake(Engine.Scene scene)
    {
        var w = scene.CreateObject("Water");
        w.tag = WaterVolume.Tag;
        w.layer = GameLayers.Water;
        w.transform.position = new Vector3(LakeCentre.X, WaterLevel, LakeCentre.Z);
        // Sized before it wakes: the surface builds its mesh when it is added.
        int cells = (int)MathF.Ceiling(LakeRadius * 2 / 2f) + 2;
        var look = WaterSurface.DefaultMaterial();
        ShoreMap(look, 128);
        var surface = (WaterSurface)w.AddComponent(new WaterSurface { quadSegmentSize = 2f, columns = cells, rows = cells, waveHeight = 0.08f, noiseStrength = 0.05f, material = look });
        var volume = w.AddComponent<WaterVolume>();
        volume.rows = surface.rows;
        volume.columns = surface.columns;
        volume.quadSegmentSize = surface.quadSegmentSize;
        // The trigger reaches from the lake bed to the top of the waves.
        float top = surface.SurfaceTop, bottom = -(LakeDepth + 1.5f);
        var trigger = BlockKit.Box(w, new Vector3(0, (top + bottom) / 2, 0), new Vector3(LakeRadius * 2, top - bottom, LakeRadius * 2));
        trigger.isTrigger = true;
        w.AddComponent<water_trigger>();
        return w;
    }

    // The lake's depth over a square around it, so that the water fades out where it meets the ground and the line
    // where the ground's cells cut the surface does not show.
    private static void ShoreMap(Material water, int n)
    {
        float half = LakeRadius + 6, size = 2 * half;
        var img = new PixelImage(n, n, PixelFormat.Rgb24);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Image rows run from the top, which is v = 0 in the shader's sampling.
                float wx = LakeCentre.X - half + (x + 0.5f) / n * size;
                float wz = LakeCentre.Z - half + (y + 0.5f) / n * size;
                float depth = Math.Clamp(WaterLevel - GroundHeight(wx, wz), 0f, 1f);
                img.SetPixel(x, y, new Color(depth, depth, depth));
            }
        img.Touch();
        water.mainTexture = img;
        water.mainTextureScale = new Vector2(1f / size);
        water.mainTextureOffset = new Vector2(-(LakeCentre.X - half) / size, -(LakeCentre.Z - half) / size);
    }

    // ----- cameras -----

    private static (orbit_cam pivot, Camera main, Camera top) CameraRig(Engine.Scene scene)
    {
        var pivotObj = scene.CreateObject("cam_pivot");
        pivotObj.transform.position = StartCreationPosition;
        pivotObj.transform.rotation = MathUtil.Euler(24, 32, 0);
        var pivot = pivotObj.AddComponent<orbit_cam>();
        pivot.cam_move_speed = 4;
        // The pitch limit applies to the turn accumulator, which becomes degrees times speed_rotation: the view may
        // tilt up to 80° up or down, never over the top (where the world would turn upside down).
        pivot.max_x = MaxPitch / pivot.speed_rotation;
        pivot.ground_height = GroundHeight;

        var camObj = scene.CreateObject("Camera", pivotObj);
        camObj.tag = Camera.MainCameraTag;
        camObj.transform.localPosition = new Vector3(0, 0, -13);
        var main = camObj.AddComponent<Camera>();
        main.cullingMask = GameLayers.DefaultRenderMask;
        main.fieldOfView = 60;
        main.nearClipPlane = 0.2f;
        main.farClipPlane = 1500f;
        var ue = camObj.AddComponent<underwater_effect>();
        ue.normal_color = FogColour;
        ue.normal_distanse = FogDensity;
        ue.underwater_color = new Color(0.1f, 0.34f, 0.42f);
        ue.underwater_distanse = 0.06f;

        var topObj = scene.CreateObject("TopCamera", camObj);
        var top = topObj.AddComponent<Camera>();
        top.depth = 1;
        top.clearFlags = CameraClearFlags.Depth;
        top.cullingMask = GameLayers.TopRenderMask;
        top.fieldOfView = main.fieldOfView;
        top.nearClipPlane = main.nearClipPlane;
        top.farClipPlane = main.farClipPlane;
        return (pivot, main, top);
    }

    /// <summary>Three small arrows (X red, Y green, Z blue) kept at a corner of the screen on the top layer.</summary>
    private static axies_gizmos Gizmo(Engine.Scene scene)
    {
        var g = scene.CreateObject("axies_gizmos");
        g.layer = GameLayers.TopRender;
        var gizmo = g.AddComponent<axies_gizmos>();
        // On the right, between the buttons at the top and the play button at the bottom: clear of the block
        // panel on the left and of the help card and its robot at the bottom.
        gizmo.screen_procent = new Vector3(95, 40, 6);
        var shaft = BlockKit.Bake(MeshBuilder.Cylinder(0.028f, 0.34f, 10), Matrix4x4.CreateTranslation(0, 0.17f, 0), "gizmo shaft");
        var tip = BlockKit.Bake(MeshBuilder.Cone(0.075f, 0.16f, 14), Matrix4x4.CreateTranslation(0, 0.42f, 0), "gizmo tip");
        var arrow = Mesh.Combine([(shaft, Matrix4x4.Identity), (tip, Matrix4x4.Identity)], "gizmo arrow");
        (string name, Color c, Quaternion r)[] axes =
        [
            ("x", new Color(0.95f, 0.25f, 0.22f), MathUtil.Euler(0, 0, -90)),
            ("y", new Color(0.35f, 0.85f, 0.3f), Quaternion.Identity),
            ("z", new Color(0.25f, 0.5f, 1f), MathUtil.Euler(90, 0, 0)),
        ];
        foreach (var (name, c, r) in axes)
        {
            var a = scene.CreateObject(name, g);
            a.layer = GameLayers.TopRender;
            a.transform.localRotation = r;
            BlockKit.Draw(a, arrow, new Material(c, "gizmo " + name) { emission = c * 0.35f, edgeStrength = 0 });
        }
        var hub = scene.CreateObject("hub", g);
        hub.layer = GameLayers.TopRender;
        BlockKit.Draw(hub, MeshBuilder.Sphere(0.05f, 12, 8), new Material(new Color(0.95f, 0.95f, 0.95f), "gizmo hub") { edgeStrength = 0 });
        return gizmo;
    }
}
