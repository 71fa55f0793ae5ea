using Rivetor.Engine;
using Rivetor.Engine.Hosting;
using Rivetor.Engine.RaylibHost;
using Rivetor.Engine.Storage;

namespace Rivetor;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "dump" or "pack")
            return Persistence.RecordTool.Run(args, Console.Out, Console.Error);
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("rivetor: " + e.Message);
            return 2;
        }

        var dataDir = AppStorage.ResolveDefault(options.DataDir);
        Scene MakeScene()
        {
            var scene = new Scene(new SceneOptions
            {
                DataDirectory = dataDir,
                LogToStderr = false,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
            int demo = options.Rest.IndexOf("--demo");
            string? demoName = demo >= 0 && demo + 1 < options.Rest.Count ? options.Rest[demo + 1] : null;
            if (demoName == "ui") SceneSetup.DemoUI.Build(scene);
            else if (demoName == "3d") SceneSetup.Demo3D.Build(scene);
            else SceneSetup.SceneBuilder.Build(scene);
            return scene;
        }

        if (options.Headless)
        {
            using var scene = MakeScene();
            HeadlessHost.Run(scene, options.Frames > 0 ? options.Frames : 600, quit: () => scene.QuitRequested);
            return 0;
        }
        return new RaylibWindowHost(options).Run(MakeScene, () => new CompositeRenderer(new Engine.RaylibHost.Rendering.SceneRenderer(), new Engine.RaylibHost.UI.UiRenderer()));
    }
}
