/*
 * Fills the editor's shared service fields: database and cloud save come from this object's own
 * components, the rest from a scene search that also reaches inactive objects.
 */
using Rivetor.Engine.UI;
using Rivetor.Physics;
using Rivetor.Workshop;

namespace Rivetor.Core;

public sealed partial class constructor
{
    public creation? cur_creation;
    /// <summary>The font given to every text by <see cref="ApplyFont"/>; null keeps the interface's default.</summary>
    public Font? cur_font;

    public database? db;
    public cloud_save? cloud;
    public localizator? loc;
    /// <summary>
    /// Null until FindServices has run, despite its non-nullable type.
    /// </summary>
    public helper help = null!;
    public audio_man? aud;
    public orbit_cam? cam_control;

    private void FindServices()
    {
        cam_control = scene.FindObjectOfType<orbit_cam>(includeInactive: true);
        db = GetComponent<database>();
        cloud = GetComponent<cloud_save>();
        loc = scene.FindObjectOfType<localizator>(includeInactive: true);
        // The only required lookup: without it this throws before aud is set, while the other
        // services may stay null.
        help = scene.FindObjectOfType<helper>(includeInactive: true)
               ?? throw new InvalidOperationException("The scene has no help dialogs.");
        aud = scene.FindObjectOfType<audio_man>(includeInactive: true);
    }
}
