using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.Physics;

/// <summary>The game's scene (catalogue, world, interface) with an example machine placed and driven in it.</summary>
internal sealed class MachineKit : IDisposable
{
    public readonly Scene scene;
    public readonly SceneBuilder.Parts parts;
    public creation cr = null!;

    public MachineKit()
    {
        scene = new Scene(new SceneOptions { RandomSeed = 11 });
        for (int i = 0; i < 8; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        parts = SceneBuilder.Build(scene, new GameOptions());
        scene.Frame(PlayKit.Dt);
    }

    public constructor cons => parts.cons;
    public WorldParts world => parts.world;

    /// <summary>Rebuilds the start creation as the example (moved to <paramref name="at"/> first) and enters play with it.</summary>
    public creation Drive(string name, Vector3? at = null)
    {
        cr = parts.first_creation;
        if (at is { } p) cr.transform.position = p;
        cons.cur_creation = cr;
        Assert.Same(cr, Examples.Place(cons, name));
        Frames(3);
        cons.InitCreation();
        return cr;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(PlayKit.Dt);
    }

    public void Hold(KeyCode k, int frames)
    {
        scene.Input.PressKey(k);
        Frames(frames);
        scene.Input.ReleaseKey(k);
        Frames(1);
    }

    public Transform Root => cr.root_cube_inst!.transform;

    /// <summary>Heading of a transform's forward axis about the vertical, degrees from +Z towards +X.</summary>
    public static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * 180 / MathF.PI;

    /// <summary>The turn from one heading to another, the short way round, in degrees.</summary>
    public static float Turn(float before, float after) => MathUtil.WrapSigned(after - before);

    public void Dispose() => scene.Dispose();
}
