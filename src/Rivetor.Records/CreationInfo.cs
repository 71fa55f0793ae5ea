using System.Text.Json;

namespace Rivetor.Records;

/// <summary>
/// The workshop's listing record of one uploaded creation, stored as a JSON object with the keys in field order.
/// </summary>
public class CreationInfo
{
    public string name = "";
    /// <summary>Upload instant in the workshop's 64-bit date form (<see cref="WorkshopLayout.ToStoredDate"/>).</summary>
    public long date_creation;
    public string creator_name = "";
    public int rating;
    /// <summary>Empty on upload; set to the record's key whenever a record is read.</summary>
    public string creation_id = "";

    /// <summary>Writes the record as a JSON object: name, date_creation, creator_name, rating, creation_id.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteNumber("date_creation", date_creation);
        w.WriteString("creator_name", creator_name);
        w.WriteNumber("rating", rating);
        w.WriteString("creation_id", creation_id);
        w.WriteEndObject();
    }

    public byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a record from a JSON object: keys present fill their fields, absent ones keep the defaults, unknown ones
    /// are ignored. A value that is not an object, or a known key of the wrong type, raises <see cref="FormatException"/>.
    /// </summary>
    public static CreationInfo Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"A listing record is a JSON object, not {e.ValueKind}.");
        var info = new CreationInfo();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": info.name = Text(p); break;
                case "creator_name": info.creator_name = Text(p); break;
                case "creation_id": info.creation_id = Text(p); break;
                case "date_creation": info.date_creation = WholeNumber(p, long.MinValue, long.MaxValue); break;
                case "rating": info.rating = (int)WholeNumber(p, int.MinValue, int.MaxValue); break;
            }
        }
        return info;
    }

    private static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException($"\"{p.Name}\" is {p.Value.ValueKind}, not text.");

    /// <summary>A JSON number with no fraction in the given range (written as 5 or 5.0).</summary>
    public static long WholeNumber(JsonProperty p, long min, long max) =>
        TryWholeNumber(p.Value, min, max, out long v) ? v : throw new FormatException($"\"{p.Name}\" is not a whole number in range.");

    public static bool TryWholeNumber(JsonElement e, long min, long max, out long value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt64(out value)) return value >= min && value <= max;
        if (e.TryGetDouble(out double d) && Math.Floor(d) == d && d >= min && d <= max && d is > -9.2e18 and < 9.2e18)
        {
            value = (long)d;
            return true;
        }
        return false;
    }
}
