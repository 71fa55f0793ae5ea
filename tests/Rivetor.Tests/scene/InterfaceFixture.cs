using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup;

namespace Rivetor.Tests.scene;

/// <summary>The game's interface in a headless scene, driven by mouse and touch like a player.</summary>
internal sealed class InterfaceFixture : IDisposable
{
    public const double Dt = 1.0 / 60.0;

    /// <param name="helpSeen">Marks every help dialog as closed before, so that none opens.</param>
    /// <param name="before">Runs on the scene before the interface is built (templates, creations, settings).</param>
    public InterfaceFixture(bool helpSeen = true, string? dataDir = null, Action<Scene>? before = null, GameOptions? options = null)
    {
        scene = new Scene(new SceneOptions { RandomSeed = 1, DataDirectory = dataDir });
        scene.Settings.SetString(localizator.LanguageSetting, "en");
        if (helpSeen)
            for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        before?.Invoke(scene);
        ui = Interface.Build(scene, options ?? new GameOptions());
        Frame();
    }

    public Scene scene { get; }
    public InterfaceParts ui { get; }
    public constructor cons => ui.cons;
    public InputState input => scene.Input;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>An object under the controller's object by path.</summary>
    public GameObject Get(string path)
        => ui.root.transform.Find(path)?.gameObject ?? throw new Xunit.Sdk.XunitException($"No interface element at '{path}'.");

    /// <summary>The middle of the element where it is drawn (after the layout of rows and lists).</summary>
    public Vector2 Centre(string path)
    {
        UiSystem.Of(scene).UpdateLayout();
        return Get(path).RectTransform().GetScreenRect().center;
    }

    /// <summary>Moves the mouse over the element, presses and releases the left button over three frames.</summary>
    public void Click(string path) => PlayerInput.Click(scene, Centre(path));

    /// <summary>A one-finger tap on the element.</summary>
    public void Tap(string path) => PlayerInput.Tap(scene, Centre(path));

    public bool Shown(string path) => Get(path).activeInHierarchy;

    public IEnumerable<string> Errors => scene.Log.Recent.Where(l => l.Contains(" ERROR "));

    public void Dispose() => scene.Dispose();
}
