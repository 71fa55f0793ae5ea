/*
 * Polls the constructor on every LateUpdate and copies the replay's state into the widgets that
 * are wired up, so nothing has to notify the bar of a change. Without a running replay it returns
 * at once and leaves the widgets as they last were. Light and Clock only format what LateUpdate
 * has read.
 */
using System.Globalization;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>Keeps the replay bar true: the time played, the pause button's icon, the chosen speed, whether the camera follows, and the notices.</summary>
public sealed class replay_bar : Component
{
    public constructor? cons;
    public Image? pause_icon;
    public (Button button, float speed)[] speeds = [];
    /// <summary>The follow button, lit while the camera follows the replayed creation.</summary>
    public Button? follow;
    public Text? time_label;
    public GameObject? notice;
    public Text? notice_text;

    protected override void LateUpdate()
    {
        if (cons?.replaying is not { } r) return;
        var player = cons.replay_player;
        float step = r.step_seconds;
        // Steps are turned into seconds by the replay's own step length; with no player yet the
        // played time reads 0:00.
        if (time_label != null)
            time_label.text = Clock((player?.Step ?? 0) * step) + " / " + Clock(r.steps * step);
        // A finished replay counts as paused, so the button offers play again.
        bool paused = cons.replay_paused || player is { Finished: true };
        if (pause_icon != null) pause_icon.sprite = Ui.Icon(scene, paused ? IconKind.Play : IconKind.Pause);
        foreach (var (button, speed) in speeds) Light(button, speed == cons.replay_speed);
        if (follow != null) Light(follow, cons.cam_control is { folow: true });
        string? message = null;
        // Divergence is a fraction: 0.034 is shown as 3.4. It is tested first, so it also hides
        // the notice that the replay has ended.
        if (cons.replay_divergence > 0)
            message = string.Format(CultureInfo.InvariantCulture, cons.Text(TextId.ReplayDiverged), (cons.replay_divergence * 100).ToString("0.#", CultureInfo.InvariantCulture));
        else if (player is { Finished: true }) message = cons.Text(TextId.ReplayEnded);
        notice?.SetActive(message != null);
        if (notice_text != null && message != null) notice_text.text = message;
    }

    private static void Light(Button button, bool on)
    {
        if (button.GetComponent<Panel>() is { } face) face.color = on ? UiTheme.Primary.WithAlpha(0.18f) : UiTheme.Surface;
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off, not rounded: 125.9 becomes 125, shown as 2:05.
        int s = (int)seconds;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
