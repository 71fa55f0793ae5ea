using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// A short animation driven by a named parameter of an <see cref="Animator"/>. A trigger clip rises to full weight at
/// <see cref="turnTime"/>, raises <see cref="onTurn"/> there, and falls back by <see cref="duration"/> (out and back in:
/// content swapped at the turning point is never seen changing). A bool clip moves towards full weight while its
/// parameter is true and back while it is false, taking <see cref="duration"/> for the whole way, and raises
/// <see cref="onTurnBool"/> with the parameter when it passes <see cref="turnTime"/>'s share of the way.
/// </summary>
[CopiedByValue]
public sealed class AnimatorClip
{
    public string parameter = "";
    public bool isTrigger;
    public float duration = 0.3f;
    /// <summary>Seconds from the start of a trigger to its turning point; for a bool clip, seconds along the way.</summary>
    public float turnTime = 0.15f;
    public List<UiMotion> motions = new();
    public UiEvent onTurn = new();
    public UiEvent<bool> onTurnBool = new();

    internal double elapsed;
    internal bool running;
    internal bool turned;
    internal float weight;

    public bool isPlaying => running;
    /// <summary>0 … 1, before easing.</summary>
    public float currentWeight => weight;

    public AnimatorClip Move(RectTransform target, Vector2 offset) => Add(target, m => m.offset = offset);
    public AnimatorClip Scale(RectTransform target, float scale) => Add(target, m => m.scale = scale);
    public AnimatorClip Fade(RectTransform target, float alpha) => Add(target, m => m.alpha = alpha);

    private AnimatorClip Add(RectTransform target, Action<UiMotion> set)
    {
        var m = motions.Find(x => x.target == target);
        if (m == null)
        {
            m = new UiMotion { target = target };
            motions.Add(m);
        }
        set(m);
        return this;
    }
}
