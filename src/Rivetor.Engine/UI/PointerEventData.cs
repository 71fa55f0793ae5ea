using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>One pointer (the mouse, id −1, or a finger) as the interface sees it during a press.</summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    public int pointerId { get; internal set; }
    /// <summary>Current position in screen pixels (origin bottom-left).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last event of this pointer, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel notches for scroll events.</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>The object hit when the press began.</summary>
    public GameObject? pressObject { get; internal set; }
    /// <summary>Component that took the press (pointer-down or click handler).</summary>
    public Component? pointerPress { get; internal set; }
    /// <summary>Component that takes drag events.</summary>
    public Component? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>A release over the pressed element still clicks; a drag that started elsewhere clears it.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>The drag handler may clear this to start dragging on the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;
    public bool isMouse => pointerId == MouseId;
}
