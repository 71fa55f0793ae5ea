/*
 * Builds the workshop, link and share panels as object trees once, through Build, and leaves them
 * switched off or at rest until other code shows them. Panels hang under names from PanelPaths,
 * which is how the controller finds them, so renaming or re-parenting an object here breaks its
 * path. Buttons call methods of kit.cons, of the share sheet, or of the component on a listing
 * card. Small helpers at the end (Window, Title, FieldLabel, Field) keep the forms alike.
 * Positions are measured from a window's own edges, so a change of window size or row height has
 * to be checked against its neighbours.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Workshop;

namespace Rivetor.SceneSetup.Screens;

/// <summary>
/// The workshop's screens: the upload form and its alerts and confirmation, the listing window with its cards,
/// sorting and pages, the error panels and the wait shade; the panel of a creation opened from a link; and the
/// share panel. Each is wired to the controller's workshop handlers.
/// </summary>
internal static class WorkshopPanels
{
    /// <summary>
    /// Given to Kit.Place with a zero offset, this puts an element in the middle of its parent; a
    /// second vector then shifts it from there.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // Ten cards a page, in two rows of five.
    public static readonly Vector2 CardSize = new(226, 286);
    /// <summary>
    /// HeaderHeight is used twice: it adds to the window's height in ListSize, and it is the top
    /// inset of the card area in BuildListing. Both have to move together or the second row of
    /// cards no longer fits.
    /// </summary>
    private const float CardGap = 12, GridPadding = 12, HeaderHeight = 80;
    /// <summary>
    /// Works out at 1218 by 696. Inside the 8 unit margins, the header and the padding, 1178 by 584
    /// is left, which is exactly five cards and four gaps across and two cards and one gap down.
    /// The 226 and 286 are written out again here, so a new CardSize needs the same change in this
    /// line.
    /// </summary>
    private static readonly Vector2 ListSize = new(5 * 226 + 4 * CardGap + 2 * GridPadding + 2 * 8, HeaderHeight + 2 * 286 + CardGap + 2 * GridPadding + 8);

    /// <summary>
    /// Needs kit.cons to be set already, since handlers are bound to that instance here and the
    /// card template is stored on it. The workshop panels go under workshop, the link window under
    /// link, and the share panel directly under root, so sharing can be shown while the other two
    /// are off.
    /// </summary>
    public static void Build(Kit kit, GameObject root, GameObject workshop, GameObject link)
    {
        var cons = kit.cons;
        BuildUpload(kit, workshop);
        BuildListing(kit, workshop);
        // Both notices close through CloseBaseCreations, the same handler as the listing's close
        // button, whereas the upload alerts go through SendCreationCansel.
        Notice(kit, workshop, PanelPaths.WorkshopPanels.ConnectionError, TextId.WorkshopUnreachable, IconKind.Warning, UiTheme.Danger, cons.CloseBaseCreations);
        Notice(kit, workshop, PanelPaths.WorkshopPanels.DatabaseWork, TextId.WorkshopNotAnswering, IconKind.Info, UiTheme.Accent, cons.CloseBaseCreations);
        // Last, so it lies over every other workshop panel.
        WaitShade(kit, workshop, PanelPaths.WorkshopPanels.WaitShade);
        // The template belongs to no panel. It is handed to the controller, which needs it to make
        // the cards of a page.
        cons.workshop_creation_load_button = BuildEntryTemplate(kit);
        BuildLink(kit, link);
        BuildShare(kit, root);
        root.AddComponent<dlink_manager>();
    }

    // ----- uploading -----

    private static void BuildUpload(Kit kit, GameObject workshop)
    {
        var cons = kit.cons;
        var send = Kit.Hidden(workshop, PanelPaths.WorkshopPanels.Send);
        var info = Ui.Element(send, "info");
        // Made before the window, so the shade lies behind it and not over the form.
        Ui.Shade(info, "shade");
        var window = Window(info, "window", new Vector2(640, 430));
        window.AddComponent<pop_in>();
        Title(kit, window, TextId.UploadTitle, IconKind.Upload);

        FieldLabel(kit, window, TextId.YourName, 92);
        // The object's name is the last segment of the path constant, because the field is created
        // straight under the window. For the whole path to lead here, the earlier segments must
        // match the names of the parents built above. The placeholder is a plain string, hence
        // kit.English instead of a TextId.
        var user = Field(window, PanelPaths.WorkshopPanels.NameInput.Split('/')[^1], kit.English(TextId.UserNameHint), 126);
        // Send passes no text along: the controller learns both names only through these change
        // listeners, as the user types. A field left untouched makes no call, so the controller
        // keeps the value it had.
        user.onValueChanged.AddListener(cons.SetUserName);
        FieldLabel(kit, window, TextId.CreationName, 200);
        var name = Field(window, PanelPaths.WorkshopPanels.CreationNameInput.Split('/')[^1], kit.English(TextId.CreationNameHint), 234);
        name.onValueChanged.AddListener(cons.SetCreationName);

        // The row is placed with zero width and its buttons carry the widths: two of 230 and a gap
        // of 16 make 476, inside the 640 of the window. It stands 28 above the bottom edge, so it
        // starts 340 below the top, clear of the second field, which ends at 294.
        var buttons = Kit.Row(window, "buttons", 16, 62);
        Kit.Place(buttons, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(0, 62));
        // Escape is tied to the button that leaves the form, not to the one that sends.
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "cancel", TextId.Cancel, IconKind.Close, cons.SendCreationCansel)), 230);
        Kit.Width(kit.Button(buttons, "send", TextId.Send, IconKind.Upload, UiTheme.Primary, Color.White, cons.SendCreation), 230);

        // Kept at its path for the controller's binding; the upload form asks for the user's name itself.
        Kit.Hidden(workshop, PanelPaths.WorkshopPanels.UserInfo);
        Alert(kit, workshop, PanelPaths.WorkshopPanels.IdAllert, TextId.ForeignBlocksAlert, IconKind.User);
        Alert(kit, workshop, PanelPaths.WorkshopPanels.CountAllert, TextId.TooFewBlocksAlert, IconKind.Cube);

        var (sent, _, row) = kit.Dialog(workshop, PanelPaths.WorkshopPanels.Sent, TextId.UploadDone, IconKind.Check, UiTheme.Success, 600, 300);
        // Closing after a finished upload uses the same handler as cancelling the form and as the
        // OK of the alerts, so a change to SendCreationCansel affects all of these.
        Kit.Width(Kit.OnEscape(kit.QuietButton(row, "close", TextId.Close, IconKind.Close, cons.SendCreationCansel)), 210);
        Kit.Width(kit.Button(row, "share", TextId.Share, IconKind.Share, UiTheme.Primary, Color.White, cons.ShareCreation), 210);
        _ = sent;
    }

    /// <summary>
    /// An upload alert has one button, which also answers Escape. Its handler is fixed to
    /// SendCreationCansel, so use Notice for a message that has to close in another way.
    /// </summary>
    private static void Alert(Kit kit, GameObject parent, string name, TextId message, IconKind badge)
    {
        var (_, _, row) = kit.Dialog(parent, name, message, badge, UiTheme.Danger, 600, 300);
        Kit.Width(Kit.OnEscape(kit.Button(row, "ok", TextId.Ok, IconKind.Check, UiTheme.Primary, Color.White, kit.cons.SendCreationCansel)), 220);
    }

    /// <summary>
    /// Same layout as Alert, but the caller picks the colour and the close handler.
    /// </summary>
    private static void Notice(Kit kit, GameObject parent, string name, TextId message, IconKind badge, Color color, Action close)
    {
        var (_, _, row) = kit.Dialog(parent, name, message, badge, color, 600, 300);
        Kit.Width(Kit.OnEscape(kit.Button(row, "ok", TextId.Ok, IconKind.Check, UiTheme.Primary, Color.White, close)), 220);
    }

    /// <summary>
    /// Used for both the workshop and the link panels. It has no button and no Escape binding, so
    /// nothing inside it can close it: the code that shows it also has to hide it, on failure as
    /// well as on success.
    /// </summary>
    private static void WaitShade(Kit kit, GameObject parent, string name)
    {
        var shade = Kit.Hidden(parent, name);
        Ui.Shade(shade, "shade");
        var pill = Ui.Card(shade, "card");
        pill.cornerRadius = 30;
        Kit.Place(pill.gameObject, Centre, Vector2.Zero, new Vector2(300, 72));
        var ico = Ui.Image(pill.gameObject, "ico", Ui.Icon(kit.scene, IconKind.Refresh), UiTheme.Primary);
        ico.raycastTarget = false;
        Kit.Place(ico.gameObject, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(34, 34));
        var t = kit.Label(pill.gameObject, "Text", TextId.PleaseWait, 24, TextAnchor.MiddleLeft, Palette.Ink);
        // The icon spans 24 to 58 from the left edge, so the text starts at 74, 16 further on.
        // With 20 kept free on the right, 206 of the pill's 300 remain for the words.
        t.rectTransform.offsetMin = new Vector2(74, 0);
        t.rectTransform.offsetMax = new Vector2(-20, 0);
    }

    // ----- the listing -----

    private static void BuildListing(Kit kit, GameObject workshop)
    {
        var cons = kit.cons;
        // The window itself is the listing panel: the next and previous controls and the list are its children.
        var window = Window(workshop, PanelPaths.WorkshopPanels.List, ListSize);
        window.AddComponent<Modal>();
        // Window does not hide what it makes, so the listing is switched off by hand.
        window.SetActive(false);
        Title(kit, window, TextId.Workshop, IconKind.Globe);

        // The header: sorting, the two page turns and the close control, from the right edge inwards.
        var close = kit.RoundButton(window, "close", IconKind.Close, UiTheme.SurfaceAlt, Palette.Ink, cons.CloseBaseCreations);
        close.GetComponent<Panel>()!.shadowSize = 0;
        // From the right edge, close covers 16 to 68, next 96 to 148 and previous 156 to 208. The
        // wider gap of 28 sets closing apart from turning pages. All end 66 below the top, within
        // the 80 of the header.
        Kit.Place(close.gameObject, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(52, 52));
        Kit.OnEscape(close);
        var next = kit.RoundButton(window, PanelPaths.WorkshopPanels.Next, IconKind.ArrowRight, UiTheme.Primary, Color.White, cons.CreationsListNextPage);
        Kit.Place(next.gameObject, new Vector2(1, 1), new Vector2(-96, -14), new Vector2(52, 52));
        var prev = kit.RoundButton(window, PanelPaths.WorkshopPanels.Prev, IconKind.ArrowLeft, UiTheme.Primary, Color.White, cons.CreatinsListPrevPage);
        Kit.Place(prev.gameObject, new Vector2(1, 1), new Vector2(-156, -14), new Vector2(52, 52));
        var sorts = Kit.Row(window, "sort", 10, 52);
        Kit.Place(sorts, Centre, Vector2.Zero, new Vector2(0, 52));
        var srt = sorts.RectTransform();
        // These values replace the centred anchor given just above: the row hangs from the middle
        // of the top edge, level with the round buttons.
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 1);
        srt.pivot = new Vector2(0.5f, 1);
        srt.anchoredPosition = new Vector2(0, -14);
        // The first string names the object and the one in the lambda is the sort key the
        // controller receives. The key is spelled "data" although the button sorts by newest; it
        // must stay as SortDatabase expects it.
        Kit.Width(kit.QuietButton(sorts, "data", TextId.SortNewest, IconKind.Refresh, () => cons.SortDatabase("data")), 190);
        Kit.Width(kit.QuietButton(sorts, "rating", TextId.SortTopRated, IconKind.Star, () => cons.SortDatabase("rating")), 190);

        // The grid of cards; the list container's path is what the controller paints into.
        var back = Ui.Panel(window, "creations_list", UiTheme.SurfaceAlt, 18);
        back.raycastTarget = false;
        back.rectTransform.offsetMin = new Vector2(8, 8);
        back.rectTransform.offsetMax = new Vector2(-8, -HeaderHeight);
        var grid = Ui.Element(back.gameObject, "list");
        // The list keeps the size of its panel instead of growing with its cards, as it does not
        // scroll; further creations go on other pages.
        var layout = Ui.Arrange(grid, LayoutKind.Grid, CardGap, fitContent: false);
        layout.cellSize = CardSize;
        layout.spacing = new Vector2(CardGap, CardGap);
        layout.padding = Padding.All(GridPadding);
        // Keeps cards at cellSize. The fixed offsets inside a card are worked out for 226 by 286
        // and would not fit a stretched one.
        layout.stretchChildren = false;

        // A sibling of the card area, made after it so that it lies on top, and off until there is
        // nothing to list. The icon covers 4 to 76 above the centre and the text 8 to 52 below it.
        var none = Ui.Element(window, PanelPaths.WorkshopPanels.NoCreations);
        var nico = Ui.Image(none, "ico", Ui.Icon(kit.scene, IconKind.Globe), UiTheme.Primary);
        nico.raycastTarget = false;
        Kit.Place(nico.gameObject, Centre, new Vector2(0, 40), new Vector2(72, 72));
        var nt = kit.Label(none, "Text", TextId.NoWorkshopCreations, 26, TextAnchor.MiddleCenter, Palette.Slate);
        Kit.Place(nt.gameObject, Centre, new Vector2(0, -30), new Vector2(700, 44));
        none.SetActive(false);
    }

    /// <summary>One card of the listing: the icon large, then name, creator and date, the votes and the download control.</summary>
    private static GameObject BuildEntryTemplate(Kit kit)
    {
        var scene = kit.scene;
        // Made without a parent, so its UI layer and its size are set here rather than taken from
        // a panel.
        var entry = scene.CreateTemplate("workshop_creation_load_button");
        entry.layer = LayerNames.UI;
        entry.RectTransform().sizeDelta = CardSize;
        var card = entry.AddComponent<Panel>();
        card.color = UiTheme.Surface;
        card.cornerRadius = 16;
        card.shadowSize = 8;
        entry.AddComponent<database_construction_button>().cons = kit.cons;
        // The component has to be on the card before the buttons are made, because their handlers
        // are methods of this instance.
        var b = entry.GetComponent<database_construction_button>()!;

        var frame = Ui.Panel(entry, "frame", UiTheme.Track, 12);
        frame.raycastTarget = false;
        // Offsets count from the bottom left corner: the frame runs from 156 to 276 of the card's
        // 286, so it is 120 high with 10 free above. The picture below uses the same rectangle.
        frame.rectTransform.offsetMin = new Vector2(10, CardSize.Y - 130);
        frame.rectTransform.offsetMax = new Vector2(-10, -10);
        // Starts without an image, to be filled in per creation. As the aspect is kept, a picture
        // of another shape leaves strips where the frame shows through.
        var ico = Ui.Image(entry, "ico", null, Color.White);
        ico.raycastTarget = false;
        ico.preserveAspect = true;
        ico.cornerRadius = 10;
        ico.rectTransform.offsetMin = new Vector2(10, CardSize.Y - 130);
        ico.rectTransform.offsetMax = new Vector2(-10, -10);

        var share = kit.RoundButton(entry, "share", IconKind.Share, new Color(1, 1, 1, 0.92f), UiTheme.Primary, b.ShareCreation);
        // Both corner buttons sit 6 inside the picture's edges, and are created after it so that
        // they are drawn over it and can be clicked.
        Kit.Place(share.gameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(42, 42));
        // Relies on RoundButton giving its icon child the name "ico"; another name would fail here
        // with a null reference. An inset of 10 on each side leaves an icon of 22 in the 42
        // button.
        share.transform.Find("ico")!.gameObject.RectTransform().Stretch(10);
        var remove = kit.RoundButton(entry, "remove", IconKind.Trash, UiTheme.Danger, Color.White, b.RemoveCration);
        Kit.Place(remove.gameObject, new Vector2(0, 1), new Vector2(16, -16), new Vector2(42, 42));
        remove.transform.Find("ico")!.gameObject.RectTransform().Stretch(10);
        // Removal is off by default, so a card offers it only if other code switches it on.
        remove.gameObject.SetActive(false);

        // The last two numbers are the distance from the card's top and the height: 136 to 166,
        // 166 to 190 and 190 to 210. The rows touch without overlapping, and the controls at the
        // bottom begin at 232.
        Line(entry, "name", 23, Palette.Ink, 136, 30);
        Line(entry, "creator", 18, Palette.Slate, 166, 24);
        Line(entry, "date", 15, UiTheme.TextMuted, 190, 20);

        // The votes: minus, the rating, plus.
        var rating = Ui.Element(entry, "rating");
        // The 144 hold 44 for minus, 48 for the number and 44 for plus, with gaps of 4. The block
        // ends at 154 across the card and the download button starts at 164.
        Kit.Place(rating, Vector2.Zero, new Vector2(10, 10), new Vector2(144, 44));
        var minus = VoteButton(kit, rating, "-", IconKind.Minus, b.VoteDown);
        Kit.Place(minus.gameObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var pill = Ui.Panel(rating, "back", Palette.Ink, 12);
        pill.raycastTarget = false;
        Kit.Place(pill.gameObject, Centre, Vector2.Zero, new Vector2(48, 36));
        var r = Ui.Text(pill.gameObject, "r", "0", 20, TextAnchor.MiddleCenter, Color.White);
        // A long number is shrunk to stay on one line in the pill, instead of breaking into a
        // second one.
        r.shrinkToFit = true;
        r.wrap = false;
        r.rectTransform.Stretch(2);
        var plus = VoteButton(kit, rating, "+", IconKind.Plus, b.VoteUp);
        Kit.Place(plus.gameObject, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(44, 44));

        var download = kit.RoundButton(entry, "download", IconKind.Download, UiTheme.Primary, Color.White, b.DownloadCreation);
        Kit.Place(download.gameObject, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(52, 44));
        download.GetComponent<Panel>()!.cornerRadius = 14;
        download.transform.Find("ico")!.gameObject.RectTransform().Stretch(9);
        return entry;
    }

    // A vote control: its panel takes the vote's colour (white, green or red), so its icon is dark and it has an edge.
    private static Button VoteButton(Kit kit, GameObject parent, string name, IconKind icon, Action op)
    {
        var b = kit.RoundButton(parent, name, icon, Color.White, Palette.Ink, op);
        var p = b.GetComponent<Panel>()!;
        p.borderWidth = 2;
        p.borderColor = new Color(0.15f, 0.2f, 0.3f, 0.25f);
        p.shadowSize = 0;
        b.transform.Find("ico")!.gameObject.RectTransform().Stretch(12);
        return b;
    }

    /// <summary>
    /// Adds an empty text row, to be filled per creation, measured down from the card's top edge.
    /// The anchors span the card's width, so sizeDelta.X is a difference: -28 leaves 198 of 226, 14
    /// on each side. The distance is negated because y grows upwards.
    /// </summary>
    private static void Line(GameObject parent, string name, float size, Color color, float top, float height)
    {
        var t = Ui.Text(parent, name, "", size, TextAnchor.MiddleLeft, color);
        t.shrinkToFit = true;
        t.wrap = false;
        t.raycastTarget = false;
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        rt.sizeDelta = new Vector2(-28, height);
    }

    // ----- a creation from a link -----

    private static void BuildLink(Kit kit, GameObject link)
    {
        var cons = kit.cons;
        var root = Ui.Element(link, PanelPaths.LinkPanels.Window);
        Ui.Shade(root, "shade");
        var window = Window(root, PanelPaths.LinkPanels.Card, new Vector2(620, 560));
        window.AddComponent<pop_in>();
        var title = kit.Label(window, "title", TextId.SharedCreation, 24, TextAnchor.MiddleCenter, Palette.Slate);
        Kit.Place(title.gameObject, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(560, 34));
        var frame = Ui.Panel(window, "frame", UiTheme.Track, 16);
        frame.raycastTarget = false;
        Kit.Place(frame.gameObject, new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(420, 252));
        var ico = Ui.Image(window, "ico", null, Color.White);
        ico.raycastTarget = false;
        ico.cornerRadius = 12;
        // Lies 6 below the frame's top and 10 in from its sides, so the frame shows as a border
        // around the picture.
        Kit.Place(ico.gameObject, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(400, 240));
        var name = Ui.Text(window, "name", "", 32, TextAnchor.MiddleCenter, Palette.Ink);
        name.shrinkToFit = true;
        name.wrap = false;
        Kit.Place(name.gameObject, new Vector2(0.5f, 1), new Vector2(0, -334), new Vector2(560, 44));
        var creator = Ui.Text(window, "creator", "", 22, TextAnchor.MiddleCenter, Palette.Slate);
        creator.shrinkToFit = true;
        creator.wrap = false;
        Kit.Place(creator.gameObject, new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(560, 30));
        var buttons = Kit.Row(window, "buttons", 16, 62);
        Kit.Place(buttons, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(0, 62));
        Kit.Width(Kit.OnEscape(kit.QuietButton(buttons, "cancel", TextId.Cancel, IconKind.Close, cons.CanselLoadFromID)), 230);
        Kit.Width(kit.Button(buttons, "load", TextId.LoadIntoScene, IconKind.Download, UiTheme.Primary, Color.White, cons.LoadCreationFromID), 230);
        // Only the link window is switched off, not its parent, so the wait shade beside it can be
        // shown while the window is hidden. The shade is made afterwards and so lies over the
        // window when both are on.
        root.SetActive(false);
        WaitShade(kit, link, PanelPaths.LinkPanels.WaitShade);
    }

    // ----- sharing -----

    private static void BuildShare(Kit kit, GameObject root)
    {
        var panel = Kit.Hidden(root, PanelPaths.LinkPanels.Share);
        Ui.Shade(panel, "shade");
        // Added before the buttons, whose handlers are methods of this sheet. Its references to
        // the text, picture and note are filled at the end, once those exist, so none of its
        // methods may rely on them before that.
        var sheet = panel.AddComponent<share_panel>();
        var window = Window(panel, "window", new Vector2(680, 520));
        window.AddComponent<pop_in>();
        Title(kit, window, TextId.ShareCreation, IconKind.Share);
        var close = kit.RoundButton(window, "close", IconKind.Close, UiTheme.SurfaceAlt, Palette.Ink, sheet.Close);
        close.GetComponent<Panel>()!.shadowSize = 0;
        Kit.Place(close.gameObject, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(52, 52));
        Kit.OnEscape(close);

        var frame = Ui.Panel(window, "frame", UiTheme.Track, 14);
        frame.raycastTarget = false;
        Kit.Place(frame.gameObject, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(320, 192));
        var ico = Ui.Image(window, "ico", null, Color.White);
        ico.raycastTarget = false;
        ico.cornerRadius = 10;
        Kit.Place(ico.gameObject, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(310, 184));

        var field = Ui.Panel(window, "link", UiTheme.SurfaceAlt, 14);
        field.borderWidth = 2;
        field.raycastTarget = false;
        Kit.Place(field.gameObject, new Vector2(0.5f, 1), new Vector2(0, -296), new Vector2(600, 56));
        var text = Ui.Text(field.gameObject, "Text", "", 22, TextAnchor.MiddleCenter, Palette.Ink);
        // A link is kept on one line and shrunk to the 576 left between the insets of 12, so it
        // can be read whole.
        text.shrinkToFit = true;
        text.wrap = false;
        text.rectTransform.Stretch(12);
        var note = kit.Label(window, "copied", TextId.LinkCopied, 19, TextAnchor.MiddleCenter, UiTheme.Success);
        Kit.Place(note.gameObject, new Vector2(0.5f, 1), new Vector2(0, -358), new Vector2(600, 28));
        // Hidden until a copy has been made; the sheet gets the object itself, so it can switch
        // the note on and off.
        note.gameObject.SetActive(false);

        var buttons = Kit.Row(window, "buttons", 14, 62);
        Kit.Place(buttons, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(0, 62));
        // Three widths and two gaps of 14 make 628 of the window's 680. A longer label or a fourth
        // button needs a wider window.
        Kit.Width(kit.Button(buttons, "copy", TextId.CopyLink, IconKind.Copy, UiTheme.Primary, Color.White, sheet.CopyLink), 200);
        Kit.Width(kit.QuietButton(buttons, "email", TextId.Email, IconKind.Share, sheet.Email), 170);
        Kit.Width(kit.QuietButton(buttons, "browser", TextId.OpenInBrowser, IconKind.Globe, sheet.OpenInBrowser), 230);

        sheet.link_text = text;
        sheet.ico = ico;
        sheet.copied_note = note.gameObject;
    }

    // ----- pieces -----

    private static GameObject Window(GameObject parent, string name, Vector2 size)
    {
        var card = Ui.Card(parent, name);
        card.color = Color.White;
        card.cornerRadius = 24;
        card.shadowSize = 28;
        // The size is fixed and centred, whatever the parent measures. Callers place their content
        // against these edges.
        Kit.Place(card.gameObject, Centre, Vector2.Zero, size);
        return card.gameObject;
    }

    private static void Title(Kit kit, GameObject window, TextId id, IconKind icon)
    {
        var disc = Ui.Panel(window, "badge", UiTheme.Primary, 1000, 0);
        disc.raycastTarget = false;
        // The disc ends at 70 from the left and the title starts at 84. The title's 420 is fixed,
        // so it reaches 504 in every window, and a narrower window has to allow for that.
        Kit.Place(disc.gameObject, new Vector2(0, 1), new Vector2(22, -16), new Vector2(48, 48));
        var img = Ui.Image(disc.gameObject, "ico", Ui.Icon(kit.scene, icon), Color.White);
        img.raycastTarget = false;
        img.rectTransform.Stretch(11);
        var t = kit.Label(window, "title", id, 30, TextAnchor.MiddleLeft, Palette.Ink);
        Kit.Place(t.gameObject, new Vector2(0, 1), new Vector2(84, -16), new Vector2(420, 48));
    }

    private static void FieldLabel(Kit kit, GameObject window, TextId id, float top)
    {
        // The id is part of the name, so two labels in one window can be told apart.
        var t = kit.Label(window, "label_" + id, id, 21, TextAnchor.MiddleLeft, Palette.Slate);
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        // Subtracted from the window's width: in the 640 upload form the label is 576 wide, 32 in
        // from each side. The fields use -56 and so begin 4 further out.
        rt.sizeDelta = new Vector2(-64, 30);
    }

    private static InputField Field(GameObject window, string name, string placeholder, float top)
    {
        var f = Ui.InputField(window, name, placeholder, 26);
        // Both the user's name and the creation's name get this one limit, which is shared with
        // the workshop's layout constants; change it there, not here.
        f.characterLimit = WorkshopLayout.MaxNameLength;
        var rt = f.gameObject.RectTransform();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        rt.sizeDelta = new Vector2(-56, 60);
        return f;
    }
}
