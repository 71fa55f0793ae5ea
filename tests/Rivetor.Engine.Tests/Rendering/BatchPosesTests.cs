/*
 * BatchPoses is filled anew for each frame and Track then tells what differs from the frame
 * before: the members, the carrier, both or nothing. Members are held in the carrier's space, so
 * StableFrames goes on counting while the carrier moves and falls to zero only when the members or
 * the mesh version change. The last test covers Relative, which gives the matrix that puts a
 * member into that space.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Engine.Tests.Rendering;

public class BatchPosesTests
{
    private static Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0, 0);

    /// <summary>
    /// Stands for one frame's refill. Clear comes first, or the members of the last frame would
    /// remain and count as added.
    /// </summary>
    private static void Fill(BatchPoses p, Matrix4x4 carrier, params float[] xs)
    {
        p.Clear();
        p.Carrier = carrier;
        foreach (var x in xs) p.Add(At(x));
    }

    [Fact]
    public void Still_members_count_up_and_a_moving_carrier_does_not_reset_them()
    {
        var p = new BatchPoses();
        Fill(p, At(0), 1, 2, 3);
        // The first call has no earlier frame to compare with, so both parts count as changed and
        // the count of still frames starts at 0.
        Assert.Equal(PoseChange.Members | PoseChange.Carrier, p.Track(1));
        Fill(p, At(0), 1, 2, 3);
        Assert.Equal(PoseChange.None, p.Track(1));
        Assert.Equal(1, p.StableFrames);
        // The body drives off: still the same members in its space, but whatever was drawn from them is stale.
        Fill(p, At(5), 1, 2, 3);
        Assert.Equal(PoseChange.Carrier, p.Track(1));
        Assert.Equal(2, p.StableFrames);
        Fill(p, At(5), 1, 2, 3);
        Assert.Equal(PoseChange.None, p.Track(1));
    }

    public static TheoryData<string> MemberChanges => new() { "moved", "added", "removed", "mesh" };

    [Theory]
    [MemberData(nameof(MemberChanges))]
    public void Any_change_among_the_members_starts_the_count_again(string what)
    {
        var p = new BatchPoses();
        // The first round sets the state and the next two find it unchanged, hence a count of 2.
        for (int i = 0; i < 3; i++)
        {
            Fill(p, Matrix4x4.Identity, 1, 2, 3);
            p.Track(1);
        }
        Assert.Equal(2, p.StableFrames);
        int version = 1;
        switch (what)
        {
            // A shift of 0.0001 already counts as a move: the comparison must not let small
            // differences pass, or slow motion would never be noticed.
            case "moved": Fill(p, Matrix4x4.Identity, 1, 2.0001f, 3); break;
            case "added": Fill(p, Matrix4x4.Identity, 1, 2, 3, 4); break;
            case "removed": Fill(p, Matrix4x4.Identity, 1, 2); break;
            // The poses are the same as before, so only the version passed to Track can reveal
            // this change.
            case "mesh": Fill(p, Matrix4x4.Identity, 1, 2, 3); version = 2; break;
        }
        Assert.Equal(PoseChange.Members, p.Track(version));
        Assert.Equal(0, p.StableFrames);
        // Tracking again without a refill compares the same poses and version, so the change is
        // reported once and counting resumes.
        Assert.Equal(PoseChange.None, p.Track(version));
        Assert.Equal(1, p.StableFrames);
    }

    [Fact]
    public void Relative_matrix_places_the_child_like_the_world_and_ignores_how_the_carrier_moves()
    {
        var scene = new Scene();
        var body = scene.CreateObject("body");
        body.transform.position = new Vector3(3, 1, -2);
        body.transform.localScale = new Vector3(2, 2, 2);
        var mid = scene.CreateObject("mid");
        mid.transform.SetParent(body.transform, false);
        mid.transform.localPosition = new Vector3(0.5f, 0, 0.25f);
        mid.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var leaf = scene.CreateObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        leaf.transform.localPosition = new Vector3(0, 0.7f, 0);
        leaf.transform.localScale = new Vector3(1, 0.5f, 1);

        var rel = BatchPoses.Relative(leaf.transform, body.transform);
        // Vectors are rows here, so the child's matrix stands left of the carrier's: leaf to body,
        // then body to world.
        AssertClose(leaf.transform.localToWorldMatrix, rel * body.transform.localToWorldMatrix);
        // Without a carrier the result is the plain world matrix, and for a carrier relative to
        // itself it is the identity, both exactly.
        Assert.Equal(leaf.transform.localToWorldMatrix, BatchPoses.Relative(leaf.transform, null));
        Assert.Equal(Matrix4x4.Identity, BatchPoses.Relative(body.transform, body.transform));

        body.transform.position = new Vector3(-7, 4, 11);
        body.transform.rotation = Quaternion.CreateFromYawPitchRoll(1.1f, -0.4f, 0.9f);
        // Exact equality is needed, not closeness: rounding that changed with the carrier's pose
        // would make Track see moved members whenever the carrier drives.
        Assert.Equal(rel, BatchPoses.Relative(leaf.transform, body.transform));
        AssertClose(leaf.transform.localToWorldMatrix, rel * body.transform.localToWorldMatrix);
    }

    /// <summary>
    /// Allows each element an absolute error of 0.0001, as the two sides are multiplied in
    /// different orders. The message names the row and column that differ.
    /// </summary>
    private static void AssertClose(Matrix4x4 want, Matrix4x4 got)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-4f, $"[{r},{c}] {want[r, c]} vs {got[r, c]}");
    }
}
