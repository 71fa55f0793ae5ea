namespace Rivetor.Engine.Raylib;

/// <summary>Draws a scene into the window between BeginDrawing and EndDrawing.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Called once after the window exists (load shaders, fonts, meshes).</summary>
    void Init(Scene scene);

    /// <summary>
    /// Called each frame before any renderer draws: what later parts of the frame need to know early (the
    /// interface says which parts of the screen it will cover).
    /// </summary>
    void Prepare(Scene scene) { }

    void Render(Scene scene);
}
