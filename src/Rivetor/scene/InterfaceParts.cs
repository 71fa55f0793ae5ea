using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Workshop;

namespace Rivetor.SceneSetup;

/// <summary>
/// What the interface builder hands back: the controller, the canvas and the controller's object, and the buttons
/// of features that come later. Those buttons are in their places, hidden and wired to nothing; a feature shows
/// one with <see cref="Enable"/>.
/// </summary>
public sealed class InterfaceParts
{
    public constructor cons = null!;
    public Canvas canvas = null!;
    /// <summary>The controller's object, "constructor_root", parent of every panel.</summary>
    public GameObject root = null!;

    // The creation menu.
    public Button save_world_button = null!;
    public Button load_world_button = null!;
    public Button workshop_button = null!;
    // The edit-or-drive choice.
    public Button drive_button = null!;
    // The building panel.
    public Button play_button = null!;
    public Button controls_button = null!;
    public Button paint_button = null!;
    public Button correct_button = null!;
    public Button save_button = null!;
    public Button load_button = null!;
    public Button upload_button = null!;
    public Button edit_workshop_button = null!;
    // The play-mode panel.
    public Button leave_button = null!;

    /// <summary>Wires a waiting button to its operation and shows it.</summary>
    public static void Enable(Button button, Action operation)
    {
        button.onClick.AddListener(operation);
        button.gameObject.SetActive(true);
    }
}
