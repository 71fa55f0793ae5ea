/*
 * Fills one row's child widgets from a DBButonData record and passes the player's clicks to the
 * scene's constructor by the record's id. InitButton looks the widgets up and stores the record;
 * ShowRating then redraws the count and the vote colours from that record. A click on a vote only
 * sends the request, and the shown numbers change when ChangeRating is called. Widgets that are
 * not found are skipped.
 */
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>
/// One entry of the workshop listing: the creation's icon, name, creator, date and rating, the two vote controls
/// (coloured by this player's vote), share, download, and remove (shown only to the workshop's administrators).
/// </summary>
public sealed class database_construction_button : Component
{
    public static readonly Color NoVoteColor = new(1, 1, 1, 1);
    public static readonly Color DownColor = new(1, 0, 0, 1);
    public static readonly Color UpColor = new(0, 1, 0, 1);

    public Text? cons_name_text;
    public Text? creator_name_text;
    public Text? date_creation_text;
    public Image? ico;
    public Text? rating_text;
    public Graphic? pluse_button;
    public Graphic? minuse_button;
    public DBButonData button_data = new();
    public constructor? cons;

    protected override void Start()
    {
        // A constructor assigned beforehand is kept; the search also covers inactive objects, and
        // finding none leaves the share, download and vote calls doing nothing.
        cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        // Removing needs the workshop's admin token, so the control shows only where that token is set.
        var remove = transform.Find("remove")?.gameObject;
        remove?.SetActive(!string.IsNullOrEmpty(scene.Settings.GetString(Rivetor.Workshop.WorkshopConnection.TokenSetting)));
    }

    public void InitButton(DBButonData data)
    {
        // Paths are relative to this object, so renaming a child in the row leaves its field null
        // and that part unfilled.
        cons_name_text = Child<Text>("name");
        creator_name_text = Child<Text>("creator");
        date_creation_text = Child<Text>("date");
        ico = Child<Image>("ico");
        rating_text = Child<Text>("rating/back/r");
        pluse_button = Child<Graphic>("rating/+");
        minuse_button = Child<Graphic>("rating/-");
        button_data = data;
        if (cons_name_text != null) cons_name_text.text = data.cons_name;
        if (creator_name_text != null) creator_name_text.text = data.creator_name;
        if (date_creation_text != null) date_creation_text.text = data.date_cretion;
        if (ico != null)
        {
            ico.sprite = data.ico;
            ico.preserveAspect = true;
        }
        ShowRating();
    }

    private T? Child<T>(string path) where T : Component => transform.Find(path)?.gameObject.GetComponent<T>();

    private void ShowRating()
    {
        if (rating_text != null) rating_text.text = button_data.rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pluse_button != null) pluse_button.color = button_data.vote > 0 ? UpColor : NoVoteColor;
        if (minuse_button != null) minuse_button.color = button_data.vote < 0 ? DownColor : NoVoteColor;
    }

    /// <summary>The "rating/+" control.</summary>
    public void VoteUp() => RatingChange(1);

    /// <summary>The "rating/-" control.</summary>
    public void VoteDown() => RatingChange(-1);

    public void RatingChange(int i) => cons?.DBConstructionRatingChange(button_data.id, i, this);

    /// <summary>
    /// The vote is also the step added to the count: a rating of 5 with v = -1 becomes 4, and the
    /// minus control turns red.
    /// </summary>
    public void ChangeRating(int v)
    {
        button_data.rating += v;
        button_data.vote = v;
        ShowRating();
    }

    /// <summary>
    /// Prefers the picture on show and falls back to the record's when the row has no icon widget
    /// or sprite.
    /// </summary>
    public void ShareCreation() => cons?.ShareCreationFromBase(button_data.id, ico?.sprite ?? button_data.ico);

    public void DownloadCreation() => cons?.DownloadConstruction(button_data.id);

    public void RemoveCration()
    {
        cons?.RemoveDBCreation(button_data.id);
        scene.Destroy(gameObject);
    }
}
