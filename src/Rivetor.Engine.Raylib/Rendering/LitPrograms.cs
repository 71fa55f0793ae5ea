using static Rivetor.Engine.Raylib.Rendering.Shaders;
using RMaterial = Raylib_cs.Material;

namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.

/// <summary>
/// The lit programs of the world, one per set of features a material needs, compiled on first use, and what each is
/// told once per camera pass (camera, light, fog, shadows). A software rasteriser runs every branch of a program for
/// every pixel, so each material draws with the smallest program that has what it uses.
/// </summary>
internal sealed class LitPrograms(Func<ShaderProgram, RMaterial> makeMaterial, Action<string> reportError) : IDisposable
{
    private sealed class Entry(ShaderProgram program, RMaterial material)
    {
        public readonly ShaderProgram Program = program;
        public readonly RMaterial Material = material;
        public long Pass = -1;
    }

    private const LitFeatures FogBits = LitFeatures.FogLinear | LitFeatures.FogExp | LitFeatures.FogExp2;
    private readonly Dictionary<LitFeatures, Entry> _programs = new();
    private bool _reported;
    private long _pass;
    private LitFeatures _passFeatures;
    private Action<ShaderProgram>? _startPass;

    /// <summary>Every feature a lit material can ask for.</summary>
    public static readonly LitFeatures Full = Enum.GetValues<LitFeatures>().Aggregate(LitFeatures.None, (a, f) => a | f) & ~LitFeatures.Unlit;

    /// <summary>
    /// Starts a camera pass: <paramref name="features"/> are added to every material's (shadows, fog mode), and
    /// <paramref name="startPass"/> sets a program's pass uniforms the first time it draws in the pass.
    /// </summary>
    public void BeginPass(LitFeatures features, Action<ShaderProgram> startPass)
    {
        _pass++;
        _passFeatures = features;
        _startPass = startPass;
    }

    /// <summary>The program and raylib material that draw <paramref name="m"/> in the current pass.</summary>
    public (ShaderProgram program, RMaterial material) For(Material m) => For(InPass(m));

    /// <summary>What of the features of <paramref name="m"/> in this pass the sun adds: its shadows and highlights.</summary>
    public LitFeatures SunOnlyFeaturesOf(Material m) => InPass(m) & SunOnly;

    /// <summary>
    /// The program and raylib material that draw <paramref name="m"/> in the current pass where the sun lights no
    /// pixel: without the sun's shadows and highlights, which add nothing there.
    /// </summary>
    public (ShaderProgram program, RMaterial material) SunlessFor(Material m) => For(InPass(m) & ~SunOnly);

    // The features of m with those the current pass adds to every material.
    private LitFeatures InPass(Material m) => FeaturesOf(m) | _passFeatures;

    // What only the sun's light adds to a pixel: a surface turned away from the sun shows neither.
    private const LitFeatures SunOnly = LitFeatures.Shadows | LitFeatures.Gloss;

    private (ShaderProgram program, RMaterial material) For(LitFeatures features)
    {
        var e = Get(features);
        if (e.Pass != _pass)
        {
            e.Pass = _pass;
            _startPass?.Invoke(e.Program);
        }
        return (e.Program, e.Material);
    }

    /// <summary>Whether the program with every feature compiles (a check at start-up).</summary>
    public bool FullCompiles() => Get(Full).Program.Valid;

    /// <summary>The features of the lit program a material draws with.</summary>
    public static LitFeatures FeaturesOf(Material m)
    {
        var f = m.mainTexture != null ? LitFeatures.Texture : 0;
        if (m.roundCutout) f |= LitFeatures.RoundCutout;
        if (m.shader == ShaderKind.Unlit) return f | LitFeatures.Unlit;
        if (m.metallicGlossMap != null) f |= LitFeatures.MetalGlossMap;
        if (m.normalMap != null) f |= LitFeatures.NormalMap;
        if (m.gridSpacing > 0) f |= LitFeatures.Grid;
        if (m.edgeStrength > 0) f |= LitFeatures.Edges;
        // A gloss map only ever lowers the gloss.
        if (m.glossiness > 0.02f) f |= LitFeatures.Gloss;
        return f;
    }

    // One that does not compile is reported once and left to raylib's default program.
    private Entry Get(LitFeatures f)
    {
        if ((f & LitFeatures.Unlit) != 0) f &= LitFeatures.Unlit | LitFeatures.Texture | LitFeatures.RoundCutout | FogBits;
        if (_programs.TryGetValue(f, out var e)) return e;
        var program = new ShaderProgram(WorldVertex, LitFragment(f));
        if (!program.Valid && _programs.Count > 0 && !_reported)
        {
            _reported = true;
            reportError($"The lit shader with {f} did not compile; its materials are drawn plain.");
        }
        e = new Entry(program, makeMaterial(program));
        _programs[f] = e;
        return e;
    }

    public void Dispose()
    {
        foreach (var e in _programs.Values) e.Program.Dispose();
        _programs.Clear();
    }
}
