using Rivetor.Engine;
using Rivetor.Engine.Imaging;

namespace Rivetor;

/// <summary>
/// The game as an installed desktop application: a freedesktop entry in the user's applications folder that starts
/// the game and opens "rivetor:" links with it, and the game's icon in the standard sizes of the user's icon theme.
/// Only the user's own data folder ($XDG_DATA_HOME, else ~/.local/share) is written.
/// </summary>
public static class DesktopEntry
{
    public const string AppId = "rivetor";
    public const string EntryName = AppId + ".desktop";
    public const string Scheme = "rivetor";
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The user's data folder: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string? DataHome(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = env("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", EntryName);

    public static string IconPath(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");

    /// <summary>The entry's text; <paramref name="exec"/> is the command that starts the game, each part quoted as the format asks.</summary>
    public static string EntryText(IReadOnlyList<string> exec)
    {
        string command = string.Join(' ', exec.Select(Quote)) + " %u";
        return "[Desktop Entry]\n"
               + "Type=Application\n"
               + "Version=1.5\n"
               + "Name=Rivetor\n"
               + "GenericName=Construction sandbox\n"
               + "Comment=Build machines from blocks and drive, sail and fly them\n"
               + $"Exec={command}\n"
               + $"Icon={AppId}\n"
               + "Terminal=false\n"
               + "Categories=Game;Simulation;\n"
               + $"MimeType=x-scheme-handler/{Scheme};\n"
               + "StartupNotify=true\n";
    }

    // A quoted argument of an Exec line: inside double quotes, \ " ` $ are escaped, and % is doubled.
    private static string Quote(string arg)
    {
        var s = arg.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$").Replace("%", "%%");
        return "\"" + s + "\"";
    }

    /// <summary>The command that starts this game: the published program itself, or "dotnet" with the game's assembly.</summary>
    public static List<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? "rivetor";
        var assembly = typeof(DesktopEntry).Assembly.Location;
        bool host = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return host && assembly.Length > 0 ? [process, assembly] : [process];
    }

    /// <summary>Writes the entry and the icons; returns the files written.</summary>
    public static List<string> Install(string dataHome, IReadOnlyList<string> exec)
    {
        var written = new List<string>();
        foreach (int size in IconSizes)
        {
            var path = IconPath(dataHome, size);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Engine.Storage.AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(DrawIcon(size)));
            written.Add(path);
        }
        var entry = EntryPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        Engine.Storage.AtomicFile.WriteAllText(entry, EntryText(exec));
        written.Add(entry);
        return written;
    }

    /// <summary>Removes the entry and the icons that <see cref="Install"/> writes; returns the files removed.</summary>
    public static List<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        foreach (var path in IconSizes.Select(s => IconPath(dataHome, s)).Append(EntryPath(dataHome)))
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(path);
        }
        return removed;
    }

    /// <summary>
    /// The game's icon: a core block — a yellow cube with a dark frame and blue rivets — on a rounded sky-blue tile,
    /// drawn at <paramref name="size"/> with 4 × 4 samples a pixel.
    /// </summary>
    public static PixelImage DrawIcon(int size)
    {
        var img = new PixelImage(size, size, PixelFormat.Rgba32);
        var sky = new Color(0.18f, 0.5f, 0.93f);
        var skyLow = new Color(0.45f, 0.78f, 1f);
        var top = new Color(1f, 0.86f, 0.3f);
        var left = new Color(0.98f, 0.7f, 0.12f);
        var right = new Color(0.85f, 0.55f, 0.08f);
        var frame = new Color(0.12f, 0.15f, 0.22f);
        var rivet = new Color(0.35f, 0.8f, 0.95f);
        const int ss = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (x + (sx + 0.5f) / ss) / size, v = (y + (sy + 0.5f) / ss) / size;
                        if (!InRoundedSquare(u, v, 0.04f, 0.2f)) continue;
                        var c = Shade(u, v, sky, skyLow, top, left, right, frame, rivet);
                        r += c.r; g += c.g; b += c.b; a += 1;
                    }
                if (a == 0) continue;
                img.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (ss * ss)));
            }
        img.Touch();
        return img;
    }

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        float lo = margin + radius, hi = 1 - margin - radius;
        float dx = Math.Max(Math.Max(lo - u, u - hi), 0), dy = Math.Max(Math.Max(lo - v, v - hi), 0);
        return u >= margin && u <= 1 - margin && v >= margin && v <= 1 - margin && dx * dx + dy * dy <= radius * radius;
    }

    // An isometric cube centred on the tile (v grows downwards): its axes on the screen point down-right (x),
    // up (y) and down-left (z); the faces towards the viewer are the top (+y), +x on the right and +z on the left.
    private static Color Shade(float u, float v, Color sky, Color skyLow, Color top, Color left, Color right, Color frame, Color rivet)
    {
        const float s = 0.36f;
        var c = new System.Numerics.Vector2(0.5f, 0.53f);
        var x = new System.Numerics.Vector2(0.866f * s, 0.5f * s);
        var y = new System.Numerics.Vector2(0, -s);
        var z = new System.Numerics.Vector2(-0.866f * s, 0.5f * s);
        var p = new System.Numerics.Vector2(u, v);
        foreach (var (normal, a, b, face) in new[] { (y, x, z, top), (x, y, z, right), (z, x, y, left) })
        {
            // p = c + normal / 2 + (e1 - 0.5) a + (e2 - 0.5) b, solved for e1 and e2.
            var d = p - c - normal * 0.5f;
            float det = a.X * b.Y - a.Y * b.X;
            float e1 = (d.X * b.Y - d.Y * b.X) / det + 0.5f, e2 = (a.X * d.Y - a.Y * d.X) / det + 0.5f;
            if (e1 < 0 || e1 > 1 || e2 < 0 || e2 > 1) continue;
            // A dark frame along the face's edges, a rivet in its middle.
            float edge = Math.Min(Math.Min(e1, 1 - e1), Math.Min(e2, 1 - e2));
            if (edge < 0.1f) return frame;
            float m1 = e1 - 0.5f, m2 = e2 - 0.5f;
            return m1 * m1 + m2 * m2 < 0.02f ? rivet : face;
        }
        return Color.Lerp(skyLow, sky, Math.Clamp(1 - v, 0, 1));
    }
}
