using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.Raylib;
using Rivetor.Engine.Storage;

namespace Rivetor;

/// <summary>The game's own flags (the host's are parsed by <see cref="HostOptions"/>).</summary>
internal sealed class GameFlags
{
    public string? Demo { get; private set; }
    /// <summary>A measuring mode ("render", ...): builds its own scene, runs uncapped and prints its figures.</summary>
    public string? Bench { get; private set; }
    /// <summary>Block count of a bench (<c>--blocks N</c>): the render bench's (null runs its standard series), the edit bench's slab or the play bench's car.</summary>
    public int? Blocks { get; private set; }
    /// <summary>Motor hinges a bench adds to its creation (<c>--hinges H</c>).</summary>
    public int Hinges { get; private set; }
    public SceneSetup.GameOptions Options { get; private set; } = new();
    /// <summary>The workshop server to use instead of the "WorkshopUrl" setting or the embedded one.</summary>
    public string? WorkshopUrl { get; private set; }

    public static GameFlags Parse(IReadOnlyList<string> rest)
    {
        var f = new GameFlags();
        bool touch = false;
        string? example = null;
        string? replay = null;
        for (int i = 0; i < rest.Count; i++)
        {
            string Next() => i + 1 < rest.Count ? rest[++i] : throw new ArgumentException($"{rest[i]} needs a value.");
            switch (rest[i])
            {
                case "--demo": f.Demo = Next(); break;
                case "--bench": f.Bench = Next(); break;
                case "--blocks": f.Blocks = int.TryParse(Next(), out int n) && n > 0 ? n : throw new ArgumentException("--blocks takes a positive whole number."); break;
                case "--hinges": f.Hinges = int.TryParse(Next(), out int h) && h >= 0 ? h : throw new ArgumentException("--hinges takes a whole number."); break;
                case "--touch-controls": touch = true; break;
                case "--example": example = Next(); break;
                case "--replay": replay = Next(); break;
                case "--workshop":
                    f.WorkshopUrl = Next();
                    if (!Uri.TryCreate(f.WorkshopUrl, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                        throw new ArgumentException("--workshop takes the http or https address of a workshop server.");
                    break;
                default: throw new ArgumentException($"unknown flag '{rest[i]}' (see README.md).");
            }
        }
        if (f.Demo is not (null or "ui" or "3d")) throw new ArgumentException("--demo takes ui or 3d.");
        if (f.Bench is not (null or "render" or "edit" or "play" or "undo" or "place" or "play-press")) throw new ArgumentException("--bench takes render, edit, play, undo, place or play-press.");
        if (example != null && !SceneSetup.Examples.Names.Contains(example))
            throw new ArgumentException($"--example takes one of: {string.Join(", ", SceneSetup.Examples.Names)}.");
        f.Options = new SceneSetup.GameOptions { TouchControls = touch, Example = example, ReplayFile = replay };
        return f;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "dump" or "pack")
            return RecordTool.Run(args, Console.Out, Console.Error);
        if (args is ["install-desktop"] or ["uninstall-desktop"])
            return DesktopCommand.Run(args[0] == "install-desktop", Console.Out, Console.Error);
        // "rivetor LINK": the game opens on the creation of a link (as the desktop starts it for "rivetor:" links).
        string? link = DesktopCommand.TakeLink(ref args);
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("rivetor: " + e.Message);
            return 2;
        }

        GameFlags game;
        try { game = GameFlags.Parse(options.Rest); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("rivetor: " + e.Message);
            return 2;
        }
        // A game already running for this data folder takes the link itself, and this start ends here (no window needed).
        if (link != null && Workshop.LinkSocket.PathFor(AppStorage.ResolveDefault(options.DataDir), null, out _) is { } running
            && Workshop.LinkSocket.TrySend(running, link))
        {
            Console.Error.WriteLine("rivetor: the link was handed to the game already running.");
            return 0;
        }
        // The benches always open a window.
        if ((!options.Headless || game.Bench != null) && Engine.Raylib.DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"rivetor: the game's window needs a display, and {noDisplay} (run under xvfb-run, or with --headless).");
            return 2;
        }
        if (game.Bench == "render") return SceneSetup.Dev.RenderBench.Run(options, game.Blocks);
        if (game.Bench == "undo") return SceneSetup.Dev.UndoBench.Run(options, game.Blocks);
        if (game.Bench == "place") return SceneSetup.Dev.PlaceBench.Run(options, game.Blocks);
        if (game.Bench == "play-press") return SceneSetup.Dev.PlayPressBench.Run(options, game.Blocks, game.Hinges);
        if (game.Bench is "edit" or "play") return SceneSetup.Dev.GameBench.Run(options, game.Bench, game.Blocks, game.Hinges);

        var dataDir = AppStorage.ResolveDefault(options.DataDir);
        try { _ = new AppStorage(dataDir); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("rivetor: " + e.Message + " (choose another with --data-dir)");
            return 2;
        }
        var socketPath = Workshop.LinkSocket.PathFor(dataDir, null, out var noSocket);
        Workshop.EmbeddedWorkshop? embedded = null;
        Workshop.LinkInbox? inbox = null;
        Workshop.LinkSocket? socket = null;
        Thread? warmUp = null;
        Scene MakeScene()
        {
            var scene = new Scene(new SceneOptions
            {
                DataDirectory = dataDir,
                LogToStderr = false,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
            if (game.Demo == "ui") SceneSetup.Dev.DemoUI.Build(scene);
            else if (game.Demo == "3d") SceneSetup.Dev.Demo3D.Build(scene);
            else
            {
                embedded ??= Workshop.WorkshopSetup.Connect(scene, game.WorkshopUrl, dataDir);
                // Links reach the newest scene: the one of the command line once, then those of later starts.
                inbox = Workshop.LinkInbox.Of(scene);
                if (link != null) inbox.Post(link);
                link = null;
                if (socketPath == null) scene.Log.Info($"Links from other starts of the game are not received: {noSocket}.");
                else
                {
                    var log = scene.Log;
                    socket ??= Workshop.LinkSocket.Listen(socketPath, l =>
                    {
                        log.Info("A link came from another start of the game.");
                        inbox?.Post(l);
                    }, log);
                }
                SceneSetup.SceneBuilder.Build(scene, game.Options);
                // With a player at the window, the code of a first Play press is made ready meanwhile.
                if (!options.Headless && warmUp == null)
                {
                    var (log, queue) = (scene.Log, scene.MainThread);
                    warmUp = SceneSetup.WarmUp.Start(m => queue.Enqueue(() => log.Warning(m)));
                }
            }
            return scene;
        }

        try
        {
            if (options.Headless)
            {
                using var scene = MakeScene();
                HeadlessHost.Run(scene, options.Frames > 0 ? options.Frames : 600, quit: () => scene.QuitRequested);
                return 0;
            }
            return new RaylibWindowHost(options).Run(MakeScene, () => new CompositeRenderer(new Engine.Raylib.Rendering.SceneRenderer(), new Engine.Raylib.UI.UiRenderer()));
        }
        finally
        {
            socket?.Dispose();
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
