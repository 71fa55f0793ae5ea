/*
 * Checks the pictures that ObjectIcon.Render draws of an object and its children. Shape builds
 * small coloured objects in a scene, and Coverage or single pixels tell what was drawn. The tests
 * cover fitting, shading, depth order, the include filter and the empty case. An IIconRenderer set
 * as a scene service replaces the drawing altogether.
 */
using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.Tests.Rendering;

public class ObjectIconTests
{
    /// <summary>
    /// Without a parent the object becomes a template root, otherwise a child of the given one.
    /// Edge strength is 0 so that edges do not mix into the colours being compared.
    /// </summary>
    private static GameObject Shape(Scene scene, string name, Mesh mesh, Color c, Vector3 pos, GameObject? parent = null)
    {
        var go = parent == null ? scene.CreateTemplate(name) : scene.CreateObject(name, parent);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(c) { edgeStrength = 0 };
        return go;
    }

    /// <summary>
    /// Pixels less than half opaque are left out of both count and mean. With none left the mean is
    /// zero rather than a division by zero.
    /// </summary>
    private static (int opaque, Vector3 mean) Coverage(PixelImage img)
    {
        int n = 0;
        var sum = Vector3.Zero;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.a < 0.5f) continue;
                n++;
                sum += new Vector3(c.r, c.g, c.b);
            }
        return (n, n > 0 ? sum / n : Vector3.Zero);
    }

    [Fact]
    public void A_template_is_drawn_fitted_into_the_picture_with_a_clear_border_and_its_colour()
    {
        using var scene = new Scene();
        var red = Shape(scene, "box", MeshBuilder.Box(2f), new Color(1, 0.1f, 0.1f), new Vector3(40, 0, 0));
        var img = ObjectIcon.Render(red, new IconView { size = 64 });
        Assert.Equal(PixelFormat.Rgba32, img.Format);
        Assert.Equal(64, img.Width);
        // Of the 4096 pixels, between 1365 and 3686 must be opaque. The box stands at x = 40, so a
        // view fixed on the origin would miss it.
        var (opaque, mean) = Coverage(img);
        // Fitted: the box fills a good part of the square, wherever it stands in its scene.
        Assert.InRange(opaque, 64 * 64 / 3, 64 * 64 * 9 / 10);
        Assert.True(mean.X > 2 * mean.Y && mean.X > 2 * mean.Z);
        Assert.True(img.GetPixel(0, 0).a < 0.01f && img.GetPixel(63, 63).a < 0.01f && img.GetPixel(32, 1).a < 0.01f);
        // Faces turned differently to the light get different shades.
        var shades = new HashSet<byte>();
        // Dividing by 8 puts close reds into one step, and the alpha limit skips blended rims, so
        // what remains to count is the shades of the faces.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (img.GetPixel(x, y).a > 0.99f) shades.Add((byte)(img.GetPixel(x, y).R8 / 8));
        Assert.True(shades.Count >= 3);
    }

    [Fact]
    public void The_nearer_part_hides_the_farther_one_and_excluded_parts_are_not_drawn()
    {
        using var scene = new Scene();
        var root = Shape(scene, "root", MeshBuilder.Box(1f), new Color(0.1f, 0.1f, 1f), Vector3.Zero);
        // A green plate between the blue box and the viewer (the view looks along +X+Z and down).
        var front = Shape(scene, "front", MeshBuilder.Box(new Vector3(3, 3, 0.1f)), new Color(0.1f, 1f, 0.1f), new Vector3(0, 0, -1.5f), root);
        front.transform.localRotation = MathUtil.LookRotation(new IconView().viewDirection);
        // Replaces the position given above: against the view direction means towards the viewer.
        // The rotation turns the plate's thin axis along that direction, so its broad side covers
        // the box.
        front.transform.localPosition = -new IconView().viewDirection * 1.5f;
        var all = ObjectIcon.Render(root, new IconView { size = 48 });
        var centre = all.GetPixel(24, 24);
        Assert.True(centre.g > centre.b, "the plate in front must cover the box");
        var boxOnly = ObjectIcon.Render(root, new IconView { size = 48, include = r => r.gameObject != front });
        var c2 = boxOnly.GetPixel(24, 24);
        Assert.True(c2.b > c2.g, "without the plate the box shows");
    }

    [Fact]
    public void An_empty_object_gives_a_clear_picture_and_a_scene_service_takes_over_when_set()
    {
        using var scene = new Scene();
        var empty = scene.CreateTemplate("empty");
        var img = ObjectIcon.Render(empty, new IconView { size = 16 });
        // This comes before the service is set, because afterwards Render no longer draws this
        // scene's objects itself.
        Assert.Equal(0, Coverage(img).opaque);

        var marker = new PixelImage(4, 4, PixelFormat.Rgba32);
        scene.SetService<IIconRenderer>(new FixedRenderer(marker));
        Assert.Same(marker, ObjectIcon.Render(empty));
    }

    /// <summary>
    /// Hands back the picture it was given, so the identity check shows that Render passes a
    /// service's result through untouched.
    /// </summary>
    private sealed class FixedRenderer(PixelImage img) : IIconRenderer
    {
        public PixelImage Render(GameObject root, IconView view) => img;
    }
}
