/*
 * One finger's state in a frame, as InputState.BeginFrame builds it.
 */
using System.Numerics;

namespace Rivetor.Engine;

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
