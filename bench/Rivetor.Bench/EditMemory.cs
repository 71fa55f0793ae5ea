using System.Numerics;
using Rivetor.Physics;
using Rivetor.SceneSetup.Dev;

namespace Rivetor.Bench;

/// <summary>
/// Memory of a creation in edit mode: the managed heap of the game's scene before and after a square slab of cubes
/// is built in a creation and has settled (neighbour scans and marker passes done). Prints the bytes per block;
/// run with <c>-- memory [BLOCKS ...]</c>.
/// </summary>
public static class EditMemory
{
    public static void Run(IEnumerable<int> sizes, TextWriter output)
    {
        foreach (int blocks in sizes)
        {
            var (scene, cons) = AssemblyBench.GameScene();
            using (scene)
            {
                int side = Math.Max(1, (int)MathF.Round(MathF.Sqrt(blocks)));
                var record = BenchMachines.Slab(side, 0);
                for (int i = 0; i < 3; i++) scene.Frame(1 / 60.0);
                long before = GC.GetTotalMemory(true);
                var cr = scene.Instantiate(cons.creation_template!, new Vector3(0, 40, 0), Quaternion.Identity).GetComponent<creation>()!;
                cons.CreateCreation(cr, record);
                do scene.Frame(1 / 60.0); while (cr.rebuilding);
                for (int i = 0; i < 5; i++) scene.Frame(1 / 60.0);
                long after = GC.GetTotalMemory(true);
                int n = cr.creation_objects.Count;
                output.WriteLine($"{n:N0} blocks in edit mode: {(after - before) / 1048576.0:F1} MB managed, {(after - before) / 1024.0 / n:F2} KB per block");
                GC.KeepAlive(cr);
            }
        }
    }
}
