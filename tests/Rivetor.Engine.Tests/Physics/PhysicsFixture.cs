/*
 * Builds scenes and box objects for physics tests and moves them forward in time. DynamicBox goes
 * through StaticBox and then adds a body, so both place and size a box alike. Run counts frames of
 * 1/60 s, while Steps feeds the scene its own fixed delta.
 */
using System.Numerics;
using Rivetor.Engine.Hosting;

namespace Rivetor.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests, stepped on the exact headless clock.</summary>
internal static class PhysicsFixture
{
    public const double Frame = 1.0 / 60.0;

    public static Scene NewScene() => new(new SceneOptions { RandomSeed = 1 });

    /// <summary>
    /// top is the height of the upper face: the box is 1 thick, so its centre goes 0.5 lower and
    /// top = 0 fills y from -1 to 0.
    /// </summary>
    public static GameObject Ground(Scene scene, float top = 0f, float size = 100f)
    {
        var g = scene.CreateObject("ground");
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        return g;
    }

    public static GameObject StaticBox(Scene scene, string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null)
    {
        var g = scene.CreateObject(name, parent);
        g.layer = layer;
        g.transform.position = position;
        g.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return g;
    }

    public static Rigidbody DynamicBox(Scene scene, string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var g = StaticBox(scene, name, position, size);
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 30, and less than half a frame gives none.
    /// </summary>
    public static void Run(Scene scene, double seconds) => HeadlessHost.Run(scene, (int)Math.Round(seconds / Frame), Frame);

    /// <summary>Runs whole physics steps, one frame of one step each.</summary>
    public static void Steps(Scene scene, int steps)
    {
        for (int i = 0; i < steps; i++) scene.Frame(scene.Time.fixedDeltaTime);
    }
}
