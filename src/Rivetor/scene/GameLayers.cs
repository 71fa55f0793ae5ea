using Rivetor.Engine;

namespace Rivetor.SceneSetup;

/// <summary>The layers the game uses and how they collide.</summary>
public static class GameLayers
{
    /// <summary>Anchor colliders: hit by the placing ray only, never pushing or overlapping anything.</summary>
    public const int Anchors = 8;
    /// <summary>Joint parts and anchor meshes that keep their own look when painted.</summary>
    public const int Joints = 9;
    /// <summary>Objects drawn over the scene by the top-layer camera (highlights in the control setup).</summary>
    public const int TopRender = 10;
    /// <summary>The water's trigger volume.</summary>
    public const int Water = 4;

    public static void Setup(Scene scene)
    {
        scene.Layers.Set(Anchors, "anchors");
        scene.Layers.Set(Joints, "joints");
        scene.Layers.Set(TopRender, "top");
        for (int l = 0; l < 32; l++) scene.Physics.IgnoreLayerCollision(Anchors, l);
    }

    public static int AnchorsMask => 1 << Anchors;
    public static int TopRenderMask => 1 << TopRender;
    /// <summary>Everything the main camera draws (all but the top layer).</summary>
    public static int DefaultRenderMask => ~TopRenderMask;
}
