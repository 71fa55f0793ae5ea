using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// The scene's light, sky and fog, read by the drawing layer every frame. One per scene, reached with <see cref="Of"/>;
/// components such as an underwater effect change the fog here.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(Scene scene) => scene.GetOrAddService<RenderSettings>();

    /// <summary>Direction the sunlight travels (from the sun into the scene).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.38f));

    /// <summary>The unit direction towards the sun, or zero when there is no sun direction.</summary>
    public Vector3 towardSun => sunDirection.LengthSquared() > 0 ? -Vector3.Normalize(sunDirection) : Vector3.Zero;
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 0.72f;
    /// <summary>Ambient light from above and from below (a soft hemisphere light).</summary>
    public Color ambientSky = new(0.62f, 0.68f, 0.78f);
    public Color ambientGround = new(0.42f, 0.4f, 0.36f);

    /// <summary>The sun casts shadows within <see cref="shadowDistance"/> of the main camera's view.</summary>
    public bool shadows = true;
    public float shadowDistance = 45f;
    /// <summary>How much of the sunlight a shadow takes away (0 to 1).</summary>
    public float shadowStrength = 0.55f;

    public bool fog = true;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = new(0.74f, 0.84f, 0.93f);
    public float fogDensity = 0.003f;
    /// <summary>Distances of the linear fog.</summary>
    public float fogStartDistance = 50f;
    public float fogEndDistance = 400f;

    /// <summary>Sky colours from straight up to the horizon, and the haze below it.</summary>
    public Color skyTop = new(0.3f, 0.55f, 0.9f);
    public Color skyHorizon = new(0.74f, 0.84f, 0.93f);
    public Color skyBelow = new(0.62f, 0.7f, 0.74f);

    /// <summary>How much of the surface colour remains after fog at a distance (1 near, 0 lost in the fog).</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 1f;
        float f = fogMode switch
        {
            FogMode.Linear => (fogEndDistance - distance) / MathF.Max(1e-6f, fogEndDistance - fogStartDistance),
            FogMode.Exponential => MathF.Exp(-fogDensity * distance),
            _ => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>Sky colour seen along a direction (used by the headless snapshot and by the sky drawing).</summary>
    public Color SkyColor(Vector3 direction)
    {
        float y = direction.LengthSquared() > 0 ? Vector3.Normalize(direction).Y : 0;
        if (y >= 0) return Color.Lerp(skyHorizon, skyTop, 1f - (1f - y) * (1f - y) * (1f - y));
        return Color.Lerp(skyHorizon, skyBelow, MathF.Min(1f, -y * 4f));
    }
}
