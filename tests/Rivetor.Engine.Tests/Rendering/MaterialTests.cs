/*
 * Checks how materials are copied and shared, and when renderers are listed for drawing. Copy must
 * carry over every field while leaving the source independent. A renderer's material property
 * makes a private copy on first use and puts it in place of sharedMaterial, whereas sharedMaterial
 * hands out whatever is currently assigned. The last test follows one renderer through RenderWorld
 * as it is disabled, deactivated and destroyed.
 */
using System.Numerics;
using System.Reflection;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Every field must differ from its value in a new Material, because the copy test insists on
    /// it. A field added to Material therefore needs a value here too.
    /// </summary>
    private static Material Sample() => new()
    {
        name = "painted",
        shader = ShaderKind.Unlit,
        color = new Color(0.2f, 0.4f, 0.6f, 0.8f),
        mainTexture = new PixelImage(2, 2, PixelFormat.Rgba32),
        mainTextureScale = new Vector2(2, 3),
        mainTextureOffset = new Vector2(0.5f, 0.25f),
        metallicGlossMap = new PixelImage(2, 2, PixelFormat.Rgba32),
        normalMap = new PixelImage(2, 2, PixelFormat.Rgb24),
        normalScale = 0.5f,
        metallic = 0.7f,
        glossiness = 0.9f,
        emission = new Color(0.1f, 0.1f, 0.1f),
        edgeStrength = 0.3f,
        gridSpacing = 2f,
        gridColor = new Color(1, 0, 0, 0.5f),
        transparent = true,
        roundCutout = true,
    };

    [Fact]
    public void A_copy_has_every_property_of_its_source()
    {
        var src = Sample();
        var copy = src.Copy();
        Assert.NotSame(src, copy);
        // Every field, so that a property added later cannot be forgotten by the copy.
        foreach (var f in typeof(Material).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var a = f.GetValue(src);
            var b = f.GetValue(copy);
            // Textures must be the very same objects, as a copy shares them; strings and value
            // types need only be equal.
            if (a != null && !f.FieldType.IsValueType && f.FieldType != typeof(string)) Assert.Same(a, b);
            else Assert.Equal(a, b);
            // A field left at its default would look copied even if Copy had skipped it, so such a
            // field fails here.
            Assert.NotEqual(f.GetValue(new Material()), a);
        }
        Assert.True(copy.SameTextures(src));
    }

    [Fact]
    public void Changing_a_copy_leaves_the_source_alone()
    {
        var src = Sample();
        var copy = src.Copy();
        copy.color = Color.Red;
        copy.mainTexture = null;
        copy.metallic = 0;
        copy.name = "other";
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), src.color);
        Assert.NotNull(src.mainTexture);
        Assert.Equal(0.7f, src.metallic);
        Assert.Equal("painted", src.name);
        Assert.False(copy.SameTextures(src));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        var scene = new Scene();
        var shared = new Material(Color.White);
        var a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material is what makes the copy and assigns it to this renderer, so
        // sharedMaterial no longer returns the shared one below.
        a.material.color = Color.Red;
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.NotSame(shared, a.sharedMaterial);
        // The own copy is made once.
        Assert.Same(a.material, a.material);
        Assert.Equal(Color.Red, a.sharedMaterial!.color);
        // Giving a material back restores it; asking for the own one again copies it afresh.
        a.sharedMaterial = shared;
        Assert.Same(shared, a.sharedMaterial);
        // If the renderer still believed it owned its material after the assignment above, this
        // would paint the shared one green.
        a.material.color = Color.Green;
        Assert.Equal(Color.White, shared.color);
    }

    [Fact]
    public void A_copied_renderer_shares_the_material_until_it_asks_for_its_own()
    {
        var scene = new Scene();
        var go = scene.CreateObject("block");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(1f);
        r.sharedMaterial = new Material(Color.White);
        // Taken before instantiating, so the source already owns its material. The new renderer
        // must not inherit that ownership, or the blue below would reach the source as well.
        var own = r.material;
        var copy = scene.Instantiate(go).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.sharedMaterial);
        Assert.Same(r.mesh, copy.mesh);
        copy.material.color = Color.Blue;
        Assert.Equal(Color.White, own.color);
        Assert.NotSame(own, copy.sharedMaterial);
    }

    [Fact]
    public void Renderers_are_listed_for_drawing_only_while_active_and_enabled()
    {
        var scene = new Scene();
        var world = RenderWorld.Of(scene);
        var go = scene.CreateObject("block");
        var r = go.AddComponent<MeshRenderer>();
        Assert.True(world.Renderers.Contains(r));
        r.enabled = false;
        Assert.False(world.Renderers.Contains(r));
        // Switched back on first, so that the next check depends on the object's active state
        // alone.
        r.enabled = true;
        go.SetActive(false);
        Assert.False(world.Renderers.Contains(r));
        go.SetActive(true);
        Assert.True(world.Renderers.Contains(r));
        scene.Destroy(go);
        // The list is checked after a frame has run, not straight after Destroy.
        scene.Frame(0.016);
        Assert.False(world.Renderers.Contains(r));
        Assert.Equal(0, world.Renderers.Count);
    }
}
