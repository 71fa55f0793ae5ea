using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rivetor.Engine;

namespace Rivetor.Bench;

/// <summary>
/// The drawing decisions on a 10,000-cube slab with a marker on each cube (20,000 renderers), as the edit bench
/// shows it: a frame where nothing changed, a frame where the camera turned (the view culled again), and a frame
/// where one block was placed and merged (its chunk built again); and the frame of Play on it, where the slab becomes
/// one body and fifty cubes standing on it become bodies of their own.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class DrawPlannerBench
{
    private Scene _scene = null!;
    private DrawPlanner _planner = null!;
    private Camera _camera = null!;
    private Mesh _cube = null!;
    private Material _grey = null!;
    private GameObject _slab = null!;
    private float _turn;
    private readonly List<GameObject> _standing = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { RandomSeed = 1 });
        _planner = DrawPlanner.Of(_scene);
        var cam = _scene.CreateObject("Main Camera");
        cam.tag = Camera.MainCameraTag;
        _camera = cam.AddComponent<Camera>();
        _cube = MeshBuilder.Box(1f);
        var marker = MeshBuilder.Plate(0.2f, 0.2f, 0.01f);
        _grey = new Material(new Color(0.8f, 0.8f, 0.8f), "block");
        var blue = new Material(new Color(0.3f, 0.7f, 1f), "anchor");
        _slab = _scene.CreateObject("slab");
        for (int i = 0; i < 10_000; i++)
        {
            var block = Block(_slab, new Vector3(i % 100 - 50, 0.5f, i / 100 - 50), _cube, _grey);
            Block(block.gameObject, new Vector3(0, 0.51f, 0), marker, blue).castShadows = false;
        }
        for (int i = 0; i < 50; i++) _standing.Add(Block(_slab, new Vector3(i % 10 * 3 - 50, 2.5f, i / 10 * 3 - 50), _cube, _grey).gameObject);
        Turn();
        for (int i = 0; i < 12; i++) Frame();
    }

    private MeshRenderer Block(GameObject parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var go = _scene.CreateObject("part", parent);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    private void Turn()
    {
        _turn += 0.05f;
        _camera.transform.position = new Vector3(MathF.Cos(_turn) * 30, 15, MathF.Sin(_turn) * 30);
        _camera.transform.LookAt(Vector3.Zero);
    }

    // What a drawing layer asks of a frame: the update, the sun's picture, the camera's view.
    private void Frame()
    {
        _scene.Frame(1 / 60.0);
        _planner.Update();
        if (_planner.PlanShadows(_camera, RenderSettings.Of(_scene)))
            _planner.Cull(_camera.cullingMask, Frustum.Planes(_planner.Shadows.ViewProjection), _camera.transform.position);
        _planner.Cull(_camera.cullingMask, _camera.FrustumPlanes(), _camera.transform.position, DrawPlanner.PixelsPerUnit(_camera.fieldOfView, 720));
    }

    [Benchmark]
    public void Still_frame() => Frame();

    [Benchmark]
    public void Camera_turning_frame()
    {
        Turn();
        Frame();
    }

    private GameObject? _placed;

    [IterationSetup(Target = nameof(Block_placed_and_merged))]
    public void Place()
    {
        if (_placed != null) _scene.Destroy(_placed);
        Frame();
        _placed = Block(_slab, new Vector3(0, 1.5f, 0), _cube, _grey).gameObject;
        for (int i = 0; i < DrawBatchFrames; i++) Frame();
    }

    // The frames a new block waits as an instance before it is merged.
    private const int DrawBatchFrames = 8;

    /// <summary>The frame in which a block placed eight frames ago joins its chunk, which is built again.</summary>
    [Benchmark]
    public void Block_placed_and_merged() => Frame();

    private readonly List<GameObject> _bodies = new();

    [IterationSetup(Target = nameof(Play_pressed))]
    public void BackToEditing()
    {
        foreach (var b in _bodies)
        {
            foreach (var child in b.transform.ChildList?.ToList() ?? []) child.SetParent(_slab.transform);
            _scene.Destroy(b);
        }
        _bodies.Clear();
        if (_slab.GetComponent<Rigidbody>() is { } rb) _scene.Destroy(rb);
        // Everything merged again in the world.
        for (int i = 0; i < 40; i++) Frame();
    }

    /// <summary>The frame in which the slab is taken onto a body and the cubes on it onto bodies of their own.</summary>
    [Benchmark]
    public void Play_pressed()
    {
        _slab.AddComponent<Rigidbody>().isKinematic = true;
        foreach (var cube in _standing)
        {
            var body = _scene.CreateObject("standing body");
            body.transform.position = cube.transform.position;
            body.AddComponent<Rigidbody>().isKinematic = true;
            cube.transform.SetParent(body.transform);
            _bodies.Add(body);
        }
        Frame();
    }
}
