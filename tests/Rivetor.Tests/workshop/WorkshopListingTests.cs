/*
 * Checks the listing's parsing, sorting, date and id rules and the reading of the settings by
 * direct calls, with no server and no frames. Parse returns the entries with the lowest rating
 * first, while ExchangeSort reorders a list in place with the highest key first.
 */
using System.Text;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>The listing's record form, its date form, its orders, and the workshop settings.</summary>
public sealed class WorkshopListingTests
{
    private static CreationInfo Info(string id, int rating, long date = 0) => new() { creation_id = id, name = id, rating = rating, date_creation = date };

    /// <summary>
    /// Equal keys may change places, and these rows fix how. In A1 B1 C2 the first place goes to C
    /// by exchange with A, which lands last: C B A, where a stable sort would give C A B. Keys are
    /// one digit, as only an entry's second character is read.
    /// </summary>
    [Theory]
    [InlineData(BaseSortType.rating, "A1 B2 C1 D2", "B D C A")]
    [InlineData(BaseSortType.rating, "A1 B1 C2", "C B A")]
    [InlineData(BaseSortType.rating, "A3 B2 C1", "A B C")]
    [InlineData(BaseSortType.data, "A1 B3 C2", "B C A")]
    public void The_exchange_sort_puts_the_highest_key_first_and_equal_keys_as_exchanging_leaves_them(BaseSortType by, string entries, string expected)
    {
        // Each entry is a name and a key; the key is the rating or the stored date.
        var list = entries.Split(' ').Select(e => by == BaseSortType.rating ? Info(e[..1], e[1] - '0') : Info(e[..1], 0, e[1] - '0')).ToList();
        WorkshopListing.ExchangeSort(list, by);
        Assert.Equal(expected, string.Join(" ", list.Select(c => c.name)));
    }

    [Fact]
    public void The_listing_is_read_in_rating_order_then_by_key_with_each_id_set_from_its_key()
    {
        string Entry(char c, int rating) => $"\"{new string(c, 20)}\":{{\"name\":\"{c}\",\"rating\":{rating}}}";
        // B and C with rating 1 come before A and D with 2, and the key decides between equals,
        // whatever the order in the text.
        var list = WorkshopListing.Parse(Encoding.UTF8.GetBytes("{" + string.Join(",", Entry('D', 2), Entry('C', 1), Entry('A', 2), Entry('B', 1)) + "}"));
        Assert.Equal(["B", "C", "A", "D"], list.Select(c => c.name));
        Assert.All(list, c => Assert.Equal(new string(c.name[0], 20), c.creation_id));
        Assert.All(list, c => Assert.Equal(("", 0L), (c.creator_name, c.date_creation)));
        Assert.Empty(WorkshopListing.Parse("null"u8.ToArray()));
    }

    [Fact]
    public void A_record_is_written_with_its_keys_in_order()
    {
        var json = Encoding.UTF8.GetString(new CreationInfo { name = "Car", date_creation = -5, creator_name = "Ann", rating = 1 }.ToJson());
        Assert.Equal("{\"name\":\"Car\",\"date_creation\":-5,\"creator_name\":\"Ann\",\"rating\":1,\"creation_id\":\"\"}", json);
    }

    [Fact]
    public void The_date_form_marks_local_time_keeps_utc_ticks_and_grows_with_time()
    {
        var instant = new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.FromHours(3));
        long stored = WorkshopLayout.ToStoredDate(instant);
        // The two top bits carry the kind: the set sign bit makes the number negative, and with
        // bit 62 clear it marks local time. The ticks below are in UTC, 6:30 for 9:30 at +3 hours,
        // so a later instant is a larger number even though both are negative.
        Assert.True(stored < 0);
        Assert.Equal(0, stored & (1L << 62));
        Assert.Equal(instant.UtcDateTime, WorkshopLayout.FromStoredDate(stored));
        Assert.True(WorkshopLayout.ToStoredDate(instant.AddSeconds(1)) > stored);
        // -1 has its tick bits all set, more than a DateTime can hold, and comes back as the
        // largest date.
        Assert.Equal(DateTime.MaxValue, WorkshopLayout.FromStoredDate(-1));
    }

    /// <summary>
    /// The last row is also twenty characters long, so it is refused for its dots and percent
    /// signs, not its length; é shows that a letter outside ASCII does not count.
    /// </summary>
    [Theory]
    [InlineData("AbCdEfGhIjKlMnOpQr12", true)]
    [InlineData("AbCdEfGhIjKlMnOpQr1", false)]
    [InlineData("AbCdEfGhIjKlMnOpQr123", false)]
    [InlineData("AbCdEfGhIjKlMnOpQr1/", false)]
    [InlineData("AbCdEfGhIjKlMnOpQr1é", false)]
    [InlineData("..%2F..%2Fadmin.json", false)]
    public void Ids_are_twenty_letters_and_digits(string id, bool valid) => Assert.Equal(valid, WorkshopLayout.IsCreationId(id));

    [Fact]
    public void The_settings_give_the_storage_address_bucket_and_token()
    {
        using var scene = new Rivetor.Engine.Scene();
        scene.Settings.SetString(WorkshopConnection.UrlSetting, "https://db.example/");
        scene.Settings.SetString(WorkshopConnection.StorageUrlSetting, "https://files.example");
        scene.Settings.SetString(WorkshopConnection.BucketSetting, "mine");
        scene.Settings.SetString(WorkshopConnection.TokenSetting, "t0ken");
        var e = WorkshopConnection.FromSettings(scene.Settings, null)!;
        Assert.Equal(("https://db.example/", "https://files.example/", "mine", "t0ken"), (e.Database.AbsoluteUri, e.Storage.AbsoluteUri, e.Bucket, e.Token));
    }
}
