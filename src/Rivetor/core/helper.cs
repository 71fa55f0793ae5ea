/*
 * Runs multi-page help in one shared panel. GetDialog stores the editor state and interface object
 * to return to, then opens the first page or goes straight to CloseDialog. NextDialog steps
 * through the pages, and CloseDialog hides the panel and passes the stored pair to the
 * constructor. ShowPage reads cur_dialog and text_in_dialog, so both must be set before it runs.
 */
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>
/// The help dialogs: each shows its pages until the player has closed it once ("Help" + number in the settings),
/// then hands control back to the editor state it was opened from.
/// </summary>
public sealed class helper : Component
{
    public HelperDialoges[] dialoges = Localisations.Dialogs();
    public GameObject? helper_obj;
    public Text? dialog_text;
    public GameObject? next_button;
    public int cur_dialog;
    public int text_in_dialog;
    public string temp_state = "wait";
    public GameObject? temp_gui;
    public constructor? cons;
    public localizator? loc;
    public audio_man? aud;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        // A found constructor marks the lookup as done, so Awake and GetDialog can both call this
        // in either order.
        if (cons != null) return;
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        helper_obj = transform.Find(PanelPaths.Help.Pers)?.gameObject;
        dialog_text = helper_obj?.transform.Find(PanelPaths.Help.Text)?.gameObject.GetComponent<Text>();
        next_button = helper_obj?.transform.Find(PanelPaths.Help.Next)?.gameObject;
        loc = scene.FindObjectOfType<localizator>(includeInactive: true);
        aud = scene.FindObjectOfType<audio_man>(includeInactive: true);
    }

    public static string SettingKey(int i) => "Help" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void GetDialog(int i, string ts, GameObject tgui)
    {
        FindParts();
        temp_state = ts;
        temp_gui = tgui;
        // A help already closed once still goes through CloseDialog, so the caller gets its state
        // back within this call.
        if (scene.Settings.HasKey(SettingKey(i)))
        {
            CloseDialog();
            return;
        }
        cur_dialog = i;
        text_in_dialog = 0;
        helper_obj?.SetActive(true);
        ShowPage();
        // Set on each opening, because paging to the end leaves the button hidden.
        next_button?.SetActive(dialoges[i].dialoges.Length > 1);
    }

    public void NextDialog()
    {
        var pages = dialoges[cur_dialog].dialoges;
        // With 3 pages the index goes 0, 1, 2; reaching 2 hides the button, and a further call
        // changes nothing.
        if (text_in_dialog + 1 >= pages.Length) return;
        text_in_dialog++;
        ShowPage();
        if (text_in_dialog == pages.Length - 1) next_button?.SetActive(false);
        aud?.PlaySound(SoundType.click);
    }

    public void CloseDialog()
    {
        scene.Settings.SetInt(SettingKey(cur_dialog), 1);
        helper_obj?.SetActive(false);
        if (temp_gui != null) cons?.CloseHelp(temp_state, temp_gui);
        aud?.PlaySound(SoundType.click);
    }

    private void ShowPage()
    {
        if (dialog_text != null && loc != null)
            dialog_text.text = loc.HelpPage(dialoges[cur_dialog].dialoges[text_in_dialog]);
    }
}
