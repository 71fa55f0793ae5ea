/*
 * Compiles shader source through raylib and sets uniforms by name. Each setter gets its location
 * from Loc, which asks raylib once per name and then answers from the dictionary, and uploads
 * nothing when that location is negative. Valid records whether the build succeeded.
 */
using System.Numerics;
using Raylib_cs;

namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>A loaded shader with its uniform locations looked up once.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locs = new();

    public ShaderProgram(string? vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex!, fragment);
        // When compilation fails raylib returns its default shader, which passes IsShaderValid, so
        // only the id comparison exposes the failure.
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    public Shader Shader { get; }
    public bool Valid { get; }

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            // Misses are cached too: an absent uniform stores -1 and is not queried again.
            _locs[name] = loc;
        }
        return loc;
    }

    public void Set(string name, float v) => SetValue(name, v, ShaderUniformDataType.Float);
    public void Set(string name, Vector2 v) => SetValue(name, v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => SetValue(name, v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => SetValue(name, v, ShaderUniformDataType.Vec4);

    private void SetValue<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValue(Shader, l, value, type);
    }

    public void Set(string name, Color c) => Set(name, new Vector3(c.r, c.g, c.b));

    /// <summary>Sets a GLSL mat4 from a row-vector matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 m)
    {
        int l = Loc(name);
        // Row-vector translation sits in M41 to M43; transposing moves it to M14 to M34, where
        // raylib's matrix layout expects it.
        if (l >= 0) Raylib.SetShaderValueMatrix(Shader, l, Matrix4x4.Transpose(m));
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
