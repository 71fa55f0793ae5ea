using System.Numerics;
using Raylib_cs;

namespace Rivetor.Engine.Raylib;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>Reads the window's mouse and keyboard into a scene's input model once per frame.</summary>
public sealed class RaylibInput
{
    // Raylib key number -> our key code.
    private static readonly (int raylib, KeyCode key)[] KeyMap = BuildKeyMap();

    private static readonly Dictionary<int, KeyCode> KeyByRaylib = KeyMap.ToDictionary(p => p.raylib, p => p.key);

    private static (int, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(int, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((65 + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((48 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((320 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((290 + i, KeyCode.F1 + i));
        list.AddRange([
            (32, KeyCode.Space), (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus), (46, KeyCode.Period),
            (47, KeyCode.Slash), (59, KeyCode.Semicolon), (61, KeyCode.Equals), (91, KeyCode.LeftBracket),
            (92, KeyCode.Backslash), (93, KeyCode.RightBracket), (96, KeyCode.BackQuote),
            (256, KeyCode.Escape), (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (260, KeyCode.Insert), (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow),
            (264, KeyCode.DownArrow), (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown),
            (268, KeyCode.Home), (269, KeyCode.End), (280, KeyCode.CapsLock), (281, KeyCode.ScrollLock),
            (282, KeyCode.Numlock), (284, KeyCode.Pause),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply),
            (333, KeyCode.KeypadMinus), (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter), (336, KeyCode.KeypadEquals),
            (340, KeyCode.LeftShift), (341, KeyCode.LeftControl), (342, KeyCode.LeftAlt),
            (344, KeyCode.RightShift), (345, KeyCode.RightControl), (346, KeyCode.RightAlt),
        ]);
        return list.ToArray();
    }

    // What the model has been told is held.
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _queued = new();

    private readonly MouseButtonEvents _buttons = new();

    /// <summary>Starts queuing the window's mouse-button events; call once the window is open.</summary>
    public void HookWindow() => _buttons.Hook();

    public void Poll(InputState input)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // Our screen space has its origin at the bottom-left, y up.
        input.SetMousePosition(new Vector2(m.X, h - m.Y));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        if (_buttons.Hooked) _buttons.Drain(input);
        else
            for (int b = 0; b < 3; b++)
                Apply(input, KeyCode.Mouse0 + b, Raylib.IsMouseButtonPressed((MouseButton)b), Raylib.IsMouseButtonReleased((MouseButton)b), false);

        // Keys pressed since the last frame, even those already let go again.
        _queued.Clear();
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
            if (KeyByRaylib.TryGetValue(queued, out var key)) _queued.Add(key);
        foreach (var (rk, key) in KeyMap)
        {
            var k = (KeyboardKey)rk;
            Apply(input, key, Raylib.IsKeyPressed(k), Raylib.IsKeyReleased(k), _queued.Contains(key) && !Raylib.IsKeyDown(k));
        }

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            input.TypeText(char.ConvertFromUtf32(ch));
        // Holding Backspace repeats in the text field itself, at a pace of its own.
        if (_queued.Contains(KeyCode.Backspace)) input.TypeText("\b");
        if (_queued.Contains(KeyCode.Return) || _queued.Contains(KeyCode.KeypadEnter)) input.TypeText("\n");
    }

    private void Apply(InputState input, KeyCode key, bool pressed, bool released, bool tappedUnseen)
    {
        if (pressed)
        {
            input.PressKey(key);
            _held.Add(key);
        }
        else if (released && _held.Remove(key)) input.ReleaseKey(key);
        // A press and its release that both came between two frames (a quick key tap) leave no trace in the
        // per-frame key states; the model is told of a tap.
        else if (released || tappedUnseen) input.TapKey(key);
    }
}
