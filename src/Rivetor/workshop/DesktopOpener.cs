using Rivetor.Engine;

namespace Rivetor.Workshop;

/// <summary>
/// Starts the system's programs for the share panel (the mail composer, the browser) directly, never through a
/// shell; a scene service, so tests record what would be started instead.
/// </summary>
public class DesktopOpener
{
    /// <summary>The scene's opener: the one a test set, else the system's.</summary>
    public static DesktopOpener Of(Scene scene)
    {
        if (scene.TryGetService<DesktopOpener>() is { } o) return o;
        o = new DesktopOpener();
        scene.SetService(o);
        return o;
    }

    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/>; false (logged) when it cannot be started.</summary>
    public virtual bool Start(string program, IReadOnlyList<string> args, DevLog log)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"'{program}' could not be started: {e.Message}");
            return false;
        }
    }
}
