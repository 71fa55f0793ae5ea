using Rivetor.Engine;
using Rivetor.Persistence;
using Rivetor.Physics;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>Every painted material made since start, in creation order; blocks of one look share one.</summary>
    public List<Material> paint_materials = new();

    /// <summary>Paints a tapped block of the current creation.</summary>
    public void PaintColorObjectToColor(GameObject g, Color c) => PaintBlock(g, c, requireCurrent: true, null);

    /// <summary>Paints a new or rebuilt block in its own creation, current or not.</summary>
    public void PaintColorObjectToColor(GameObject g, Color c, creation cr) => PaintBlock(g, c, requireCurrent: false, cr);

    private void PaintBlock(GameObject g, Color c, bool requireCurrent, creation? known)
    {
        var info = g.GetComponentInParent<obj_info>();
        if (info == null || !info.colorable) return;
        var cr = known ?? info.GetComponentInParent<creation>();
        if (requireCurrent && (cr == null || cr != cur_creation)) return;
        int joints = scene.Layers.NameToLayer("joints");
        var id = info.GetComponent<obj_id>()?.id;
        foreach (var r in info.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled) continue;
            if (r.GetComponent<anhor>() != null) continue;
            if (joints >= 0 && r.gameObject.layer == joints) continue;
            r.sharedMaterial = GetMaterialForPaint(r.sharedMaterial, c);
            info.obj_color = c;
            if (cr?.creation_data.blocks == null || id == null) continue;
            foreach (var rec in cr.creation_data.blocks)
                if (string.Equals(rec.id, id, StringComparison.Ordinal))
                    rec.color = new ObjectColor { r = c.r, g = c.g, b = c.b };
        }
    }

    /// <summary>The cached material with <paramref name="m"/>'s textures in colour <paramref name="c"/>, made once.</summary>
    public Material GetMaterialForPaint(Material? m, Color c)
    {
        var candidate = m == null ? new Material() : m.Copy();
        candidate.shader = ShaderKind.Standard;
        candidate.color = c;
        foreach (var entry in paint_materials)
            if (CheckMaterial(candidate, entry)) return entry;
        AddUsedColor(c);
        paint_materials.Add(candidate);
        return candidate;
    }

    public static bool CheckMaterial(Material a, Material b)
        => CheckColor(a.color, b.color) && a.SameTextures(b);

    /// <summary>Red, green and blue each within 0.01; alpha is not compared.</summary>
    public static bool CheckColor(Color a, Color b)
        => MathF.Abs(a.r - b.r) <= 0.01f && MathF.Abs(a.g - b.g) <= 0.01f && MathF.Abs(a.b - b.b) <= 0.01f;

    /// <summary>Announces a new colour to the paint screen's list of used colours.</summary>
    partial void AddUsedColor(Color c);
}
