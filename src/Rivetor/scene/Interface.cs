using Rivetor.Core;
using Rivetor.Engine.UI;
using Rivetor.SceneSetup.Screens;
using Rivetor.Workshop;

namespace Rivetor.SceneSetup;

/// <summary>Builds the game's interface in code: the canvas, the controller's object with its services, and every panel.</summary>
public static class Interface
{
    public const string RootName = "constructor_root";

    public static InterfaceParts Build(Engine.Scene scene, GameOptions options)
    {
        var canvas = Ui.CreateCanvas(scene, "Canvas");
        var root = Ui.Element(canvas.gameObject, RootName);
        // Everything wakes together once built: the controller's services first, in the order below, then the panels.
        root.SetActive(false);
        var cons = root.AddComponent<constructor>();
        root.AddComponent<database>();
        root.AddComponent<cloud_save>();
        root.AddComponent<localizator>();
        var help = root.AddComponent<helper>();
        root.AddComponent<audio_man>();
        cons.is_pc_input = !options.TouchControls;

        var parts = new InterfaceParts { cons = cons, canvas = canvas, root = root };
        var kit = new Kit(scene, cons);
        // Children in drawing order: screens, then dialogs, then the help card over everything.
        MenuScreens.Build(kit, root, parts);
        var edit = EditScreens.Build(kit, root, parts);
        LaterPanels.BuildEditPanels(kit, edit);
        PlayAndHelp.BuildPlay(kit, root, parts);
        ReplayScreens.Build(kit, root);
        LaterPanels.BuildRootPanels(kit, root);
        ReplayListScreen.Build(kit, root);
        PlayAndHelp.BuildRate(kit, root);
        PlayAndHelp.BuildHelp(kit, root, help);
        root.SetActive(true);
        return parts;
    }
}
