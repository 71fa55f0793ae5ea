namespace Rivetor.Workshop.Server;

/// <summary>How a workshop server runs: where it keeps its data, which bucket it serves, who may delete, how fast callers may go.</summary>
public sealed class WorkshopOptions
{
    /// <summary>The environment variable that holds the admin token. Without it nobody may delete.</summary>
    public const string AdminTokenVariable = "RIVETOR_WORKSHOP_ADMIN_TOKEN";
    public const string DefaultBucket = "rivetor";
    public const string SqliteFileName = "workshop.db";

    /// <summary>Addresses to listen on, e.g. "http://0.0.0.0:8080"; "http://127.0.0.1:0" takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:8080";
    /// <summary>The folder of the SQLite file (used when <see cref="Postgres"/> is not set).</summary>
    public string DataDir { get; set; } = "workshop-data";
    /// <summary>A PostgreSQL connection string; when set, everything is kept there instead of the SQLite file.</summary>
    public string? Postgres { get; set; }
    /// <summary>The storage bucket name the files are served under.</summary>
    public string Bucket { get; set; } = DefaultBucket;
    /// <summary>The admin token that deletes need; null or empty refuses every delete.</summary>
    public string? AdminToken { get; set; }
    /// <summary>Reads per minute from one address (0: no limit).</summary>
    public int ReadsPerMinute { get; set; } = 1200;
    /// <summary>Writes per minute from one address (0: no limit).</summary>
    public int WritesPerMinute { get; set; } = 240;
    /// <summary>The address short links start with (e.g. "https://rivetor.example/l"); null: this server's own "/l" as the caller reached it.</summary>
    public string? LinkPrefix { get; set; }
    /// <summary>The game's deep-link base: a creation's long link is this followed by its id.</summary>
    public string DeepLinkBase { get; set; } = "rivetor://creation/";
    /// <summary>
    /// Whether the server is the process's own program and so ends on Ctrl+C and SIGTERM; a server inside the game
    /// leaves those signals to the game.
    /// </summary>
    public bool HandlesSignals { get; set; } = true;
    /// <summary>Whether the framework's own log goes to the console (off when the game runs the server inside itself).</summary>
    public bool ConsoleLog { get; set; } = true;

    public const long MaxFileBytes = 8L * 1024 * 1024;
    public const int MaxJsonBytes = 16 * 1024;
    public const int MaxIconSide = 4096;

    /// <summary>
    /// Reads the server's flags: --urls URL, --data-dir DIR, --postgres CONNECTION, --bucket NAME,
    /// --reads-per-minute N, --writes-per-minute N, --link-prefix URL, --deep-link-base URL. The admin token comes from the environment only.
    /// </summary>
    public static WorkshopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new WorkshopOptions { AdminToken = environment(AdminTokenVariable) };
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value.");
            int Count() => int.TryParse(Next(), out int n) && n >= 0 ? n : throw new ArgumentException($"{flag} takes a whole number (0: no limit).");
            switch (flag)
            {
                case "--urls": o.Urls = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--postgres": o.Postgres = Next(); break;
                case "--bucket": o.Bucket = Next(); break;
                case "--link-prefix":
                    o.LinkPrefix = Uri.TryCreate(Next(), UriKind.Absolute, out var p) && p.Scheme is "http" or "https" && string.IsNullOrEmpty(p.Query)
                        ? p.AbsoluteUri.TrimEnd('/') : throw new ArgumentException("--link-prefix takes an http or https address.");
                    break;
                case "--deep-link-base":
                    o.DeepLinkBase = Uri.TryCreate(Next(), UriKind.Absolute, out var d) && d.AbsoluteUri.EndsWith('/') ? d.AbsoluteUri
                        : throw new ArgumentException("--deep-link-base takes an address ending in '/'.");
                    break;
                case "--reads-per-minute": o.ReadsPerMinute = Count(); break;
                case "--writes-per-minute": o.WritesPerMinute = Count(); break;
                default: throw new ArgumentException($"unknown flag '{flag}'.");
            }
        }
        if (o.Bucket.Length == 0 || o.Bucket.Contains('/')) throw new ArgumentException("--bucket takes a name without '/'.");
        return o;
    }
}
