/*
 * Chooses how LayoutGroup sizes and places children.
 */
namespace Rivetor.Engine.UI;

/// <summary>
/// LayoutGroup places any value besides Vertical or Horizontal as a grid.
/// </summary>
public enum LayoutKind { Vertical, Horizontal, Grid }
