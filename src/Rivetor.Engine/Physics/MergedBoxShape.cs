using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivetor.Engine;

/// <summary>
/// One box shape standing for a block of equal box colliders of one body that fill it without gaps: a grid of
/// <see cref="Cells"/> cells along the body's axes, each the box of one collider. Contacts see the same outline
/// as the separate boxes; queries and triggers find the collider of each cell.
/// </summary>
internal sealed class MergedBoxShape : TransformedShape, IColliderShape
{
    private readonly Collider[] _members;

    /// <param name="box">The whole box.</param>
    /// <param name="center">Centre of the whole box in the body's frame (from its centre of mass).</param>
    /// <param name="cell">Size of one cell.</param>
    /// <param name="cells">Cells along each axis.</param>
    /// <param name="members">The collider of each cell, X fastest, then Y, then Z.</param>
    /// <param name="cellBox">A box of one cell's size, for exact tests against one cell.</param>
    public MergedBoxShape(BoxShape box, Vector3 center, Vector3 cell, (int x, int y, int z) cells, Collider[] members, BoxShape cellBox)
        : base(box, center)
    {
        Center = center;
        Cell = cell;
        Cells = cells;
        _members = members;
        CellBox = cellBox;
        Half = cell * new Vector3(cells.x, cells.y, cells.z) * 0.5f;
        var owner = members[0];
        foreach (var m in members)
            if (m.Order < owner.Order) owner = m;
        Owner = owner;
    }

    /// <summary>The member that joined the world first: it speaks for all of them (layer, trigger, body).</summary>
    public Collider Owner { get; }

    public Vector3 Center { get; }
    public Vector3 Cell { get; }
    public (int x, int y, int z) Cells { get; }
    public Vector3 Half { get; }
    public BoxShape CellBox { get; }

    public Collider Member(int x, int y, int z) => _members[x + Cells.x * (y + Cells.y * z)];

    /// <summary>Centre of a cell in the box's own frame.</summary>
    public Vector3 CellCenter(int x, int y, int z) => new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * Cell - Half;

    /// <summary>A world point in the box's own frame (axes of its body, origin at the box's centre).</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        var body = RigidBody;
        return Vector3.Transform(world - (Vector3)body.Position, Quaternion.Conjugate(body.Orientation)) - Center;
    }

    public Vector3 DirectionToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(RigidBody.Orientation));

    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, (Quaternion)RigidBody.Orientation);

    /// <summary>World position of a cell's centre.</summary>
    public JVector CellWorld(int x, int y, int z)
    {
        var body = RigidBody;
        return (Vector3)body.Position + Vector3.Transform(Center + CellCenter(x, y, z), (Quaternion)body.Orientation);
    }

    /// <summary>The cell a point of the box's own frame lies in (the nearest one for a point outside).</summary>
    public (int x, int y, int z) CellAt(Vector3 local)
    {
        var c = (local + Half) / Cell;
        return (Clamp(c.X, Cells.x), Clamp(c.Y, Cells.y), Clamp(c.Z, Cells.z));
    }

    public Collider MemberAt(Vector3 local)
    {
        var (x, y, z) = CellAt(local);
        return Member(x, y, z);
    }

    /// <summary>The range of cells that a box of the own frame (centre, half size) touches; false when it misses the box.</summary>
    public bool CellRange(Vector3 center, Vector3 half, out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        var min = (center - half + Half) / Cell;
        var max = (center + half + Half) / Cell;
        lo = hi = default;
        if (max.X < 0 || max.Y < 0 || max.Z < 0 || min.X > Cells.x || min.Y > Cells.y || min.Z > Cells.z) return false;
        lo = (Clamp(min.X, Cells.x), Clamp(min.Y, Cells.y), Clamp(min.Z, Cells.z));
        hi = (Clamp(max.X, Cells.x), Clamp(max.Y, Cells.y), Clamp(max.Z, Cells.z));
        return true;
    }

    /// <summary>
    /// Walks the cells a ray of the own frame enters, nearest first, with the distance and the face (own frame) at
    /// which it enters each; a cell the ray starts in is passed over. The walk stops when <paramref name="visit"/>
    /// returns false, or past <paramref name="maxDistance"/>.
    /// </summary>
    public void WalkRay<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visit) where T : struct, IRayVisitor
    {
        // Where the ray enters and leaves the whole box (slabs).
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int enterAxis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = direction[a], h = Half[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return;
                continue;
            }
            float t0 = (-h - o) / d, t1 = (h - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; enterAxis = a; }
            leave = MathF.Min(leave, t1);
        }
        if (enter > leave || leave <= 0 || enterAxis < 0) return;

        float t = MathF.Max(enter, 0);
        var (cx, cy, cz) = CellAt(origin + direction * t);
        Span<int> cell = [cx, cy, cz];
        Span<int> count = [Cells.x, Cells.y, Cells.z];
        if (enter > 0)
        {
            if (enter > maxDistance) return;
            if (!visit.Visit(Member(cx, cy, cz), enter, Face(enterAxis, direction))) return;
        }
        // From cell to cell across the nearest cell wall.
        Span<float> next = stackalloc float[3];
        Span<float> stride = stackalloc float[3];
        for (int a = 0; a < 3; a++)
        {
            float d = direction[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                next[a] = float.PositiveInfinity;
                stride[a] = 0;
                continue;
            }
            float wall = (cell[a] + (d > 0 ? 1 : 0)) * Cell[a] - Half[a];
            next[a] = (wall - origin[a]) / d;
            stride[a] = Cell[a] / MathF.Abs(d);
        }
        while (true)
        {
            int axis = next[0] <= next[1] ? (next[0] <= next[2] ? 0 : 2) : (next[1] <= next[2] ? 1 : 2);
            float at = next[axis];
            if (at > leave || at > maxDistance || float.IsPositiveInfinity(at)) return;
            cell[axis] += direction[axis] > 0 ? 1 : -1;
            if (cell[axis] < 0 || cell[axis] >= count[axis]) return;
            next[axis] += stride[axis];
            if (at > 0 && !visit.Visit(Member(cell[0], cell[1], cell[2]), at, Face(axis, direction))) return;
        }
    }

    /// <summary>Told of each cell a ray enters: its collider, the distance and the face (own frame); false stops the walk.</summary>
    public interface IRayVisitor
    {
        bool Visit(Collider member, float distance, Vector3 face);
    }

    private static Vector3 Face(int axis, Vector3 direction)
    {
        var n = Vector3.Zero;
        n[axis] = direction[axis] > 0 ? -1 : 1;
        return n;
    }

    private static int Clamp(float cell, int count) => Math.Clamp((int)MathF.Floor(cell), 0, count - 1);
}
