using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// The root of an interface tree drawn over the scene in screen space. With <see cref="scaleWithScreenSize"/>
/// the canvas unit grows with the window from <see cref="referenceResolution"/>, blending the width and height
/// ratios by <see cref="matchWidthOrHeight"/> (0: width only, 1: height only) on a logarithmic scale.
/// Canvases draw in rising <see cref="sortingOrder"/>; a canvas inside another one is an ordinary element of it.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public bool scaleWithScreenSize = true;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Scale used when <see cref="scaleWithScreenSize"/> is off.</summary>
    public float constantScale = 1f;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!scaleWithScreenSize) return constantScale;
            float w = Math.Max(1, scene.Screen.Width), h = Math.Max(1, scene.Screen.Height);
            float rw = Math.Max(1, referenceResolution.X), rh = Math.Max(1, referenceResolution.Y);
            float lw = MathF.Log2(w / rw), lh = MathF.Log2(h / rh);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    protected override void Awake()
    {
        _ = rectTransform;
        UiSystem.Of(scene);
    }

    protected override void OnEnable() => UiSystem.Of(scene).AddCanvas(this);
    protected override void OnDisable() => UiSystem.Of(scene).RemoveCanvas(this);
}
