using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Records;
using Rivetor.SceneSetup;

namespace Rivetor.Bench;

/// <summary>Edit mode with a 1,000-block creation: one frame while the camera turns, and placing one more block.</summary>
[MemoryDiagnoser]
// One placement per iteration; the long warm-up lets the tiered JIT reach its optimised code first.
[SimpleJob(RunStrategy.Monitoring, warmupCount: 60, iterationCount: 30, invocationCount: 1)]
public class EditorBench
{
    private Rivetor.Engine.Scene _scene = null!;
    private SceneBuilder.Parts _parts = null!;
    private constructor Cons => _parts.cons;
    private anhor _anchor = null!;
    private GameObject? _placed;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("rivetor-bench-").FullName;
        _scene = new Rivetor.Engine.Scene(new SceneOptions { RandomSeed = 1, DataDirectory = _dir });
        for (int i = 0; i < 7; i++) _scene.Settings.SetInt(helper.SettingKey(i), 1);
        _parts = SceneBuilder.Build(_scene);
        _scene.Frame(1 / 60.0);
        var cr = _parts.first_creation;
        Cons.SelectCreationForEdit(cr);
        // A 10 x 10 x 10 block of cubes, laid through the rebuilding path.
        Cons.cur_obj = Cons.all_objs[0];
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                for (int z = 0; z < 10; z++)
                {
                    var rec = new ConstructionBlock
                    {
                        name = Cons.all_objs[0].name,
                        trs = new TRS { xp = x - 5, yp = y + 1.5f, zp = z + 3, wa = 1, xs = 1, ys = 1, zs = 1 },
                        color = new ObjectColor { r = 0.8f, g = 0.8f, b = 0.8f },
                    };
                    Cons.CreateObject(cr, rec);
                }
        for (int i = 0; i < 30; i++) _scene.Frame(1 / 60.0);
        _anchor = cr.root_cube_inst!.GetComponentsInChildren<anhor>().OrderBy(a => a.transform.position.Y).First();
    }

    /// <summary>A frame of edit mode while the player turns the camera (the pivot and camera move every frame).</summary>
    [Benchmark]
    public void Frame_while_turning()
    {
        _scene.Input.PressMouse(1);
        _scene.Input.SetMousePosition(_scene.Input.mousePosition + new Vector2(3, 0));
        _scene.Frame(1 / 60.0);
    }

    [IterationSetup(Target = nameof(Place_one_more_block))]
    public void MakePreview()
    {
        Cons.cur_obj = Cons.all_objs[0];
        var preview = _scene.Instantiate(Cons.cur_obj, _anchor.transform.position, _anchor.transform.rotation);
        Cons.object_preview = preview;
        Cons.can_build = true;
        Cons.state = "modify_preview";
    }

    /// <summary>Confirming a placement and the frame that follows (its neighbour scan runs at that frame's end).</summary>
    [Benchmark]
    public void Place_one_more_block()
    {
        Cons.CreateObjectHelper();
        _scene.Frame(1 / 60.0);
        _placed = _parts.first_creation.creation_objects[^1];
    }

    [IterationCleanup(Target = nameof(Place_one_more_block))]
    public void RemovePlaced()
    {
        if (_placed != null) _scene.Destroy(_placed);
        _scene.Frame(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
