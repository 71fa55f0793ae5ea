using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Engine.UI;

namespace Rivetor.Workshop;

/// <summary>
/// The share sheet of the desktop: the short link as text with the creation's icon, and the ways to pass it on —
/// copy it to the clipboard, mail it (the system's mail composer, with the icon attached) or open it in the browser.
/// </summary>
public sealed class share_panel : Component
{
    public Text? link_text;
    public Image? ico;
    /// <summary>A short confirmation shown after the link was copied.</summary>
    public GameObject? copied_note;

    public string subject = "";
    public string link = "";
    public string? attachment;

    public const string MailProgram = "xdg-email";
    public const string OpenProgram = "xdg-open";

    /// <summary>Shows the panel with <paramref name="text"/> (the short link) and <paramref name="icon"/>; <paramref name="file"/> is the picture to attach.</summary>
    public void Open(string subj, string text, string? file, PixelImage icon)
    {
        subject = subj;
        link = text;
        attachment = file;
        if (link_text != null) link_text.text = text;
        if (ico != null)
        {
            ico.sprite = new Sprite(icon, "shared");
            ico.preserveAspect = true;
        }
        copied_note?.SetActive(false);
        gameObject.SetActive(true);
    }

    private DesktopOpener Opener => DesktopOpener.Of(scene);

    private bool IsWebLink => Uri.TryCreate(link, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    public void CopyLink()
    {
        Clipboard.Of(scene).text = link;
        copied_note?.SetActive(true);
        Click();
    }

    /// <summary>A new mail with the subject, the link as its body and the icon attached.</summary>
    public void Email()
    {
        if (!IsWebLink) return;
        var args = new List<string> { "--subject", subject, "--body", link };
        if (attachment != null) { args.Add("--attach"); args.Add(attachment); }
        Opener.Start(MailProgram, args, scene.Log);
        Click();
    }

    public void OpenInBrowser()
    {
        if (!IsWebLink) return;
        Opener.Start(OpenProgram, [link], scene.Log);
        Click();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        Click();
    }

    private void Click() => scene.FindObjectOfType<Core.audio_man>(includeInactive: true)?.PlaySound(Core.SoundType.click);
}
