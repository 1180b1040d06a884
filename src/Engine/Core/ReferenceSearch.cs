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

    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }
}
