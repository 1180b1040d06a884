using System.Collections.Generic;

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
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) return i;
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
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
