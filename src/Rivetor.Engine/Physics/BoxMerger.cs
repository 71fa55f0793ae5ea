using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivetor.Engine;

/// <summary>
/// Joins the solid box colliders of one body into fewer, larger boxes: boxes of one size and layer that sit square
/// to the body's axes on one grid and fill a larger box without gaps become one shape (<see cref="MergedBoxShape"/>).
/// A body made of a block of 2,000 cubes is then a few shapes, which the broad phase and the solver handle at a
/// fraction of the cost, while its outline, mass, centre of mass and inertia stay those of the separate boxes.
/// </summary>
internal sealed class BoxMerger
{
    /// <summary>Sizes and grid positions agree to this share of a cell (float rounding of the blocks' poses).</summary>
    private const float Tolerance = 2e-4f;
    private const float SizeQuantum = 1e-4f;

    private readonly record struct Group(int Layer, int X, int Y, int Z);

    /// <summary>Boxes of one size and layer on one grid.</summary>
    private sealed class Lattice
    {
        public Vector3 Origin;
        public Vector3 Cell;
        /// <summary>Where each taken cell's box is in <see cref="Entries"/>, by <see cref="Pack"/>ed cell.</summary>
        public readonly Dictionary<long, int> Cells = new();
        public readonly List<Entry> Entries = new();
        /// <summary>The smallest and largest cell along each axis.</summary>
        public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

        /// <summary>Empties the lattice (keeping the room its lists have) for a grid at a new place.</summary>
        public Lattice Reset(Vector3 origin, Vector3 cell)
        {
            Origin = origin;
            Cell = cell;
            Cells.Clear();
            Entries.Clear();
            MinX = MinY = MinZ = MaxX = MaxY = MaxZ = 0;
            return this;
        }

        public bool TryAdd(int x, int y, int z, Entry e)
        {
            if (!Cells.TryAdd(Pack(x, y, z), Entries.Count)) return false;
            Entries.Add(e);
            MinX = Math.Min(MinX, x);
            MinY = Math.Min(MinY, y);
            MinZ = Math.Min(MinZ, z);
            MaxX = Math.Max(MaxX, x);
            MaxY = Math.Max(MaxY, y);
            MaxZ = Math.Max(MaxZ, z);
            return true;
        }
    }

    // Cells lie within a million steps of a grid's first box (OnGrid), so three 21-bit fields hold them; packed with
    // Z first, the numbers sort as the cells do in grid order.
    private const int Bias = 1 << 20;
    private static long Pack(int x, int y, int z) => ((long)(z + Bias) << 42) | ((long)(y + Bias) << 21) | (long)(x + Bias);
    private static (int x, int y, int z) Unpack(long k) => ((int)(k & 0x1FFFFF) - Bias, (int)((k >> 21) & 0x1FFFFF) - Bias, (int)(k >> 42) - Bias);

    /// <summary>A collider with the placement of its object in the body's frame.</summary>
    private readonly record struct Entry(BoxCollider Collider, Vector3 Position, Quaternion Rotation);

    private readonly Dictionary<Group, List<Lattice>> _groups = new();
    private readonly List<Lattice> _lattices = new();
    private readonly Stack<Lattice> _spare = new();
    private readonly Stack<List<Lattice>> _spareGroups = new();
    private long[] _order = [];
    private bool[] _taken = [];
    // The cells of a lattice that fills most of its box, as a dense grid of indices into its entries (−1: empty):
    // growing the boxes looks each cell up several times, and a creation's body is thousands of them.
    private int[] _grid = [];

