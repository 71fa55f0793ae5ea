using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Persistence;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Bench;

/// <summary>
/// Play mode in the game's own scene: turning a creation of 1,000 catalogue blocks with 50 motor hinges into bodies
/// and joints (<see cref="creation.InitCreation"/>, alone and with the frame after it), and one frame (one physics
/// step) of a played 324-block car driving on the ground.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 4, iterationCount: 20, invocationCount: 1)]
public class AssemblyBench
{
    private Scene _scene = null!;
    private constructor _cons = null!;
    private ConstructionSave _record = null!;
    private creation _cr = null!;

    private Scene _driveScene = null!;

    [GlobalSetup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void SetupAssembly()
    {
        (_scene, _cons) = GameScene();
        _record = Slab(side: 30, hinges: 50);
    }

    /// <summary>A fresh creation rebuilt from the record, its blocks' neighbour scans done.</summary>
    [IterationSetup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void Rebuild()
    {
        var go = _scene.Instantiate(_cons.creation_template!, new Vector3(0, 40, 0), Quaternion.Identity);
        _cr = go.GetComponent<creation>()!;
        _cons.CreateCreation(_cr, _record);
        for (int i = 0; i < 3; i++) _scene.Frame(1 / 60.0);
        if (_cr.creation_objects.Count != 1001) throw new InvalidOperationException($"{_cr.creation_objects.Count} blocks");
    }

    [Benchmark]
    public void InitCreation() => _cr.InitCreation();

    /// <summary>With the frame that follows: the anchors' destruction and the first step of the new bodies.</summary>
    [Benchmark]
    public void InitCreationAndNextFrame()
    {
        _cr.InitCreation();
        _scene.Frame(1 / 60.0);
    }

    [IterationCleanup(Targets = [nameof(InitCreation), nameof(InitCreationAndNextFrame)])]
    public void Remove()
    {
        if (_cr.GetComponentsInChildren<ConfigurableJoint>().Count != 50) throw new InvalidOperationException("joints missing");
        _scene.Destroy(_cr.gameObject);
        _scene.Frame(1 / 60.0);
    }

    [GlobalSetup(Target = nameof(DriveFrame))]
    public void SetupDrive()
    {
        (_driveScene, var cons) = GameScene();
        var cr = _driveScene.FindObjectOfType<creation>()!;
        cons.cur_creation = cr;
        cons.CreateCreation(cr, Car(cons, chassisSide: 8, layers: 5));
        for (int i = 0; i < 3; i++) _driveScene.Frame(1 / 60.0);
        if (cr.creation_objects.Count < 300) throw new InvalidOperationException($"{cr.creation_objects.Count} blocks");
        cons.InitCreation();
        _driveScene.Input.PressKey(KeyCode.W);
        for (int i = 0; i < 100; i++) _driveScene.Frame(0.02);
    }

    /// <summary>One frame with one physics step while the car drives.</summary>
    [Benchmark]
    public void DriveFrame() => _driveScene.Frame(0.02);

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _driveScene?.Dispose();
    }

    private static (Scene, constructor) GameScene()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 5 });
        for (int i = 0; i < 8; i++) scene.Settings.SetInt("Help" + i, 1);
        var parts = SceneBuilder.Build(scene, new GameOptions());
        scene.Frame(1 / 60.0);
        return (scene, parts.cons);
    }

    private static readonly Quaternion Upright = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);

    private static ConstructionBlock Block(string name, int i, Vector3 p, Quaternion? r = null)
    {
        var q = r ?? Upright;
        return new ConstructionBlock
        {
            name = name,
            id = $"B{i:D9}",
            trs = new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = q.X, ya = q.Y, za = q.Z, wa = q.W, xs = 1, ys = 1, zs = 1 },
            color = new ObjectColor { r = 0.8f, g = 0.8f, b = 0.8f },
        };
    }

    /// <summary>A square slab of cubes on the root cube, with motor hinges topped by a cube on some of them.</summary>
    private static ConstructionSave Slab(int side, int hinges)
    {
        var save = new ConstructionSave { name = "slab", blocks = new() };
        int n = 0;
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                save.blocks.Add(Block("cube", n++, new Vector3(x - side / 2, 0.5f, z - side / 2)));
        for (int h = 0; h < hinges; h++)
        {
            var at = new Vector3(h % 10 * 3 - side / 2, 1.5f, h / 10 * 3 - side / 2);
            save.blocks.Add(Block("motor_hinge", n++, at));
            save.blocks.Add(Block("cube", n++, at + new Vector3(0, 1, 0)));
        }
        return save;
    }

    /// <summary>A car of 324 blocks: a block of cubes round the root cube with four large wheels, W driving them.</summary>
    private static ConstructionSave Car(constructor cons, int chassisSide, int layers)
    {
        var save = new ConstructionSave { name = "heavy car", blocks = new() };
        int n = 0;
        float h = chassisSide / 2f;
        for (int y = 0; y < layers; y++)
            for (int x = 0; x < chassisSide; x++)
                for (int z = 0; z < chassisSide; z++)
                    save.blocks.Add(Block("cube", n++, new Vector3(x - h + 0.5f, y - 0.5f, z - h + 0.5f)));
        // Four wheels on the sides of the lowest layer, turning about X.
        var button = new CustomButtonData { keyboard_button = KeyCode.W };
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            var face = new Vector3(sx * h, 0, sz * (h - 1));
            var wheel = Block("large_wheel", n++, face, MathUtil.LookRotation(new Vector3(sx, 0, 0), Vector3.UnitY));
            wheel.speed = 20;
            save.blocks.Add(wheel);
            button.targets!.Add(new CustomButtonTarget { obj_id = wheel.id, direction = sx });
        }
        save.custom_buttons!.Add(button);
        _ = cons;
        return save;
    }
}
