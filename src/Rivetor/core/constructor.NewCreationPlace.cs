using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>How far the new creation's root stands above the ground at its lowest: half its cube, so it rests on it.</summary>
    public const float NewCreationLift = 0.5f;
    /// <summary>
    /// How far the preview's root first stands above the ground: enough for the largest wheel on its side to clear
    /// it, so a car can be built on it at once (a block placed into the ground is refused).
    /// </summary>
    public const float NewCreationStartLift = 1.1f;
    /// <summary>Highest a new creation may hover.</summary>
    public const float NewCreationMaxHeight = 50f;

    /// <summary>
    /// Where on the screen the new creation's preview may first appear, best first: low in the middle, in front of
    /// the view, else beside it; the first whose ground is clear of the creations standing there is taken.
    /// </summary>
    private static readonly Vector2[] FirstPreviewPoints = [new(0.5f, 0.3f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.5f, 0.16f), new(0.3f, 0.18f), new(0.7f, 0.18f)];
    /// <summary>How far (across the ground) the first place of a new creation keeps from every block of the creations already there.</summary>
    public const float NewCreationClearance = 3f;

    /// <summary>Puts the new creation's preview over the ground at a screen point, with room for wheels under it; false when the point shows no ground.</summary>
    private bool PlaceCreaturePreview(Vector3 screen_pos)
    {
        var cam = Camera.FindMain(scene);
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen_pos);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit)) return false;
        if (creature_preview == null)
        {
            if (!HasTemplate(creature_preview_template, nameof(creature_preview_template))) return false;
            creature_preview = scene.Instantiate(creature_preview_template);
        }
        var p = hit.point + new Vector3(0, NewCreationStartLift, 0);
        p.Y = MathF.Min(p.Y, NewCreationMaxHeight);
        creature_preview.transform.SetPositionAndRotation(p, Quaternion.Identity);
        return true;
    }

    /// <summary>
    /// The preview starts on the ground in view, so the player sees at once what Create makes, and clear of the
    /// creations already standing there, so that it is not built into one of them and the two cards do not overlap.
    /// </summary>
    private void PlaceCreaturePreviewInView()
    {
        Vector3? first = null;
        foreach (var f in FirstPreviewPoints)
        {
            var screen = new Vector3(scene.Screen.Width * f.X, scene.Screen.Height * f.Y, 0);
            if (!PlaceCreaturePreview(screen)) continue;
            first ??= screen;
            if (ClearOfCreations(creature_preview!.transform.position)) return;
        }
        if (first is { } fallback) PlaceCreaturePreview(fallback);
    }

    private bool ClearOfCreations(Vector3 at)
    {
        foreach (var cr in scene.FindObjectsOfType<Physics.creation>())
        {
            if (!cr.IsAlive || cr.name == SnapshotStageName) continue;
            foreach (var o in cr.creation_objects)
            {
                if (!o.IsAlive) continue;
                var p = o.transform.position;
                if (new Vector2(p.X - at.X, p.Z - at.Z).LengthSquared() < NewCreationClearance * NewCreationClearance) return false;
            }
        }
        return true;
    }

    /// <summary>Lowest the preview goes: its cube resting on the ground below it (never under height 0).</summary>
    private float LowestCreaturePreview(Vector3 at)
    {
        float lowest = 0;
        if (scene.Physics.Raycast(new Vector3(at.X, NewCreationMaxHeight + 10, at.Z), -Vector3.UnitY, out var hit, 2 * NewCreationMaxHeight + 20, ~(SceneSetup.GameLayers.AnchorsMask | SceneSetup.GameLayers.TopRenderMask)))
            lowest = MathF.Max(0, hit.point.Y + NewCreationLift);
        return lowest;
    }

    /// <summary>Create with no place chosen: says what to do instead of doing nothing.</summary>
    private void AskForGroundTap()
    {
        var hint = create_new_creation.transform.Find("hint/Text")?.gameObject.GetComponent<Text>();
        if (hint != null) hint.text = loc?.Text(TextId.TapGroundFirst) ?? "Tap the ground where the new creation should stand, then press Create";
        aud?.PlaySound(SoundType.allert);
    }
}
