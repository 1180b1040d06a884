using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace SkylineSwing.Engine;

/// <summary>
/// Finding an object in a list by identity. List.Remove and Contains go through the virtual Equals of each
/// entry; the hierarchy's lists (children, scene roots) hold hundreds of entries and change on every re-parent,
/// so they compare references instead. Searching from the back finds the most recently added entries first.
/// </summary>
internal static class ReferenceSearch
{
    public static int LastIndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Removes an entry that is in the list at most once, looking first at the front (a holder emptied in
    /// order) and then from the back (the entries added last, as a pool's idle objects are).
    /// </summary>
    public static bool RemoveUnique<T>(List<T> list, T item) where T : class
    {
        int hint = 0;
        return RemoveUnique(list, item, ref hint);
    }

    /// <summary>
    /// As above, looking first at <paramref name="hint"/>, where the last removal from this list was: entries taken
    /// out one after another in list order (a pool handing out the idle objects at its end) each sit where the
    /// one before them was. The hint is moved to where this one was found.
    /// </summary>
    public static bool RemoveUnique<T>(List<T> list, T item, ref int hint) where T : class
    {
        int n = list.Count;
        if (n == 0) return false;
        int i;
        if ((uint)hint < (uint)n && ReferenceEquals(list[hint], item)) i = hint;
        else if (ReferenceEquals(list[0], item)) i = 0;
        else if ((i = LastIndexOf(list, item)) < 0) return false;
        list.RemoveAt(i);
        hint = i;
        return true;
    }

    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }
}
