namespace Rivetor.Engine.Hosting;

/// <summary>Runs the frame loop without a window, on an exact clock.</summary>
public static class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Run(Scene scene, int frames, double dt = DefaultFrameTime, Func<bool>? quit = null)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(dt);
            if (quit?.Invoke() == true) break;
        }
    }
}
