/*
 * Fills a scene with a fixed arrangement of meshes, materials and effects, seen by two cameras
 * that share one view. Build does all the work in one pass: layer and fog first, then the cameras,
 * then the objects, which mostly go through Place. The two cameras divide the objects by layer, so
 * the layer of an object decides which of them draws it. Positions are absolute numbers that
 * depend on each other: the ground's top is y 0 and the platform's top is y 1. DemoUI.Build runs
 * this before it adds its interface.
 */
using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.SceneSetup.Dev;

/// <summary>A show case of the world drawing: every block shape lit and fogged, ground, water, exhaust, a line and a highlight.</summary>
public static class Demo3D
{
    /// <summary>
    /// A layer index, not a mask: the cameras turn it into the bit 1 &lt;&lt; 8 = 256.
    /// </summary>
    public const int TopLayer = 8;

    public static void Build(Engine.Scene scene)
    {
        scene.Layers.Set(TopLayer, "up_layer");
        var settings = RenderSettings.Of(scene);
        settings.fogDensity = 0.006f;

        var camObj = scene.CreateObject("Main Camera");
        camObj.tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        // All layers but the top one, so that the highlighted cube is left to the second camera
        // alone.
        cam.cullingMask = ~(1 << TopLayer);
        cam.farClipPlane = 600f;
        var look = camObj.AddComponent<free_look>();
        look.target = new Vector3(0.5f, 0.8f, 0);
        look.distance = 12f;
        look.yaw = 28f;
        look.pitch = 20f;

        // A child of the main camera with no offset of its own, so it follows free_look and both
        // pictures line up.
        var topObj = scene.CreateObject("Top Camera", camObj);
        var top = topObj.AddComponent<Camera>();
        top.depth = 1;
        // Clearing only depth keeps the picture already there, while its blocks no longer hide
        // what this camera draws.
        top.clearFlags = CameraClearFlags.Depth;
        top.cullingMask = 1 << TopLayer;
        top.farClipPlane = 600f;

        // Ground: an island with a subtle grid, water all around.
        var ground = new Material(new Color(0.47f, 0.7f, 0.36f), "ground") { edgeStrength = 0, gridSpacing = 1f, gridColor = new Color(0.1f, 0.2f, 0.05f, 0.18f), glossiness = 0.1f };
        // One unit high and centred at -0.5, so the top is at y 0. The beach below reaches one
        // unit further on each side with its top at -0.15, and the water lies at -0.45.
        Place(scene, "ground", MeshBuilder.Box(new Vector3(22, 1, 16)), ground, new Vector3(0, -0.5f, 0));
        var sand = new Material(new Color(0.86f, 0.8f, 0.6f), "sand") { edgeStrength = 0, glossiness = 0.05f };
        Place(scene, "beach", MeshBuilder.Box(new Vector3(24, 1, 18)), sand, new Vector3(0, -0.65f, 0));
        var water = scene.CreateObject("water").At(new Vector3(0, -0.45f, 0));
        var surface = water.AddComponent<WaterSurface>();
        surface.columns = surface.rows = 100;
        surface.quadSegmentSize = 6f;
        surface.waveHeight = 0.12f;

        var white = new Material(new Color(0.93f, 0.93f, 0.9f), "white");
        var orange = new Material(new Color(1f, 0.55f, 0.15f), "orange");
        var blue = new Material(new Color(0.2f, 0.5f, 0.95f), "blue") { glossiness = 0.6f };
        var yellow = new Material(new Color(1f, 0.84f, 0.2f), "yellow");
        var teal = new Material(new Color(0.15f, 0.75f, 0.68f), "teal");
        var purple = new Material(new Color(0.6f, 0.38f, 0.9f), "purple");
        var steel = new Material(new Color(0.75f, 0.77f, 0.8f), "steel") { metallic = 0.8f, glossiness = 0.7f };
        var rubber = new Material(new Color(0.16f, 0.16f, 0.17f), "rubber") { glossiness = 0.15f, edgeStrength = 0 };

        // A platform of same-coloured cubes: their borders keep them apart.
        var cube = MeshBuilder.Box(1f);
        // 7 by 3 cubes centred at 0.5 give a top at y 1; a shape one unit high therefore stands on
        // it at y 1.5.
        for (int x = -3; x <= 3; x++)
            for (int z = -1; z <= 1; z++)
                Place(scene, "cube", cube, white, new Vector3(x, 0.5f, z));
        for (int x = -3; x <= 3; x += 2)
            Place(scene, "cube", cube, orange, new Vector3(x, 1.5f, 1));

        // Every shape on the platform.
        Place(scene, "plate", MeshBuilder.Plate(1, 1, 0.2f), blue, new Vector3(-2, 1.1f, -1));
        Place(scene, "wedge", MeshBuilder.Wedge(), yellow, new Vector3(-3, 1.5f, -1));
        Place(scene, "corner", MeshBuilder.Corner(), teal, new Vector3(-1, 1.5f, -1));
        Place(scene, "cylinder", MeshBuilder.Cylinder(0.45f, 1f), purple, new Vector3(0, 1.5f, -1));
        Place(scene, "sphere", MeshBuilder.Sphere(0.5f), blue, new Vector3(1, 1.5f, -1));
        // 1.6 high, so its centre is at 1 + 0.8 = 1.8.
        Place(scene, "capsule", MeshBuilder.Capsule(0.35f, 1.6f), orange, new Vector3(2, 1.8f, 0));
        Place(scene, "cone", MeshBuilder.Cone(0.45f, 1f), yellow, new Vector3(3, 1.5f, -1));
        var (tyre, rim) = MeshBuilder.Wheel(0.6f, 0.45f, 0.18f);
        var wheel = Place(scene, "wheel", tyre, rubber, new Vector3(4.3f, 0.6f, -1.2f));
        // Zero is relative to the tyre, the parent, so the rim sits in its middle and moves with
        // it.
        Place(scene, "rim", rim, steel, Vector3.Zero, wheel.transform);
        var wheel2 = Place(scene, "wheel", tyre, rubber, new Vector3(4.3f, 0.6f, 1.2f));
        Place(scene, "rim", rim, steel, Vector3.Zero, wheel2.transform);

        // The highlighted block: on the top layer, drawn over the orange cube in front of it.
        var highlighted = Place(scene, "highlight", cube, white, new Vector3(0, 1.5f, 0));
        highlighted.layer = TopLayer;
        var hr = highlighted.GetComponent<MeshRenderer>()!;
        // Place gave this cube the white material that the platform's cubes use too. The change
        // goes through material, as a write to the shared one would colour the platform as well.
        hr.material.color = new Color(0.1f, 1f, 0.25f);
        hr.material.emission = new Color(0.05f, 0.25f, 0.05f);

        // A thruster with its exhaust, pointing back.
        var thruster = Place(scene, "thruster", MeshBuilder.Cylinder(0.3f, 0.8f), steel, new Vector3(-4.6f, 1.2f, 0));
        // The quarter turn lays the cylinder along x and takes its local +y to world -x, so the
        // nozzle at local y 0.45 ends up at x -5.05, just beyond the end face.
        thruster.transform.rotation = MathUtil.Euler(0, 0, 90);
        var nozzle = scene.CreateObject("nozzle", thruster).At(new Vector3(0, 0.45f, 0));
        nozzle.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var exhaust = nozzle.AddComponent<ParticleEmitter>();
        exhaust.UseThrusterLook();
        exhaust.Play();

        // A line from the thruster to the wheel, like a tow rope.
        var lineObj = scene.CreateObject("rope");
        var line = lineObj.AddComponent<LineRenderer>();
        var pts = new Vector3[24];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by 23f makes t run from exactly 0 to 1, so both end points are met. The
            // sine adds nothing at the ends and 2.2 in the middle, an arch that peaks near y 3.55.
            float t = i / (pts.Length - 1f);
            pts[i] = Vector3.Lerp(new Vector3(-4.6f, 1.5f, 0.2f), new Vector3(4.3f, 1.2f, 1.2f), t) + new Vector3(0, 2.2f * MathF.Sin(t * MathF.PI), 0);
        }
        line.SetPositions(pts);
        line.widthMultiplier = 0.06f;
        line.startColor = new Color(1f, 0.3f, 0.25f);
        line.endColor = new Color(1f, 0.85f, 0.2f);

