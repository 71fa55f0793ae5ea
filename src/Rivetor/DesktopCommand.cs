namespace Rivetor;

/// <summary>The desktop side of the command line: installing the desktop entry, and a link given as an argument.</summary>
internal static class DesktopCommand
{
    /// <summary>"rivetor install-desktop" and "rivetor uninstall-desktop".</summary>
    public static int Run(bool install, TextWriter output, TextWriter error)
    {
        var dataHome = DesktopEntry.DataHome(Environment.GetEnvironmentVariable);
        if (dataHome == null)
        {
            error.WriteLine("rivetor: neither XDG_DATA_HOME nor HOME is an absolute folder, so there is nowhere to install.");
            return 2;
        }
        try
        {
            var files = install ? DesktopEntry.Install(dataHome, DesktopEntry.CurrentCommand()) : DesktopEntry.Uninstall(dataHome);
            foreach (var f in files) output.WriteLine((install ? "wrote " : "removed ") + f);
            if (files.Count == 0) output.WriteLine("nothing to remove");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("rivetor: " + e.Message);
            return 1;
        }
        // The desktop's own tools, where present, take note of the entry and make it the handler of "rivetor:" links.
        var applications = Path.GetDirectoryName(DesktopEntry.EntryPath(dataHome))!;
        Try("update-desktop-database", applications);
        if (install) Try("xdg-mime", "default", DesktopEntry.EntryName, "x-scheme-handler/" + DesktopEntry.Scheme);
        return 0;
    }

    private static void Try(string program, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi);
            p?.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>
    /// Takes the link out of the arguments: the one argument that is not a flag and starts with a scheme ("rivetor:",
    /// "https:"...). Oversized or odd ones are taken too, so the game can refuse them where the player sees it.
    /// </summary>
    public static string? TakeLink(ref string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith('-') || !LooksLikeLink(a)) continue;
            if (i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i - 1].Contains('=') && TakesValue(args[i - 1])) continue;
            args = args.Take(i).Concat(args.Skip(i + 1)).ToArray();
            return a;
        }
        return null;
    }

    // Flags whose value might itself look like an address.
    private static bool TakesValue(string flag) => flag is "--workshop" or "--data-dir" or "--screenshot";

    private static bool LooksLikeLink(string a)
    {
        int colon = a.IndexOf(':');
        if (colon < 2) return false;
        for (int i = 0; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(a[i]) || a[i] is '+' or '-' or '.')) return false;
        return char.IsAsciiLetter(a[0]);
    }
}
