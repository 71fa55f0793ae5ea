using System.Numerics;
using Rivetor.Controls;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Physics;
using Rivetor.SceneSetup.Blocks;

namespace Rivetor.SceneSetup;

/// <summary>
/// Builds the block catalogue: every block template under "objs/&lt;name&gt;" in catalogue order (category 1 first, the
/// cube as entry 0), the root cube, the creation template and the preview look. Icons are drawn from the blocks.
/// </summary>
public static class Catalogue
{
    public const string Folder = "objs";
    public const int IconSize = 128;

    public static CatalogueParts Build(Engine.Scene scene)
    {
        var kit = new BlockKit(scene);
        var blocks = new List<GameObject>();
        blocks.AddRange(Cubes.Build(kit));
        blocks.AddRange(Mechanisms.Build(kit));
        blocks.AddRange(Wheels.Build(kit));
        blocks.AddRange(Flying.Build(kit));
        blocks.AddRange(WaterParts.Build(kit));
        foreach (var b in blocks) scene.Templates.Register($"{Folder}/{b.name}", b);

        // Every controllable block carries the direction marker of the control setup.
        var (left, right) = indicator.MakeMaterials(scene);
        foreach (var b in blocks)
            if (b.GetComponent<object_control>() != null) AddIndicator(b, left, right);

        var root = Cubes.RootCube(kit);
        scene.Templates.Register("root_cube", root);

        foreach (var b in blocks.Append(root))
            b.GetComponent<obj_info>()!.ico = new Sprite(RenderIcon(b), b.name);

        var creationTemplate = scene.CreateTemplate("creation");
        var cr = creationTemplate.AddComponent<creation>();
        cr.root_cube = root;
        var firstCube = scene.Instantiate(root, creationTemplate.transform);
        firstCube.name = root.name;
        scene.Templates.Register("creation", creationTemplate);

        return new CatalogueParts
        {
            creation_template = creationTemplate,
            creature_preview_template = CreationPreview(scene, kit),
            root_cube = root,
            allow_preview_material = new Material(new Color(0.3f, 0.95f, 0.42f, 0.5f), "preview allowed") { transparent = true, emission = new Color(0.05f, 0.22f, 0.07f), edgeStrength = 0.4f },
            disallow_preview_material = new Material(new Color(1f, 0.27f, 0.2f, 0.5f), "preview blocked") { transparent = true, emission = new Color(0.25f, 0.04f, 0.03f), edgeStrength = 0.4f },
            blocks = blocks,
        };
    }

    /// <summary>The inactive direction marker in the middle of a block's look, small enough to sit inside it.</summary>
    private static void AddIndicator(GameObject block, Material left, Material right)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        Matrix4x4.Invert(block.transform.localToWorldMatrix, out var toBlock);
        foreach (var r in block.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null || r.GetComponentInParent<anhor>() != null) continue;
            var b = r.mesh.bounds.Transformed(r.transform.localToWorldMatrix * toBlock);
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        var size = hi - lo;
        float side = Math.Clamp(MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.6f, 0.3f, 0.5f);
        indicator.Create(block, (lo + hi) * 0.5f, left, right, side);
    }

    /// <summary>The icon of a block: the block without its anchors, seen from above at three quarters.</summary>
    public static PixelImage RenderIcon(GameObject block) => ObjectIcon.Render(block, new IconView
    {
        size = IconSize,
        orientation = IconTurn(block.name),
        include = r => r.GetComponentInParent<anhor>() == null,
    });

    // Most blocks are shown as they stand on a face (their +Z up); long or flat ones lie as they are mostly used.
    private static Quaternion IconTurn(string name) => name switch
    {
        "wing" or "small_wing" or "jet" or "water_jet" or "water_screw" or "small_wheel" or "large_wheel" or "free_wheel" or "beam"
            => MathUtil.Euler(0, 180, 0),
        "camera_block" or "sensor" or "switch_sensor" => MathUtil.Euler(0, 200, 0),
        _ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
    };

    /// <summary>A translucent ghost of the root cube hovering where the new creation will appear, with its drop line.</summary>
    private static GameObject CreationPreview(Engine.Scene scene, BlockKit kit)
    {
        var t = scene.CreateTemplate("creation_preview");
        var ghost = new Material(new Color(0.55f, 0.85f, 1f, 0.45f), "creation ghost") { transparent = true, emission = new Color(0.1f, 0.25f, 0.35f), edgeStrength = 0.6f };
        BlockKit.Draw(t, kit.BoxMesh(Vector3.One, Vector3.Zero), ghost);
        var frame = kit.Part(t, "frame", Vector3.Zero);
        BlockKit.Draw(frame, kit.Shared("ghost frame", () => BlockKit.Bake(MeshBuilder.Box(1.06f), Matrix4x4.Identity, "ghost frame")),
            new Material(new Color(0.55f, 0.9f, 1f, 0.18f), "ghost halo") { transparent = true, edgeStrength = 1f });
        var shadowComp = t.AddComponent<preview_shadow>();
        var line = t.AddComponent<LineRenderer>();
        line.widthMultiplier = 0.05f;
        line.startColor = new Color(0.55f, 0.85f, 1f, 0.9f);
        line.endColor = new Color(0.2f, 0.35f, 0.5f, 0.6f);
        shadowComp.line = line;
        var shadow = scene.CreateObject("shadow", t);
        BlockKit.Draw(shadow, kit.Shared("ghost shadow", () => MeshBuilder.Cylinder(0.75f, 0.02f, 32)),
            new Material(new Color(0.05f, 0.1f, 0.15f, 0.35f), "ghost shadow") { transparent = true, shader = ShaderKind.Unlit, edgeStrength = 0 });
        shadowComp.shadow = shadow.transform;
        return t;
    }
}
