/*
 * Checks what Scene.Instantiate makes of a template's objects and component fields, and how the
 * template registry answers. Build sets up a block > mesh > anchor hierarchy with two Wiring
 * components whose fields cover different kinds of value and reference, and the first test
 * compares a copy against it field by field. References into the hierarchy must point into the
 * copy, while those leading out stay as they are. Each test disposes its own scene, so nothing
 * carries over.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Core;

/// <summary>
/// The attribute gives each copy its own instance, nested list included. Shared below carries no
/// attribute, so source and copy hold the same object.
/// </summary>
[CopiedByValue]
public sealed class Tuning
{
    public float spring = 10;
    public List<float> steps = new() { 1, 2 };
}

public sealed class Shared { public int value; }

/// <summary>
/// Copied like Tuning, though marked only with the standard attribute: the copy gets its own record
/// and items list.
/// </summary>
[Serializable]
public sealed class Record { public string? name; public List<int> items = new(); }

internal sealed class Wiring : Component
{
    public int number = 1;
    public string text = "x";
    public Vector3 offset;
    public GameObject? inside;
    public Transform? insideTransform;
    public Wiring? peer;
    public GameObject? outside;
    public List<GameObject> list = new();
    /// <summary>
    /// A readonly field is copied too: the copy holds its own list with remapped entries.
    /// </summary>
    public readonly List<GameObject> fixedList = new();
    public Tuning tuning = new();
    public Shared shared = new();
    public Record record = new() { name = "r" };
    public Action? onClick;
    [NotCopied] public int runtimeHandle;
    /// <summary>
    /// Left out of copying, so the count covers only Start calls on this very component.
    /// </summary>
    [NotCopied] public int starts;
    public bool copiedHookRan;

    public void Clicked() => number += 100;
    protected override void Start() => starts++;
    protected override void OnCopied() => copiedHookRan = true;
}

public class CopyTests
{
    private static (Scene scene, GameObject template, GameObject outside) Build()
    {
        var scene = new Scene();
        var outside = scene.CreateObject("ground");
        var t = scene.CreateTemplate("block");
        var mesh = scene.CreateObject("mesh", t);
        mesh.transform.localPosition = new Vector3(0, 1, 0);
        mesh.layer = 7;
        mesh.tag = "Block";
        var anchor = scene.CreateObject("anchor", mesh);
        anchor.SetActive(false);
        var a = t.AddComponent<Wiring>();
        var b = anchor.AddComponent<Wiring>();
        a.number = 42;
        a.text = "hinge";
        a.offset = new Vector3(1, 2, 3);
        a.inside = anchor;
        a.insideTransform = mesh.transform;
        a.peer = b;
        a.outside = outside;
        a.list.Add(anchor);
        a.list.Add(outside);
        a.fixedList.Add(anchor);
        a.tuning.spring = 99;
        // The delegate's target is this component; the copy's must be rebound to the copy.
        a.onClick = a.Clicked;
        a.runtimeHandle = 1234;
        scene.Templates.Register("objs/block", t);
        return (scene, t, outside);
    }

    [Fact]
    public void A_copy_has_the_whole_hierarchy_with_settings_and_remapped_references()
    {
        var (scene, template, outside) = Build();
        using var _ = scene;
        var copy = scene.Instantiate(template);
        var a = copy.GetComponent<Wiring>()!;
        var src = template.GetComponent<Wiring>()!;
        var copyAnchor = copy.transform.Find("mesh/anchor")!.gameObject;

        Assert.NotSame(src, a);
        Assert.Equal(new Vector3(0, 1, 0), copy.transform.Find("mesh")!.localPosition);
        Assert.Equal(7, copy.transform.Find("mesh")!.gameObject.layer);
        Assert.Equal("Block", copy.transform.Find("mesh")!.gameObject.tag);
        Assert.False(copyAnchor.activeSelf);
        Assert.Equal((42, "hinge", new Vector3(1, 2, 3)), (a.number, a.text, a.offset));

        Assert.Same(copyAnchor, a.inside);
        Assert.Same(copy.transform.Find("mesh"), a.insideTransform);
        Assert.Same(copyAnchor.GetComponent<Wiring>(), a.peer);
        Assert.Same(outside, a.outside);
        Assert.NotSame(src.list, a.list);
        // One list mixes both cases: the anchor is swapped for the copy's, the outside object is
        // kept.
        Assert.Equal(new[] { copyAnchor, outside }, a.list);
        Assert.NotSame(src.fixedList, a.fixedList);
        Assert.Equal(new[] { copyAnchor }, a.fixedList);

        Assert.NotSame(src.tuning, a.tuning);
        Assert.Equal(99, a.tuning.spring);
        Assert.NotSame(src.tuning.steps, a.tuning.steps);
        Assert.Same(src.shared, a.shared);
        Assert.NotSame(src.record, a.record);
        Assert.NotSame(src.record.items, a.record.items);
        Assert.Equal("r", a.record.name);
        // Back at its initial 0, not the template's 1234.
        Assert.Equal(0, a.runtimeHandle);
        Assert.True(a.copiedHookRan);

        a.onClick!();
        // 42 + 100 on the copy alone; a delegate still bound to the template would raise the
        // template's number instead.
        Assert.Equal(142, a.number);
        Assert.Equal(42, src.number);
    }

    [Fact]
    public void Copies_start_afresh_and_templates_never_run()
    {
        var (scene, template, _) = Build();
        using var __ = scene;
        scene.Frame(1 / 60.0);
        Assert.Equal(0, template.GetComponent<Wiring>()!.starts);
        var first = scene.Instantiate(template);
        scene.Frame(1 / 60.0);
        // The source has already run Start once, so a copied count would show as 2 below, and a
        // copied started state as 0.
        var second = scene.Instantiate(first);
        scene.Frame(1 / 60.0);
        Assert.Equal(1, first.GetComponent<Wiring>()!.starts);
        Assert.Equal(1, second.GetComponent<Wiring>()!.starts);
        Assert.Same(second.transform.Find("mesh/anchor")!.gameObject, second.GetComponent<Wiring>()!.inside);
    }

    [Fact]
    public void Instantiate_at_a_pose_places_the_copy_in_world_space_under_its_parent()
    {
        var (scene, template, _) = Build();
        using var __ = scene;
        var parent = scene.CreateObject("creation");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathUtil.Euler(0, 90, 0);
        var rot = MathUtil.Euler(0, 45, 0);
        var copy = scene.Instantiate(template, new Vector3(1, 2, 3), rot, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The parent is shifted by 10 and turned by 90, so a pose taken as local would land
        // elsewhere.
        AssertNear(new Vector3(1, 2, 3), copy.transform.position);
        Assert.True(MathUtil.Angle(rot, copy.transform.rotation) < 0.01f);
    }

    [Fact]
    public void The_registry_lists_a_folder_in_registration_order()
    {
        using var scene = new Scene();
        // Not in alphabetical order, and icons/x sits in between: LoadAll must keep this order and
        // leave the other folder out.
        foreach (var n in new[] { "objs/zeta", "objs/alpha", "icons/x", "objs/mid" })
            scene.Templates.Register(n, scene.CreateTemplate(n.Split('/')[1]));
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, scene.Templates.LoadAll("objs").Select(t => t.name));
        Assert.Equal("x", scene.Templates.Load("icons/x")!.name);
        Assert.Null(scene.Templates.Load("objs/none"));
    }

    internal static void AssertNear(Vector3 e, Vector3 a, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");
}
