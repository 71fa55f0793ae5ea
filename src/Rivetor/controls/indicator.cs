using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup;

namespace Rivetor.Controls;

/// <summary>
/// The direction marker of a controllable block: an inactive child that the control setup shows while the player
/// flips the directions of a control's blocks. It lies on the top render layer with a collider of its own, so that
/// a tap on it finds its block.
/// </summary>
public sealed class indicator : Component
{
    public MeshRenderer? rend;
    /// <summary>Shown for a negative direction.</summary>
    public Material? left_material;
    /// <summary>Shown for a positive direction.</summary>
    public Material? right_material;

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    /// <summary>Positive shows the right material, negative the left one, zero leaves the look as it is.</summary>
    public void ChangeDirection(float d)
    {
        // The marker is usually switched on and turned in the same call, before it has started.
        rend ??= GetComponent<MeshRenderer>();
        if (rend == null) return;
        if (d > 0 && right_material != null) rend.sharedMaterial = right_material;
        else if (d < 0 && left_material != null) rend.sharedMaterial = left_material;
    }

    /// <summary>The two looks of every marker: a white arrow to the left on orange, to the right on green.</summary>
    public static (Material left, Material right) MakeMaterials(Scene scene)
    {
        var icons = UiSystem.Of(scene).icons;
        return (ArrowMaterial(icons, IconKind.ArrowLeft, Color.FromHex("#F2994A"), "indicator_left"),
                ArrowMaterial(icons, IconKind.ArrowRight, Color.FromHex("#27AE60"), "indicator_right"));
    }

    /// <summary>
    /// Adds an inactive marker child to a block (or block template) at <paramref name="localPosition"/>: a small
    /// cube of side <paramref name="size"/> showing the arrow on every face, with a collider, on the top render layer.
    /// </summary>
    public static indicator Create(GameObject block, Vector3 localPosition, Material left, Material right, float size = 0.5f)
    {
        var go = block.scene.CreateObject("indicator", block);
        go.layer = GameLayers.TopRender;
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(size);
        r.sharedMaterial = right;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var ind = go.AddComponent<indicator>();
        ind.left_material = left;
        ind.right_material = right;
        ind.rend = r;
        go.SetActive(false);
        return ind;
    }

    private static Material ArrowMaterial(IconSet icons, IconKind arrow, Color ground, string name)
    {
        const int size = 64;
        var mark = icons.Get(arrow, size).image;
        var img = new PixelImage(size, size, PixelFormat.Rgb24);
        var src = mark.Pixels;
        var dst = img.Pixels;
        for (int p = 0; p < size * size; p++)
        {
            float a = src[p * 4 + 3] / 255f;
            dst[p * 3] = Blend(ground.r, a);
            dst[p * 3 + 1] = Blend(ground.g, a);
            dst[p * 3 + 2] = Blend(ground.b, a);
        }
        img.Touch();
        return new Material(Color.White, name) { shader = ShaderKind.Unlit, mainTexture = img, edgeStrength = 0 };
    }

    private static byte Blend(float ground, float white) => (byte)Math.Clamp((int)MathF.Round((ground * (1 - white) + white) * 255f), 0, 255);
}
