namespace Rivetor.Engine.Raylib;

/// <summary>Draws a scene into the window between BeginDrawing and EndDrawing.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Called once after the window exists (load shaders, fonts, meshes).</summary>
    void Init(Scene scene);
    void Render(Scene scene);
}
