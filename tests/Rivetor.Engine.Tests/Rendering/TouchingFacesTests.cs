/*
 * Checks TouchingFaces, which marks the triangles of repeated meshes that are pressed against a
 * neighbour and need no drawing. Given one mesh and a list of poses, it yields one flag for each
 * triangle of each copy, and the tests count or locate the false ones. Keep works in a single
 * call, or through a Shape and a reusable Workspace, with equal results expected.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

public class TouchingFacesTests
{
    private static Matrix4x4 At(float x, float y = 0, float z = 0) => Matrix4x4.CreateTranslation(x, y, z);

    private static int Hidden(bool[] keep) => keep.Count(k => !k);

    [Fact]
    public void Two_cubes_side_by_side_lose_exactly_the_faces_between_them()
    {
        var box = MeshBuilder.Box();
        var keep = TouchingFaces.Keep(box, [At(0), At(1)]);
        Assert.Equal(2 * box.triangleCount, keep.Length);
        // One face of each cube, at two triangles a face.
        Assert.Equal(4, Hidden(keep));
        // The first cube's +X face and the second's -X face are the ones gone.
        for (int c = 0; c < 2; c++)
            for (int t = 0; t < box.triangleCount; t++)
            {
                var a = box.vertices[box.triangles[t * 3]];
                var n = Vector3.Cross(box.vertices[box.triangles[t * 3 + 1]] - a, box.vertices[box.triangles[t * 3 + 2]] - a);
                // Scaling the limit by the length saves normalising; on a box it picks just the
                // faces along the X axis.
                bool inner = c == 0 ? n.X > 0.5f * n.Length() : n.X < -0.5f * n.Length();
                Assert.Equal(!inner, keep[c * box.triangleCount + t]);
            }
    }

    /// <summary>
    /// Each contact hides two faces, or 4 triangles: the row has 2 contacts and the block 12,
    /// giving 8 and 48. Cubes at one pose have faces that coincide but look the same way, so
    /// nothing is hidden; a third cube then meets two faces at once, which also keeps all.
    /// </summary>
    public static TheoryData<string, Matrix4x4[], int> Layouts => new()
    {
        { "row of three", [At(0), At(1), At(2)], 8 },
        { "2x2x2 block", [At(0), At(1), At(0, 1), At(1, 1), At(0, 0, 1), At(1, 0, 1), At(0, 1, 1), At(1, 1, 1)], 48 },
        { "turned neighbour", [At(0), Matrix4x4.CreateRotationY(MathF.PI / 2) * At(0, 1)], 4 },
        { "mirrored neighbour", [At(0), Matrix4x4.CreateScale(-1, 1, 1) * At(0, 0, 1)], 4 },
        { "gap between", [At(0), At(1.01f)], 0 },
        { "offset half a block", [At(0), At(1, 0.5f)], 0 },
        { "doubled at one pose", [At(0), At(0)], 0 },
        { "three meeting at one face", [At(0), At(0), At(1)], 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Only_faces_pressed_whole_against_one_other_are_left_out(string layout, Matrix4x4[] poses, int hidden)
    {
        _ = layout;
        Assert.Equal(hidden, Hidden(TouchingFaces.Keep(MeshBuilder.Box(), poses)));
    }

    [Fact]
    public void One_workspace_serves_layout_after_layout_as_a_fresh_one_would()
    {
        var shape = new TouchingFaces.Shape(MeshBuilder.Box());
        var work = new TouchingFaces.Workspace();
        // Largest first: what a big layout leaves behind must not show in the smaller ones after it.
        var layouts = Layouts.Select(row => ((Matrix4x4[])row[1], (int)row[2])).OrderByDescending(l => l.Item1.Length).ToList();
        // Running the list twice also puts the largest layout after the smallest.
        foreach (var (poses, hidden) in layouts.Concat(layouts))
        {
            // Twelve triangles a box, in a new array each time, so only the workspace carries
            // over.
            var keep = new bool[poses.Length * 12];
            shape.Keep(poses, keep, work: work);
            Assert.Equal(hidden, Hidden(keep));
        }
    }

    [Fact]
    public void Open_meshes_keep_everything()
    {
        // One flat square facing up and a copy turned over onto it: both sides must stay visible.
        var quad = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        // The half turn sends z to -z, and the shift by 1 brings the square back onto the same
        // spot, facing down.
        var keep = TouchingFaces.Keep(quad, [Matrix4x4.Identity, Matrix4x4.CreateRotationX(MathF.PI) * At(0, 0, 1)]);
        Assert.All(keep, Assert.True);
    }
}
