using System.Collections;
using Rivetor.Core;
using Rivetor.Physics;

namespace Rivetor.SceneSetup;

/// <summary>Builds the game's scene in code: layers, the block catalogue, the world, and the interface with its controller.</summary>
public static class SceneBuilder
{
    public sealed class Parts
    {
        public required InterfaceParts ui;
        public required CatalogueParts catalogue;
        public required WorldParts world;
        public constructor cons => ui.cons;
        /// <summary>The creation placed at start.</summary>
        public required creation first_creation;
    }

    public static Parts Build(Engine.Scene scene, GameOptions? options = null)
    {
        options ??= new GameOptions();
        GameLayers.Setup(scene);
        var catalogue = Catalogue.Build(scene);
        var world = WorldBuilder.Build(scene);
        var ui = Interface.Build(scene, options);
        var cons = ui.cons;
        cons.creation_template = catalogue.creation_template;
        cons.creature_preview_template = catalogue.creature_preview_template;
        cons.allow_preview_material = catalogue.allow_preview_material;
        cons.disallow_preview_material = catalogue.disallow_preview_material;
        cons.anhors_layer = GameLayers.AnchorsMask;

        // Features that are built show their buttons.
        InterfaceParts.Enable(ui.drive_button, cons.ControlCreation);
        InterfaceParts.Enable(ui.play_button, cons.InitCreation);
        InterfaceParts.Enable(ui.leave_button, cons.LeaveCreation);
        SaveLoadPanels.Build(ui.root.transform.Find(PanelPaths.SaveLoad)!.gameObject, cons);
        InterfaceParts.Enable(ui.save_button, cons.SaveConstruction);
        InterfaceParts.Enable(ui.load_button, cons.LoadConstructions);
        InterfaceParts.Enable(ui.save_world_button, cons.SaveWorldOpenInput);
        InterfaceParts.Enable(ui.load_world_button, cons.LoadWorldOpenList);
        ControlSetupPanels.Build(ui.root.transform.Find(PanelPaths.Constructor + "/" + PanelPaths.Edit.Controls)!.gameObject, cons);
        ScreenExtras.Build(ui.root, cons);
        InterfaceParts.Enable(ui.controls_button, cons.GoToCustomControlsSetup);
        InterfaceParts.Enable(ui.paint_button, cons.OpenColorPaint);
        InterfaceParts.Enable(ui.correct_button, cons.OpenCorrecting);
        Screens.HistoryTools.Build(ui.root.transform.Find(PanelPaths.Constructor + "/" + PanelPaths.Edit.Building)!.gameObject, cons);
        InterfaceParts.Enable(ui.upload_button, cons.StartSendCreation);
        InterfaceParts.Enable(ui.edit_workshop_button, cons.GetBaseCreations);

        // One creation stands ready at start.
        var first = scene.Instantiate(catalogue.creation_template, world.start_creation_position, System.Numerics.Quaternion.Identity);

        // The very first start writes the example machines into the new save folder, ready to load and drive.
        if (scene.Storage.Root != null && constructor.ExampleInstallPending(scene.Storage.Root, cons.save_folder_name))
            foreach (var name in Examples.Names)
                if (Examples.Record(cons, name) is { } record)
                {
                    record.name ??= name;
                    cons.first_start_saves.Add(record);
                }
        if (options.Example != null) scene.MainThread.Enqueue(ExampleAtStart(cons, options.Example));
        if (options.ReplayFile != null) scene.MainThread.Enqueue(ReplayAtStart(cons, options.ReplayFile));
        return new Parts { ui = ui, catalogue = catalogue, world = world, first_creation = first.GetComponent<creation>()! };
    }

    /// <summary>Plays a replay file once the controller has its catalogue.</summary>
    private static IEnumerator ReplayAtStart(constructor cons, string path)
    {
        yield return null;
        yield return null;
        cons.PlayReplayFile(path);
    }

    /// <summary>Places an example machine once the controller has its catalogue, and drives it.</summary>
    private static IEnumerator ExampleAtStart(constructor cons, string name)
    {
        yield return null;
        yield return Examples.PlaceAndDrive(cons, name);
    }
}
