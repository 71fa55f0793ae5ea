using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup.Dev;

/// <summary>Large creations for the measuring modes and benchmarks, as records the rebuild places block by block.</summary>
public static class BenchMachines
{
    private static readonly Quaternion Upright = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);

    private static ConstructionBlock Block(string name, int i, Vector3 p, Quaternion? r = null)
    {
        var q = r ?? Upright;
        return new ConstructionBlock
        {
            name = name,
            id = $"B{i:D9}",
            trs = TRS.FromPose(p, q),
            color = new ObjectColor { r = 0.8f, g = 0.8f, b = 0.8f },
        };
    }

    /// <summary>A square slab of cubes on the root cube, with motor hinges topped by a cube on some of them.</summary>
    public static ConstructionSave Slab(int side, int hinges)
    {
        var save = new ConstructionSave { name = "slab", blocks = new() };
        int n = 0;
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                save.blocks.Add(Block("cube", n++, new Vector3(x - side / 2, 0.5f, z - side / 2)));
        for (int h = 0; h < hinges; h++)
        {
            var at = new Vector3(h % 10 * 3 - side / 2, 1.5f, h / 10 * 3 - side / 2);
            save.blocks.Add(Block("motor_hinge", n++, at));
            save.blocks.Add(Block("cube", n++, at + new Vector3(0, 1, 0)));
        }
        return save;
    }

    /// <summary>
    /// A slab of about <paramref name="blocks"/> blocks in all, the root cube included: cubes laid in rows as near to a
    /// square as the count allows, and the hinges with their cubes on top as in <see cref="Slab(int, int)"/>.
    /// </summary>
    public static ConstructionSave SlabOf(int blocks, int hinges)
    {
        int cubes = Math.Max(1, blocks - 1 - 2 * hinges);
        int side = Math.Max(30, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
        var save = Slab(side, hinges);
        // The slab's cubes come first; the rows beyond the count go.
        save.blocks!.RemoveRange(cubes, side * side - cubes);
        return save;
    }

    /// <summary>
    /// A heavy car of about <paramref name="blocks"/> cubes: a chassis ten layers high for large counts (324 gives
    /// 6 × 6 × 9, 2,000 gives 14 × 14 × 10), on its four wheels.
    /// </summary>
    public static ConstructionSave HeavyCarOf(int blocks)
    {
        int side = Math.Max(4, (int)MathF.Round(MathF.Sqrt(blocks / 10f)));
        int layers = Math.Max(1, (int)MathF.Round(blocks / (float)(side * side)));
        return HeavyCar(side, layers);
    }

    /// <summary>A heavy car: a block of cubes round the root cube with four large wheels that the W key drives.</summary>
    public static ConstructionSave HeavyCar(int chassisSide, int layers)
    {
        var save = new ConstructionSave { name = "heavy car", blocks = new() };
        int n = 0;
        float h = chassisSide / 2f;
        for (int y = 0; y < layers; y++)
            for (int x = 0; x < chassisSide; x++)
                for (int z = 0; z < chassisSide; z++)
                    save.blocks.Add(Block("cube", n++, new Vector3(x - h + 0.5f, y - 0.5f, z - h + 0.5f)));
        var button = new CustomButtonData { keyboard_button = KeyCode.W };
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            var face = new Vector3(sx * h, 0, sz * (h - 1));
            var wheel = Block("large_wheel", n++, face, MathUtil.LookRotation(new Vector3(sx, 0, 0), Vector3.UnitY));
            wheel.speed = 20;
            save.blocks.Add(wheel);
            button.targets!.Add(new CustomButtonTarget { obj_id = wheel.id, direction = sx });
        }
        save.custom_buttons!.Add(button);
        return save;
    }
}
