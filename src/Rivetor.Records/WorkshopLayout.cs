namespace Rivetor.Records;

/// <summary>
/// Where the workshop keeps things, shared by the game's client and the workshop server: the database node of the
/// listing, the storage folder of the files, the creation ids and the 64-bit date form of the listing records.
/// </summary>
public static class WorkshopLayout
{
    /// <summary>The database node with one child per uploaded creation, keyed by its id.</summary>
    public const string ListingNode = "constructions_users";
    public const string RatingKey = "rating";
    /// <summary>The storage folder holding "id/id.dat" (the creation record) and "id/id.jpg" (its icon).</summary>
    public const string FilesFolder = "datas_new";
    public const string IdAlphabet = RecordLimits.IdAlphabet;
    public const int IdLength = 20;
    /// <summary>The longest creation name or creator name a listing record may carry.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Whether <paramref name="id"/> is a creation id: exactly 20 characters of the 62-character alphabet.</summary>
    public static bool IsCreationId(string? id)
    {
        if (id is not { Length: IdLength }) return false;
        foreach (char c in id)
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'))) return false;
        return true;
    }

    /// <summary>The storage object name of the creation record of <paramref name="id"/>: "datas_new/id/id.dat".</summary>
    public static string RecordObject(string id) => FilesFolder + "/" + id + "/" + id + ".dat";

    /// <summary>The storage object name of the icon of <paramref name="id"/>: "datas_new/id/id.jpg".</summary>
    public static string IconObject(string id) => FilesFolder + "/" + id + "/" + id + ".jpg";

    private const long LocalMark = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>
    /// The stored date form: bit 63 set (a value taken from local time), bit 62 clear, bits 0 to 61 the instant as
    /// UTC ticks. Stored values are negative, and a later instant has the larger stored value.
    /// </summary>
    public static long ToStoredDate(DateTimeOffset instant) => LocalMark | (instant.UtcTicks & TicksMask);

    /// <summary>The instant of a stored date, as UTC; values past the last representable instant read as that instant.</summary>
    public static DateTime FromStoredDate(long stored) => new(Math.Min(stored & TicksMask, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
}
