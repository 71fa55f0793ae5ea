namespace Rivetor.Engine.Raylib;

/// <summary>Runs several renderers in order (the world first, then the interface over it).</summary>
public sealed class CompositeRenderer(params IRenderer[] parts) : IRenderer
{
    public void Init(Scene scene)
    {
        foreach (var p in parts) p.Init(scene);
    }

    public void Prepare(Scene scene)
    {
        foreach (var p in parts) p.Prepare(scene);
    }

    public void Render(Scene scene)
    {
        foreach (var p in parts) p.Render(scene);
    }

    public void Dispose()
    {
        foreach (var p in parts) p.Dispose();
    }
}
