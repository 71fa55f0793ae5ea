using System.Diagnostics;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

public sealed partial class constructor
{
    /// <summary>Settings key of the store page the rate prompt opens.</summary>
    public const string StorePageSetting = "StorePage";
    public const string DefaultStorePage = "https://rivetor.example/store";

    /// <summary>Opens an address with the system (xdg-open); tests replace it.</summary>
    public Action<string> open_url = OpenWithSystem;

    public void TestMusicOffOn()
    {
        bool on = scene.Settings.GetInt("Music") != 1;
        var toggle = music_toggle.GetComponent<Toggle>();
        if (toggle != null) toggle.SetIsOnWithoutNotify(on);
        aud?.OnOffMusic(on);
    }

    /// <summary>The music toggle of the creation menu.</summary>
    public void OnOffMusic(bool b)
    {
        scene.Settings.SetInt("Music", b ? 0 : 1);
        aud?.OnOffMusic(b);
        PlayClick();
    }

    public void RateTest()
    {
        int n = scene.Settings.GetInt("Rate") + 1;
        scene.Settings.SetInt("Rate", n);
        if (n == 4) rate_game_window.SetActive(true);
    }

    public void RateGame()
    {
        rate_game_window.SetActive(false);
        var url = scene.Settings.GetString(StorePageSetting, DefaultStorePage);
        // Only web addresses are handed to the system opener.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            open_url(uri.AbsoluteUri);
        else scene.Log.Warning($"The store page setting is not a web address: '{url}'.");
    }

    public void RateLater()
    {
        rate_game_window.SetActive(false);
        scene.Settings.SetInt("Rate", 1);
    }

    public void RateCancel() => rate_game_window.SetActive(false);

    /// <summary>Gives every text under the controller the current font.</summary>
    public void ApplyFont()
    {
        foreach (var t in GetComponentsInChildren<Text>(includeInactive: true)) t.font = cur_font;
    }

    private static void OpenWithSystem(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
