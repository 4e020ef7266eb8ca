namespace Talmor.Common;

static class RecentList
{
    /// <summary>Records for checks and diagnostics keep only their latest entries, so a long session cannot grow them without end.</summary>
    public const int Capacity = 1000;

    public static void AddRecent<T>(this List<T> list, T item)
    {
        if (list.Count >= Capacity) list.RemoveAt(0);
        list.Add(item);
    }
}
