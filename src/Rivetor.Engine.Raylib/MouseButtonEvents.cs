using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;

namespace Rivetor.Engine.Raylib;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Every mouse-button press and release, in the order the window reported them. Raylib keeps only the buttons'
/// state of each frame, so a click quicker than a frame (a touchpad tap, an automated click) leaves no trace there;
/// this hooks the window library's own mouse-button callback, queues each event and hands it on to raylib's.
/// The window library is linked inside raylib's native library without exporting its functions: the setter is found
/// through the library's symbol table. Where that fails (another build of the library), <see cref="Hooked"/> stays
/// false and the caller reads raylib's per-frame states instead.
/// The key callback is chained the same way for one key: F12 is kept from raylib, which would otherwise save a
/// screenshot of its own into the working folder, and is reported here for the game's screenshot key.
/// </summary>
internal sealed class MouseButtonEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void KeyCallback(IntPtr window, int key, int scancode, int action, int mods);

    // The window library's number for F12, and for a key's release.
    private const int GlfwF12 = 301, Release = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr fname;
        public IntPtr fbase;
        public IntPtr sname;
        public IntPtr saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    private const int Press = 1;
    private readonly List<(int button, bool down)> _queue = new();
    // Kept alive as long as the window may call it.
    private ButtonCallback? _callback;
    private ButtonCallback? _raylibs;
    private KeyCallback? _keyCallback;
    private KeyCallback? _raylibsKeys;
    private readonly List<bool> _f12 = new();

    public bool Hooked { get; private set; }

    /// <summary>Hooks the open window's callback; call once after the window is made.</summary>
    public void Hook()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (DlAddr(initWindow, out var info) == 0 || info.fname == IntPtr.Zero) return;
            var path = Marshal.PtrToStringUTF8(info.fname);
            if (path == null || !File.Exists(path)) return;
            ulong? setter = null, keySetter = null, init = null;
            using (var elf = ELFReader.Load<ulong>(path))
                foreach (var table in elf.GetSections<SymbolTable<ulong>>())
                    foreach (var s in table.Entries)
                    {
                        if (s.Type != SymbolType.Function) continue;
                        if (s.Name == "glfwSetMouseButtonCallback") setter = s.Value;
                        else if (s.Name == "glfwSetKeyCallback") keySetter = s.Value;
                        else if (s.Name == "InitWindow") init = s.Value;
                    }
            // The load address from a symbol both sides know, checked against what the loader says.
            if (setter is not { } set || init is not { } iw || (ulong)initWindow - iw != (ulong)info.fbase) return;
            var setButtonCallback = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>((IntPtr)((ulong)info.fbase + set));
            unsafe
            {
                var window = (IntPtr)Raylib.GetWindowHandle();
                if (window == IntPtr.Zero) return;
                _callback = OnButton;
                var previous = setButtonCallback(window, Marshal.GetFunctionPointerForDelegate(_callback));
                if (previous != IntPtr.Zero) _raylibs = Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previous);
                if (keySetter is { } ks)
                {
                    // Same signature as the button setter: (window, callback) -> previous callback.
                    var setKeyCallback = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>((IntPtr)((ulong)info.fbase + ks));
                    _keyCallback = OnKey;
                    var previousKeys = setKeyCallback(window, Marshal.GetFunctionPointerForDelegate(_keyCallback));
                    if (previousKeys != IntPtr.Zero) _raylibsKeys = Marshal.GetDelegateForFunctionPointer<KeyCallback>(previousKeys);
                }
            }
            Hooked = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidOperationException or ArgumentException)
        {
            Hooked = false;
        }
    }

    private void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3) _queue.Add((button, action == Press));
        _raylibs?.Invoke(window, button, action, mods);
    }

    private void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwF12)
        {
            _f12.Add(action != Release);
            return;
        }
        _raylibsKeys?.Invoke(window, key, scancode, action, mods);
    }

    /// <summary>Hands the events queued since the last call to the input model, in order.</summary>
    public void Drain(InputState input)
    {
        foreach (var (button, down) in _queue) input.ReportKey(KeyCode.Mouse0 + button, down);
        _queue.Clear();
        foreach (var down in _f12) input.ReportKey(KeyCode.F12, down);
        _f12.Clear();
    }
}
