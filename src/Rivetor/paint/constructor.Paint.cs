using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>Every painted material made since start, in creation order; blocks of one look share one.</summary>
    public List<Material> paint_materials = new();

    /// <summary>Paints a tapped block of the current creation; its entry in the record follows.</summary>
    public void PaintColorObjectToColor(GameObject g, Color c)
    {
        var info = g.GetComponentInParent<obj_info>();
        if (info == null || !info.colorable) return;
        var cr = info.GetComponentInParent<creation>();
        if (cr == null || cr != cur_creation) return;
        if (!PaintLook(info, c)) return;
        cr.StoreBlock(info.gameObject);
        CreationEdited(cr);
    }

    /// <summary>
    /// Gives the block of <paramref name="info"/> colour <paramref name="c"/>: each of its own enabled renderers (not
    /// its anchors, not its joint parts) takes the cached material in that colour. False when it has none to paint.
    /// </summary>
    private bool PaintLook(obj_info info, Color c)
    {
        int joints = scene.Layers.NameToLayer("joints");
        bool painted = false;
        foreach (var r in info.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled) continue;
            if (r.GetComponent<anhor>() != null) continue;
            if (joints >= 0 && r.gameObject.layer == joints) continue;
            r.sharedMaterial = GetMaterialForPaint(r.sharedMaterial, c);
            painted = true;
        }
        if (painted) info.obj_color = c;
        return painted;
    }

    /// <summary>The cached material with <paramref name="m"/>'s textures in colour <paramref name="c"/>, made once.</summary>
    public Material GetMaterialForPaint(Material? m, Color c)
    {
        var candidate = m == null ? new Material() : m.Copy();
        candidate.shader = ShaderKind.Standard;
        candidate.color = Drawable(c);
        foreach (var entry in paint_materials)
            if (CheckMaterial(candidate, entry)) return entry;
        AddUsedColor(candidate.color);
        paint_materials.Add(candidate);
        return candidate;
    }

    public static bool CheckMaterial(Material a, Material b)
        => CheckColor(a.color, b.color) && a.SameTextures(b);

    /// <summary>Red, green and blue each within 0.01; alpha is not compared.</summary>
    public static bool CheckColor(Color a, Color b)
        => MathF.Abs(a.r - b.r) <= 0.01f && MathF.Abs(a.g - b.g) <= 0.01f && MathF.Abs(a.b - b.b) <= 0.01f;
}