    /// <summary>
    /// Takes a solid box collider, its object placed by (position, rotation) in the body's frame, to be joined with
    /// others; false when it cannot be (turned off the body's axes, or of an odd size): it keeps a shape of its own.
    /// </summary>
    public bool TryAdd(BoxCollider c, int layer, Vector3 position, Quaternion rotation)
    {
        c.ScaledBox(c.BuiltScale, out var offset, out var size);
        var center = position + Vector3.Transform(offset, rotation);
        // The blocks of a body mostly share their size and turn, and with them their cell and group.
        if (rotation != _lastRotation || size != _lastSize || layer != _lastLayer || _lastLattices == null)
        {
            _lastRotation = rotation;
            _lastSize = size;
            _lastLayer = layer;
            _lastLattices = null;
            if (!SquareSize(rotation, size, out _lastCell)) return false;
            var cell = _lastCell;
            if (!(cell.X >= 1e-3f && cell.Y >= 1e-3f && cell.Z >= 1e-3f && cell.X <= 1e3f && cell.Y <= 1e3f && cell.Z <= 1e3f)) return false;
            var key = new Group(layer, Quantize(cell.X), Quantize(cell.Y), Quantize(cell.Z));
            if (!_groups.TryGetValue(key, out _lastLattices)) _groups[key] = _lastLattices = _spareGroups.Count > 0 ? _spareGroups.Pop() : new List<Lattice>(1);
        }
        var lattices = _lastLattices;
        foreach (var lattice in lattices)
        {
            if (!OnGrid(lattice, center, out var at)) continue;
            // A second box on a taken cell (two colliders in one place) keeps its own shape.
            return lattice.TryAdd(at.x, at.y, at.z, new Entry(c, position, rotation));
        }
        var fresh = (_spare.Count > 0 ? _spare.Pop() : new Lattice()).Reset(center, _lastCell);
        fresh.TryAdd(0, 0, 0, new Entry(c, position, rotation));
        lattices.Add(fresh);
        _lattices.Add(fresh);
        return true;
    }

    // The last box's turn, size and layer, with the cell and the group's lattices they gave (none: not joinable).
    private Quaternion _lastRotation;
    private Vector3 _lastSize;
    private int _lastLayer;
    private Vector3 _lastCell;
    private List<Lattice>? _lastLattices;

    /// <summary>
    /// Adds the shapes of the boxes taken since the last call: each run of boxes that fills a larger box becomes
    /// one shape, a box that joins none gets its own as before. Sets each collider's shapes.
    /// </summary>
    public void Build(PhysicsWorld world, List<RigidBodyShape> output)
    {
        foreach (var lattice in _lattices) Build(world, lattice, output);
        // The lattices and the lists of the groups are kept for the next body (a large creation's are thousands of
        // cells, built again whenever a body is).
        foreach (var lattice in _lattices) _spare.Push(lattice.Reset(default, default));
        foreach (var lattices in _groups.Values)
        {
            lattices.Clear();
            _spareGroups.Push(lattices);
        }
        _lattices.Clear();
        _groups.Clear();
        _lastLattices = null;
    }

