using System.Numerics;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>One drawing step in screen pixels (origin bottom-left, y up). <c>clip</c>, when set, limits what it covers.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind kind, Rect rect, Color color, float radius = 0, float size = 0,
    Sprite? sprite = null, string? text = null, Font? font = null, Vector2 a = default, Vector2 b = default, Rect? clip = null,
    bool underOpaque = false);
