using Raylib_cs;
using Rivetor.Engine.Hosting;

namespace Rivetor.Engine.Raylib;

// The class, not this assembly's namespace of the same name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Runs a scene in a resizable window. Each frame: input, then the scene's frame (main-thread queue, start-ups,
/// physics steps, per-frame calls, routines, destruction), drawing, and the routines waiting for the end of the frame.
/// </summary>
public sealed class RaylibWindowHost
{
    private readonly HostOptions _options;
    private readonly RaylibInput _input = new();

    public RaylibWindowHost(HostOptions options) => _options = options;

    /// <summary>
    /// How long each frame of the run took, in seconds (for the bench mode): from reading its input to the end of its
    /// drawing, so that it lines up with the frame's own stages (the time since the frame before is that frame's).
    /// </summary>
    public List<double> FrameTimes { get; } = new();

    /// <summary>Each frame's stage timings in milliseconds (in <see cref="FrameStage"/> order), beside <see cref="FrameTimes"/>.</summary>
    public List<double[]> StageTimes { get; } = new();

    /// <summary>Each frame's drawing parts in milliseconds (in <see cref="DrawPart"/> order), beside <see cref="FrameTimes"/>.</summary>
    public List<double[]> DrawPartTimes { get; } = new();

    /// <summary>Bytes the process allocated on the managed heap in each frame, beside <see cref="FrameTimes"/>.</summary>
    public List<long> AllocatedBytes { get; } = new();

    /// <summary>
    /// Processor time the whole process (every thread: the software rasteriser's too) spent in each frame, in
    /// milliseconds, beside <see cref="FrameTimes"/>. Unlike the frame time it hardly changes with the machine's load.
    /// </summary>
    public List<double> CpuTimes { get; } = new();

    /// <summary>Each frame's draw calls and vertices of the world, beside <see cref="FrameTimes"/>.</summary>
    public List<(int calls, long vertices)> DrawWork { get; } = new();

    /// <summary>Opens the window, runs until it closes or the frame count is reached, and saves the screenshot if asked.</summary>
    public int Run(Func<Scene> makeScene, Func<IRenderer> makeRenderer, string title = "Rivetor")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("rivetor: no window could be opened (is a display available? try --headless or xvfb-run).");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        _input.HookWindow();
        if (_options.TargetFps > 0) Raylib.SetTargetFPS(_options.TargetFps);
        // Without a sound card the game stays silent (and ALSA is spared a page of complaints).
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd")) Raylib.InitAudioDevice();

        var scene = makeScene();
        scene.SetService(new Clipboard(() => Raylib.GetClipboardText_(), Raylib.SetClipboardText));
        var audio = new Audio.RaylibAudio(scene);
        var renderer = makeRenderer();
        renderer.Init(scene);
        int frame = 0;
        bool screenshotTaken = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;

        scene.Draw += () =>
        {
            scene.Screen.Width = Raylib.GetScreenWidth();
            scene.Screen.Height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            renderer.Prepare(scene);
            renderer.Render(scene);
            if (_options.Screenshot != null && _options.Frames > 0 && frame == _options.Frames - 1)
            {
                SaveScreenshot(_options.Screenshot);
                screenshotTaken = true;
            }
            foreach (var path in scene.Screen.TakeCaptureRequests())
            {
                try { SaveScreenshot(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { scene.Log.Error($"Screenshot {path} failed: {e.Message}"); }
            }
            long presenting = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            scene.Timings.Record(FrameStage.Present, System.Diagnostics.Stopwatch.GetElapsedTime(presenting).TotalMilliseconds);
        };

        // A desktop session that ends, `kill` or Ctrl+C in the terminal closes the window like its close button does,
        // so the scene is taken down and its settings written instead of the process dying mid-frame.
        int closeRequested = 0;
        using var signals = new SignalsToClose(() => Volatile.Write(ref closeRequested, 1));
        try
        {
            while (!Raylib.WindowShouldClose() && Volatile.Read(ref closeRequested) == 0)
            {
                scene.Screen.Width = Raylib.GetScreenWidth();
                scene.Screen.Height = Raylib.GetScreenHeight();
                long polling = System.Diagnostics.Stopwatch.GetTimestamp();
                _input.Poll(scene.Input);
                scene.Timings.Record(FrameStage.Input, System.Diagnostics.Stopwatch.GetElapsedTime(polling).TotalMilliseconds);
                double now = clock.Elapsed.TotalSeconds;
                double dt = frame == 0 ? 1.0 / 60.0 : Math.Min(now - last, 0.25);
                last = now;
                long allocated = GC.GetTotalAllocatedBytes();
                var cpu = Environment.CpuUsage.TotalTime;
                scene.Frame(dt);
                if (frame > 0)
                {
                    FrameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(polling).TotalSeconds);
                    StageTimes.Add(scene.Timings.Stages.ToArray());
                    DrawPartTimes.Add(scene.Timings.DrawParts.ToArray());
                    AllocatedBytes.Add(GC.GetTotalAllocatedBytes() - allocated);
                    CpuTimes.Add((Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds);
                    DrawWork.Add((scene.Timings.DrawCalls, scene.Timings.VerticesDrawn));
                }
                frame++;
                if (scene.QuitRequested || (_options.Frames > 0 && frame >= _options.Frames)) break;
            }
        }
        finally
        {
            renderer.Dispose();
            audio.Dispose();
            scene.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        if (_options.Screenshot != null && !screenshotTaken)
        {
            Console.Error.WriteLine("rivetor: the screenshot needs --frames N.");
            return 1;
        }
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        // 2D drawing is batched: flush it before reading the back buffer.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }
}