    private void Build(PhysicsWorld world, Lattice lattice, List<RigidBodyShape> output)
    {
        var cells = lattice.Cells;
        var entries = lattice.Entries;
        int n = entries.Count;
        if (_order.Length < n) _order = new long[Math.Max(n, _order.Length * 2)];
        if (_taken.Length < n) _taken = new bool[Math.Max(n, _taken.Length * 2)];
        Array.Clear(_taken, 0, n);
        int minX = lattice.MinX, minY = lattice.MinY, minZ = lattice.MinZ;
        int sizeX = lattice.MaxX - minX + 1, sizeY = lattice.MaxY - minY + 1, sizeZ = lattice.MaxZ - minZ + 1;
        long volume = (long)sizeX * sizeY * sizeZ;
        bool dense = volume <= 4L * n + 64;
        if (dense)
        {
            if (_grid.Length < volume) _grid = new int[Math.Max(volume, _grid.Length * 2)];
            Array.Fill(_grid, -1, 0, (int)volume);
            foreach (var (key, index) in cells)
            {
                var (x, y, z) = Unpack(key);
                _grid[x - minX + sizeX * (y - minY + sizeY * (z - minZ))] = index;
            }
            // The taken cells in grid order (Z, then Y, then X), as sorting their packed numbers gives them.
            int k = 0;
            for (int i = 0; i < volume; i++)
                if (_grid[i] >= 0) _order[k++] = Pack(minX + i % sizeX, minY + i / sizeX % sizeY, minZ + i / sizeX / sizeY);
        }
        else
        {
            cells.Keys.CopyTo(_order, 0);
            Array.Sort(_order, 0, n);
        }
        // The entry on a cell, or −1.
        int At(int x, int y, int z)
        {
            if (!dense) return cells.TryGetValue(Pack(x, y, z), out int found) ? found : -1;
            x -= minX;
            y -= minY;
            z -= minZ;
            return (uint)x < (uint)sizeX && (uint)y < (uint)sizeY && (uint)z < (uint)sizeZ ? _grid[x + sizeX * (y + sizeY * z)] : -1;
        }
        bool Free(int x, int y, int z) => At(x, y, z) is int i and >= 0 && !_taken[i];
        for (int s = 0; s < n; s++)
        {
            long startKey = _order[s];
            var (x0, y0, z0) = Unpack(startKey);
            int startIndex = At(x0, y0, z0);
            if (_taken[startIndex]) continue;
            // Grow along X, then the row along Y, then the sheet along Z, as far as every cell is there and free.
            int w = 1, h = 1, d = 1;
            while (Free(x0 + w, y0, z0)) w++;
            while (RowFree(y0 + h, z0)) h++;
            while (SheetFree(z0 + d)) d++;

            bool RowFree(int y, int z)
            {
                for (int x = x0; x < x0 + w; x++)
                    if (!Free(x, y, z)) return false;
                return true;
            }
            bool SheetFree(int z)
            {
                for (int y = y0; y < y0 + h; y++)
                    if (!RowFree(y, z)) return false;
                return true;
            }

            var members = new Collider[w * h * d];
            for (int z = 0; z < d; z++)
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int i = At(x0 + x, y0 + y, z0 + z);
                        _taken[i] = true;
                        var c = entries[i].Collider;
                        c.Shapes = null;
                        c.Merged = true;
                        members[x + w * (y + h * z)] = c;
                    }
            if (members.Length == 1)
            {
                // Alone: its own shape, placed exactly where it is.
                var (c, position, rotation) = entries[startIndex];
                c.Merged = false;
                int first = output.Count;
                c.BuildShapes(position, rotation, c.BuiltScale, output);
                c.Shapes = output.Count > first ? [output[first]] : null;
                continue;
            }
            var cell = lattice.Cell;
            var size = cell * new Vector3(w, h, d);
            var center = lattice.Origin + cell * new Vector3(x0 + (w - 1) * 0.5f, y0 + (h - 1) * 0.5f, z0 + (d - 1) * 0.5f);
            output.Add(new MergedBoxShape(world.SharedBox(size), center, cell, (w, h, d), members, world.SharedBox(cell)));
        }
    }

    /// <summary>The size along the body's axes of a box turned by whole quarter turns; false for any other turn.</summary>
    private static bool SquareSize(Quaternion rotation, Vector3 size, out Vector3 along)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        along = default;
        // Each row (a box axis in the body's frame) must be one of the body's axes.
        Span<float> row = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            row[0] = i == 0 ? m.M11 : i == 1 ? m.M21 : m.M31;
            row[1] = i == 0 ? m.M12 : i == 1 ? m.M22 : m.M32;
            row[2] = i == 0 ? m.M13 : i == 1 ? m.M23 : m.M33;
            int axis = -1;
            for (int j = 0; j < 3; j++)
            {
                float a = MathF.Abs(row[j]);
                if (a > 1 - 1e-5f) axis = j;
                else if (a > 1e-4f) return false;
            }
            if (axis < 0) return false;
            along[axis] += size[i];
        }
        return along.X > 0 && along.Y > 0 && along.Z > 0;
    }

    private static bool OnGrid(Lattice lattice, Vector3 center, out (int x, int y, int z) at)
    {
        var steps = (center - lattice.Origin) / lattice.Cell;
        var k = new Vector3(MathF.Round(steps.X), MathF.Round(steps.Y), MathF.Round(steps.Z));
        at = ((int)k.X, (int)k.Y, (int)k.Z);
        var off = Vector3.Abs(steps - k);
        return off.X <= Tolerance && off.Y <= Tolerance && off.Z <= Tolerance && Vector3.Abs(k).X < 1e6f && Vector3.Abs(k).Y < 1e6f && Vector3.Abs(k).Z < 1e6f;
    }

    private static int Quantize(float v) => (int)MathF.Round(v / SizeQuantum);
}
