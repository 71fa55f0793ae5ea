using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// The visible surface of a body of water: a grid mesh on its object whose vertices rise and fall every frame,
/// height = base height + sin(time × speed + x + y + z of the base vertex) × wave height / the object's Y scale
/// + noise(x + noise walk, y) × noise strength. Only the picture moves; the water's physics stays flat.
/// </summary>
public sealed class WaterSurface : Component
{
    public int rows = 10;
    public int columns = 10;
    public float quadSegmentSize = 1f;
    public float speed = 1f;
    public float waveHeight = 0.2f;
    public float noiseWalk = 0.5f;
    public float noiseStrength = 0.1f;
    /// <summary>The water's look; a default see-through blue when none is given.</summary>
    public Material? material;

    [NotCopied] private Mesh? _mesh;
    [NotCopied] private Vector3[]? _base;
    [NotCopied] private (int rows, int columns, float size) _built;

    public Mesh? mesh => _mesh;

    /// <summary>A clear blue water look.</summary>
    public static Material DefaultMaterial() => new()
    {
        name = "water",
        shader = ShaderKind.Water,
        color = new Color(0.05f, 0.36f, 0.55f, 0.82f),
        transparent = true,
        glossiness = 0.9f,
    };

    /// <summary>Top of the moving surface above the object's origin (for a trigger or collider that should reach it).</summary>
    public float SurfaceTop => waveHeight + noiseStrength;

    // The grid is made when the surface starts (after its settings are in) and again if they change.
    protected override void Start() => Animate(time.time);

    protected override void Update() => Animate(time.time);

    private void EnsureMesh()
    {
        var want = (Math.Max(1, rows), Math.Max(1, columns), quadSegmentSize);
        if (_mesh != null && _built == want) return;
        _built = want;
        _mesh = MeshBuilder.Grid(want.Item2, want.Item1, quadSegmentSize, "water");
        _mesh.isDynamic = true;
        _base = (Vector3[])_mesh.vertices.Clone();
        material ??= DefaultMaterial();
        var r = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        r.mesh = _mesh;
        r.sharedMaterial = material;
    }

    /// <summary>Moves the vertices to their heights at time <paramref name="t"/> (making the grid first if needed).</summary>
    public void Animate(float t)
    {
        EnsureMesh();
        if (_mesh == null || _base == null) return;
        var v = _mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var b = _base[i];
            v[i] = new Vector3(b.X, HeightAt(b, t), b.Z);
        }
        _mesh.RecalculateNormals();
        _mesh.MarkChanged();
    }

    /// <summary>Height of the moving surface over a base vertex at time <paramref name="t"/>, in the object's space.</summary>
    public float HeightAt(Vector3 baseVertex, float t)
    {
        float sy = MathF.Abs(transform.localScale.Y) < 1e-6f ? 1e-6f : transform.localScale.Y;
        return baseVertex.Y + MathF.Sin(t * speed + baseVertex.X + baseVertex.Y + baseVertex.Z) * waveHeight / sy
               + Noise.Perlin(baseVertex.X + noiseWalk, baseVertex.Y) * noiseStrength;
    }
}
