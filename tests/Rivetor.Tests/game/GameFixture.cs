using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Game;

/// <summary>The whole game scene, headless, played through its input model on an exact clock.</summary>
internal sealed class GameFixture : IDisposable
{
    public const double Dt = 1.0 / 60.0;
    private readonly string _dir;
    private readonly bool _ownDir;

    public GameFixture(bool helpSeen = true, string? dataDir = null, GameOptions? options = null, Action<Scene>? before = null)
    {
        _ownDir = dataDir == null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("rivetor-game-").FullName;
        scene = new Scene(new SceneOptions { RandomSeed = 5, DataDirectory = _dir });
        scene.Settings.SetString(localizator.LanguageSetting, "en");
        if (helpSeen)
            for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        before?.Invoke(scene);
        parts = SceneBuilder.Build(scene, options);
        Frame();
    }

    public Scene scene { get; }
    public SceneBuilder.Parts parts { get; }
    public constructor cons => parts.cons;
    public InputState input => scene.Input;
    public creation first => parts.first_creation;
    public audio_man aud => cons.aud!;
    public string DataDir => _dir;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>Lets the orbit camera glide to where it is heading.</summary>
    public void Settle() => Frame(240);

    public GameObject Ui(string path)
        => parts.ui.root.transform.Find(path)?.gameObject ?? throw new Xunit.Sdk.XunitException($"No interface element at '{path}'.");

    /// <summary>A descendant (depth-first) of a panel with the given name.</summary>
    public GameObject Named(string panel, string name)
    {
        var found = Find(Ui(panel).transform, name);
        return found?.gameObject ?? throw new Xunit.Sdk.XunitException($"No '{name}' under '{panel}'.");
    }

    private static Transform? Find(Transform t, string name)
    {
        foreach (var c in t.children)
        {
            if (c.name == name && c.gameObject.GetComponent<Button>() != null) return c;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public Vector2 CentreOf(GameObject element)
    {
        UiSystem.Of(scene).UpdateLayout();
        return element.GetComponent<RectTransform>()!.GetScreenRect().center;
    }

    /// <summary>Mouse over, press and release over three frames.</summary>
    public void ClickAt(Vector2 p) => PlayerInput.Click(scene, p);

    public void Click(GameObject element) => ClickAt(CentreOf(element));
    public void Click(string panel, string button) => Click(Named(panel, button));

    /// <summary>A one-finger tap at a screen point, optionally moved on the way.</summary>
    public void TapAt(Vector2 p, Vector2? moveTo = null) => PlayerInput.Tap(scene, p, moveTo);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.FindMain(scene)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Opens a creation for editing through its card in the menu.</summary>
    public void Edit(creation cr)
    {
        Frame(2);
        var card = scene.FindObjectsOfType<creation_select_button>().First(b => b.target == cr);
        Click(Find(card.transform, "select")!.gameObject);
        Settle();
    }

    /// <summary>Drives the creation being edited for a few frames with the play button, then opens it for editing again (a rebuild).</summary>
    public void PlayAndEditAgain()
    {
        var cr = cons.cur_creation!;
        Click(parts.ui.play_button.gameObject);
        Frame(10);
        cons.LeaveCreation();
        Frame();
        cons.SelectCreationForEdit(cr);
        cons.EditCreation();
        Frame(2);
    }

    /// <summary>The anchors of a block that a click at their screen point reaches, highest first.</summary>
    public List<anhor> AnchorsOf(GameObject block)
        => block.GetComponentsInChildren<anhor>().Where(Reachable).OrderByDescending(a => a.transform.position.Y).ToList();

    private bool Reachable(anhor a)
    {
        var cam = Camera.FindMain(scene)!;
        var ray = cam.ScreenPointToRay(ScreenOf(a.transform.position));
        return scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 1000f, GameLayers.AnchorsMask)
               && hit.collider.gameObject == a.gameObject;
    }

    /// <summary>Clicks an anchor, waits for the free/blocked check and confirms; returns the new block (or null).</summary>
    public GameObject? PlaceAt(anhor a, int category, string blockName)
    {
        SelectBlock(category, blockName);
        int before = cons.cur_creation!.creation_objects.Count;
        ClickAt(ScreenOf(a.transform.position));
        Frame(12);
        Click("constructor/preview_modifier", "ok");
        Frame(2);
        var list = cons.cur_creation.creation_objects;
        return list.Count > before ? list[^1] : null;
    }

    public void SelectBlock(int category, string blockName)
    {
        int index = Array.FindIndex(cons.all_objs, o => o.name == blockName);
        if (index < 0) throw new Xunit.Sdk.XunitException($"No block '{blockName}' in the catalogue.");
        cons.OpenCategory(category);
        Frame(40);
        var entry = Ui("constructor/building").GetComponentsInChildren<obj_select_button>().First(b => b.obj_index == index);
        Click(entry.gameObject);
    }

    /// <summary>The anchor of a block that faces most along a world direction.</summary>
    public static anhor Facing(GameObject block, Vector3 outwards)
        => block.GetComponentsInChildren<anhor>()
            .OrderByDescending(a => Vector3.Dot(Vector3.Transform(Vector3.UnitZ, a.transform.rotation), outwards)).First();

    /// <summary>A catalogue block placed on an anchor by the placing step, as a confirmed preview would place it.</summary>
    public GameObject PlaceOn(anhor a, string name)
    {
        var cr = cons.cur_creation!;
        cons.cur_obj = cons.all_objs.First(o => o.name == name);
        var local = Matrix4x4.CreateFromQuaternion(a.transform.rotation) * Matrix4x4.CreateTranslation(a.transform.position)
                    * cr.transform.worldToLocalMatrix;
        Matrix4x4.Decompose(local, out _, out var r, out var p);
        var record = new ConstructionBlock
        {
            name = name,
            trs = new TRS { xp = p.X, yp = p.Y, zp = p.Z, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = 1, ys = 1, zs = 1 },
        };
        var block = cons.CreateObject(cr, record)!;
        Frame();
        return block;
    }

    public void Dispose()
    {
        scene.Dispose();
        if (_ownDir) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
