using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

public class CylinderColliderTests
{
    private const float Radius = 0.5f, Height = 2f;

    private static Vector3 Axis(int direction) => direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static CylinderCollider Cylinder(Scene scene, Vector3 position, int direction, Vector3? scale = null, Vector3 center = default,
        float radius = Radius, float height = Height)
    {
        var go = scene.CreateObject("cylinder");
        go.transform.position = position;
        go.transform.localScale = scale ?? Vector3.One;
        var c = go.AddComponent<CylinderCollider>();
        c.direction = direction;
        c.radius = radius;
        c.height = height;
        c.center = center;
        return c;
    }

    public static TheoryData<int, Vector3> Poses => new()
    {
        { 0, Vector3.One },
        { 1, Vector3.One },
        { 2, Vector3.One },
        // Scale stretches the height along the axis and the radius by the larger of the other two.
        { 1, new Vector3(1.5f, 0.5f, 1f) },
        { 0, new Vector3(2f, 1f, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_dropped_cylinder_comes_to_rest_on_its_round_side_or_on_an_end_at_its_true_size(int direction, Vector3 scale)
    {
        using var scene = NewScene();
        Ground(scene);
        var c = Cylinder(scene, new Vector3(0, 3, 0), direction, scale);
        c.gameObject.AddComponent<Rigidbody>().mass = 2;
        Run(scene, 3);
        var axis = Axis(direction);
        float along = Vector3.Dot(scale, axis), across = MathF.Max(MathF.Max(scale.X * (1 - axis.X), scale.Y * (1 - axis.Y)), scale.Z * (1 - axis.Z));
        // Standing on an end its centre is half its height up; lying, one radius up.
        float expected = direction == 1 ? Height * along / 2 : Radius * across;
        // Contacts may sink in by up to a centimetre.
        Assert.InRange(c.transform.position.Y, expected - 0.015f, expected + 0.005f);
        var upright = Vector3.Transform(axis, c.transform.rotation);
        Assert.True(MathF.Abs(Vector3.Dot(upright, Vector3.UnitY) - (direction == 1 ? 1 : 0)) < 0.01f, upright.ToString());
    }

    public static TheoryData<int, Vector3, Vector3> Rays => new()
    {
        // Onto the round face straight at the axis, off the axis, and onto each flat end; from above and at a slant.
        { 1, new Vector3(-10, 0, 0), Vector3.UnitX },
        { 1, new Vector3(0.3f, 0.5f, 10), -Vector3.UnitZ },
        { 1, new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY },
        { 1, new Vector3(-0.2f, -10, 0), Vector3.UnitY },
        { 1, new Vector3(-10.3f, 10.9f, 0.1f), Vector3.Normalize(new Vector3(1, -1, 0)) },
        { 0, new Vector3(10, 0.1f, 0), -Vector3.UnitX },
        { 0, new Vector3(0.7f, 10, 0.2f), -Vector3.UnitY },
        { 2, new Vector3(0.2f, 0.3f, -10), Vector3.UnitZ },
        { 2, new Vector3(10, 0, 0.9f), -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_hits_the_cylinder_where_its_surface_is_with_the_surface_normal(int direction, Vector3 origin, Vector3 dir)
    {
        using var scene = NewScene();
        var at = new Vector3(3, 1, -2);
        Cylinder(scene, at, direction);
        // The true first crossing of the ray with the cylinder, found by marching along it in the cylinder's frame.
        var axis = Axis(direction);
        bool Inside(Vector3 p)
        {
            var d = p - at;
            float h = Vector3.Dot(d, axis);
            return MathF.Abs(h) <= Height / 2 && (d - axis * h).Length() <= Radius;
        }
        float t = 0;
        while (!Inside(origin + at + dir * t) && t < 40) t += 1e-4f;
        Assert.True(t < 40, "the ray of the case misses the cylinder");
        Assert.True(scene.Physics.Raycast(origin + at, dir, out var hit, 100));
        Assert.Equal(t, hit.distance, 2);
        var p = hit.point - at;
        float along = Vector3.Dot(p, axis);
        var expectedNormal = MathF.Abs(along) > Height / 2 - 1e-3f
            ? axis * MathF.Sign(along)
            : Vector3.Normalize(p - axis * along);
        Assert.True(Vector3.Distance(expectedNormal, hit.normal) < 0.02f, $"{hit.normal} against {expectedNormal}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Mass_centre_and_inertia_are_those_of_a_solid_cylinder(int direction)
    {
        using var scene = NewScene();
        var offset = new Vector3(0.2f, -0.1f, 0.3f);
        var c = Cylinder(scene, new Vector3(0, 5, 0), direction, center: offset);
        var rb = c.gameObject.AddComponent<Rigidbody>();
        const float m = 3;
        rb.mass = m;
        scene.Physics.SyncTransforms();
        Assert.True(Vector3.Distance(offset, rb.centerOfMass) < 1e-4f, rb.centerOfMass.ToString());
        var inv = rb.Body!.Data.InverseInertiaWorld;
        float axial = m * Radius * Radius / 2, cross = m * (3 * Radius * Radius + Height * Height) / 12;
        var axis = Axis(direction);
        var expected = new Vector3(axis.X > 0 ? axial : cross, axis.Y > 0 ? axial : cross, axis.Z > 0 ? axial : cross);
        var diagonal = new Vector3(1 / inv.M11, 1 / inv.M22, 1 / inv.M33);
        Assert.True(Vector3.Distance(expected, diagonal) < 1e-3f * expected.Length(), $"{diagonal} against {expected}");
        Assert.True(MathF.Abs(inv.M12) + MathF.Abs(inv.M13) + MathF.Abs(inv.M23) < 1e-5f);
    }

    [Fact]
    public void A_cylinder_rolls_down_a_slope_smoothly_at_the_pace_of_a_solid_cylinder()
    {
        // A plank tilted 12 degrees about Z: it falls away towards +X.
        using var scene = NewScene();
        float slope = 12 * MathF.PI / 180;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -slope);
        var plank = scene.CreateObject("slope");
        plank.transform.rotation = turn;
        plank.AddComponent<BoxCollider>().size = new Vector3(60, 1, 10);
        var down = Vector3.Transform(Vector3.UnitX, turn);
        var normal = Vector3.Transform(Vector3.UnitY, turn);
        var top = normal * 0.5f; // a point on the plank's upper face
        // The size of a large wheel.
        const float r = 1f;
        var c = Cylinder(scene, top + down * -20 + normal * (r + 0.01f), direction: 2, radius: r, height: 0.5f);
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = 2;
        rb.maxAngularVelocity = 100;
        rb.angularDrag = 0;
        rb.drag = 0;
        Run(scene, 0.5);
        float Speed() => Vector3.Dot(rb.velocity, down);
        float v0 = Speed();
        float low = float.MaxValue, high = float.MinValue;
        int frames = 90;
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Frame);
            float clearance = Vector3.Dot(c.transform.position - top, normal);
            low = MathF.Min(low, clearance);
            high = MathF.Max(high, clearance);
        }
        // Riding on its round face the axle keeps one radius off the slope: no facet lifts and drops it.
        Assert.True(high - low < 3e-3f, $"axle height over the slope ran from {low} to {high}");
        Assert.InRange(low, r - 0.015f, r + 0.01f);
        // Rolling without slipping, a solid cylinder gains speed at two thirds of g sin(slope) (a sliding block would
        // not move on this slope, a ball would gain five sevenths).
        float gained = (Speed() - v0) / (frames * (float)Frame), expected = 2f / 3 * 9.81f * MathF.Sin(slope);
        Assert.True(v0 > 0.5f, $"it had not started rolling: {v0}");
        Assert.InRange(gained, expected * 0.97f, expected * 1.03f);
        float spin = -Vector3.Dot(rb.angularVelocity, Vector3.UnitZ);
        Assert.InRange(spin * r, Speed() * 0.98f, Speed() * 1.02f);
    }
}
