/*
 * Names the icons IconSet can draw; each member needs a case in IconSet.Shape, because a value
 * without one gives a fully transparent sprite.
 */
using V2 = System.Numerics.Vector2;
using Rivetor.Engine.Imaging;

namespace Rivetor.Engine.UI;

/// <summary>The built-in icon set, drawn by code.</summary>
public enum IconKind
{
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, RotateLeft, RotateRight, Close, Check, Trash, Paint, Brush, Camera, Gear,
    Play, Pause, Stop, Save, Load, Plus, Minus, Help, Music, Home, Lock, Unlock, Focus, Move, Copy, Keyboard, Share,
    Star, Upload, Download, Pencil, Search, Menu, User, Info, Warning, Globe, Cube, Wheel, Plane, Boat, Gears, Refresh,
}
