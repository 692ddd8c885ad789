namespace Tunelark.Platform;

/// <summary>
/// Removal by reference from registries and lists of live objects. <see cref="List{T}.Remove"/> compares through the type's
/// default equality comparer, which the runtime makes on its first use for each type: the first object of a kind
/// removed in play would allocate it in that frame.
/// </summary>
public static class SameItemLists
{
    /// <summary>Removes the first entry that is <paramref name="item"/> itself; false when there is none.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