        // Some scenery further away, fading into the fog.
        var rnd = new Random(7);
        var trunk = MeshBuilder.Cylinder(0.18f, 1.2f, 10);
        var crown = MeshBuilder.Cone(0.9f, 2.2f, 14);
        var bark = new Material(new Color(0.5f, 0.36f, 0.22f), "bark") { edgeStrength = 0 };
        var leaves = new Material(new Color(0.25f, 0.6f, 0.3f), "leaves") { edgeStrength = 0 };
        // The fixed seed gives the same trees on each run. Both random numbers are drawn before a
        // spot can be skipped, so changing a skip rule leaves the other spots where they are.
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 20f - 10f, 0, (float)rnd.NextDouble() * 14f - 7f);
            // Keep the middle and the side facing the camera open.
            if (MathF.Abs(p.X) < 6.5f && MathF.Abs(p.Z) < 3.5f) continue;
            // A tree at (2, -5) is dropped here, while (-9, -5) and (0, 5) stay.
            if (p.Z < 1.5f && p.X > -8f) continue;
            // The trunk spans y 0 to 1.2 and the crown 1.1 to 3.3; the small overlap leaves no
            // gap.
            Place(scene, "trunk", trunk, bark, p + new Vector3(0, 0.6f, 0));
            Place(scene, "crown", crown, leaves, p + new Vector3(0, 2.2f, 0));
        }
    }

    /// <summary>
    /// The position is local to the parent, or to the scene without one. Mesh and material are
    /// shared between objects, not made per object.
    /// </summary>
    private static GameObject Place(Engine.Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }
}
