/*
 * Compares the height of its own transform with the water plane's in each Update and writes one of
 * two fog colour and density pairs into the scene's RenderSettings. The plane is looked up by tag
 * in Start; while it is null, the fog is left alone.
 */
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>Switches the fog when its camera crosses the water surface, once per crossing.</summary>
public sealed class underwater_effect : Component
{
    public Transform? water_plane;
    public Color normal_color = new(0.74f, 0.84f, 0.93f);
    public float normal_distanse = 0.003f;
    public Color underwater_color = new(0.1f, 0.32f, 0.42f);
    public float underwater_distanse = 0.05f;
    /// <summary>
    /// True while the normal fog is the last one written, so a frame on the same side writes
    /// nothing.
    /// </summary>
    public bool flip;

    protected override void Start() => water_plane = scene.FindWithTag(WaterVolume.Tag)?.transform;

    protected override void Update()
    {
        if (water_plane == null) return;
        var fog = RenderSettings.Of(scene);
        bool below = transform.position.Y < water_plane.position.Y;
        if (below && flip)
        {
            fog.fogColor = underwater_color;
            fog.fogDensity = underwater_distanse;
            flip = false;
        }
        else if (!below && !flip)
        {
            fog.fogColor = normal_color;
            fog.fogDensity = normal_distanse;
            flip = true;
        }
    }
}
