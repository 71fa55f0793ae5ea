using System.Numerics;
using System.Runtime.InteropServices;

namespace Rivetor.Engine;

/// <summary>What changed in a batch since the last <see cref="BatchPoses.Track"/>.</summary>
[Flags]
public enum PoseChange
{
    None = 0,
    /// <summary>A member's pose in the carrier's space, the member count or the mesh changed.</summary>
    Members = 1,
    /// <summary>The carrier itself moved: everything is drawn elsewhere though the members held still.</summary>
    Carrier = 2,
}

/// <summary>
/// The poses of a draw batch's members, each in the space of the object that carries them all (a rigid body, or
/// the world), filled afresh every frame. It tells how many frames the members have held still in that space, so
/// that a drawing layer can keep them merged into one mesh while their carrier moves, and whether anything at all
/// moved, so that a picture made from them (a shadow map) can be kept.
/// </summary>
public sealed class BatchPoses
{
    private Matrix4x4[] _all = new Matrix4x4[16];
    private int _count;
    private Matrix4x4[] _prev = [];
    private int _prevCount = -1;
    private int _prevVersion = -1;
    private Matrix4x4 _prevCarrier;
    private bool _tracked;

    /// <summary>The carrier's world matrix this frame (identity for members placed in the world).</summary>
    public Matrix4x4 Carrier { get; set; } = Matrix4x4.Identity;

    public int Count => _count;
    public ReadOnlySpan<Matrix4x4> Members => _all.AsSpan(0, _count);
    public ref readonly Matrix4x4 this[int i] => ref _all[i];

    /// <summary>Calls of <see cref="Track"/> in a row that found the members as before.</summary>
    public int StableFrames { get; private set; }

    public void Clear() => _count = 0;

    /// <summary>Adds a member at its matrix in the carrier's space (row-vector convention).</summary>
    public void Add(in Matrix4x4 local)
    {
        if (_count == _all.Length) Array.Resize(ref _all, _count * 2);
        _all[_count++] = local;
    }

    /// <summary>Compares this frame's poses with the last call's (bit for bit) and remembers them.</summary>
    public PoseChange Track(int meshVersion)
    {
        var change = PoseChange.None;
        if (!_tracked || !Same(Carrier, _prevCarrier)) change |= PoseChange.Carrier;
        bool same = _count == _prevCount && meshVersion == _prevVersion
                    && MemoryMarshal.AsBytes(Members).SequenceEqual(MemoryMarshal.AsBytes(_prev.AsSpan(0, _prevCount)));
        _tracked = true;
        _prevCarrier = Carrier;
        if (same)
        {
            if (StableFrames < int.MaxValue) StableFrames++;
            return change;
        }
        StableFrames = 0;
        if (_prev.Length < _count) _prev = new Matrix4x4[_all.Length];
        Members.CopyTo(_prev);
        _prevCount = _count;
        _prevVersion = meshVersion;
        return change | PoseChange.Members;
    }

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
        => MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>
    /// The matrix of <paramref name="t"/> in the space of its ancestor <paramref name="carrier"/> (the world when
    /// null), made from the local poses in between only: it stays bit for bit the same however the carrier moves.
    /// </summary>
    public static Matrix4x4 Relative(Transform t, Transform? carrier)
    {
        if (carrier == null) return t.localToWorldMatrix;
        var m = Matrix4x4.Identity;
        for (var c = t; c != null && c != carrier; c = c.parent)
            m *= Matrix4x4.CreateScale(c.localScale) * Matrix4x4.CreateFromQuaternion(c.localRotation) * Matrix4x4.CreateTranslation(c.localPosition);
        return m;
    }
}
