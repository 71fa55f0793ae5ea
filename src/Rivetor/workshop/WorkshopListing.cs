using System.Text.Json;

namespace Rivetor.Workshop;

/// <summary>Reading and ordering the workshop listing.</summary>
public static class WorkshopListing
{
    /// <summary>
    /// The listing node's JSON (null, or an object of records keyed by creation id) as records in delivered order:
    /// rating ascending, equal ratings by key. Each record's creation_id is its key. Children whose key is not a
    /// creation id or whose value is not a listing record are left out and reported to <paramref name="skipped"/>;
    /// a reply that is not JSON, or not null or an object, raises <see cref="WorkshopException"/>.
    /// </summary>
    public static List<CreationInfo> Parse(byte[] json, Action<string>? skipped = null) => WorkshopClient.ParseJson(json, root =>
    {
        var list = new List<CreationInfo>();
        if (root.ValueKind == JsonValueKind.Null) return list;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"The listing is a JSON object, not {root.ValueKind}.");
        foreach (var child in root.EnumerateObject())
        {
            if (!WorkshopLayout.IsCreationId(child.Name))
            {
                skipped?.Invoke($"Listing entry '{WorkshopClient.Shorten(child.Name)}' left out: its key is not a creation id.");
                continue;
            }
            try
            {
                var info = CreationInfo.Read(child.Value);
                info.creation_id = child.Name;
                list.Add(info);
            }
            catch (FormatException e) { skipped?.Invoke($"Listing entry {child.Name} left out: {e.Message}"); }
        }
        list.Sort(static (a, b) => a.rating != b.rating ? a.rating.CompareTo(b.rating) : string.CompareOrdinal(a.creation_id, b.creation_id));
        return list;
    });

    /// <summary>
    /// Orders the listing highest key first by exchanging: for each position i, every later position j in turn, and
    /// whenever i's key is smaller than j's the two change places. Equal keys are never exchanged directly, so the
    /// order of equal entries is not kept (players see exactly this order). <see cref="BaseSortType.data"/> sorts by
    /// the stored date value (newest first), <see cref="BaseSortType.rating"/> by rating.
    /// </summary>
    public static void ExchangeSort(List<CreationInfo> list, BaseSortType by)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (by == BaseSortType.rating) ExchangeSort(items, static c => c.rating);
        else ExchangeSort(items, static c => c.date_creation);
    }

    private static void ExchangeSort(Span<CreationInfo> items, Func<CreationInfo, long> key)
    {
        var keys = new long[items.Length];
        for (int k = 0; k < items.Length; k++) keys[k] = key(items[k]);
        for (int i = 0; i < items.Length; i++)
            for (int j = i + 1; j < items.Length; j++)
            {
                if (keys[i] >= keys[j]) continue;
                (items[i], items[j]) = (items[j], items[i]);
                (keys[i], keys[j]) = (keys[j], keys[i]);
            }
    }
}
