namespace Rivetor.Engine.Hosting;

/// <summary>Command-line flags shared by the hosts. Unknown flags are kept for the game.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    /// <summary>Save the window to this PNG file after the last frame.</summary>
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frame-rate cap of the window; 0 leaves it uncapped.</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>The largest window or virtual screen side taken by --size: bigger ones would only exhaust memory.</summary>
    public const int MaxScreenSide = 8192;

    /// <summary>Everything that is not a host flag, in order.</summary>
    public List<string> Rest { get; } = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParsePositive(a, Next()); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder, not an empty text.");
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 1280x720.");
                    o.Width = ParsePositive(a, parts[0]);
                    o.Height = ParsePositive(a, parts[1]);
                    if (o.Width > MaxScreenSide || o.Height > MaxScreenSide)
                        throw new ArgumentException($"--size takes at most {MaxScreenSide}x{MaxScreenSide}.");
                    break;
                case "--fps": o.TargetFps = int.TryParse(Next(), out var f) && f >= 0 ? f : throw new ArgumentException("--fps takes a number (0: uncapped)."); break;
                default: o.Rest.Add(a); break;
            }
        }
        if (o.Headless && o.Screenshot != null)
            throw new ArgumentException("--screenshot needs the window: a headless run draws nothing (leave out --headless).");
        return o;
    }

    private static int ParsePositive(string flag, string v)
        => int.TryParse(v, out var n) && n > 0 ? n : throw new ArgumentException($"{flag} takes a positive whole number, not '{v}'.");
}
