using System.Numerics;

namespace Rivetor.Engine;

/// <summary>A strip through points, facing the camera, of a width and colour that run from start to end.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Points are world positions; otherwise they are in the object's local space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public float widthMultiplier
    {
        get => startWidth;
        set { startWidth = value; endWidth = value; }
    }

    /// <summary>One colour along the whole line (reads the start colour).</summary>
    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int i) => _positions[i];
    public void SetPosition(int i, Vector3 p) => _positions[i] = p;

    public void SetPositions(ReadOnlySpan<Vector3> points) => _positions = points.ToArray();

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var r = new Vector3[_positions.Length];
        WorldPositions(r);
        return r;
    }

    /// <summary>The points in world space written into <paramref name="into"/> (at least <see cref="positionCount"/> long).</summary>
    public void WorldPositions(Span<Vector3> into)
    {
        if (useWorldSpace) _positions.AsSpan().CopyTo(into);
        else
        {
            var m = transform.localToWorldMatrix;
            for (int i = 0; i < _positions.Length; i++) into[i] = Vector3.Transform(_positions[i], m);
        }
    }

    protected override void OnEnable() => RenderWorld.Of(scene).Lines.Add(this);
    protected override void OnDisable() => RenderWorld.Of(scene).Lines.Remove(this);
}
