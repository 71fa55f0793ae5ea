namespace Rivetor.Engine;

/// <summary>The scene's rigid-body world. Steps at the fixed rate from the frame loop.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    internal void Step(float dt) { }

    public void Dispose() { }
}
