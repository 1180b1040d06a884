using System;

namespace SkylineSwing.Engine;

/// <summary>
/// The draw order kept from one frame to the next. From frame to frame most renderers keep their place in the
/// order (the city stands still, the camera slides along it), so each camera remembers where every renderer
/// stood last frame, and this frame's items start from those places: an insertion pass then puts right the few
/// that moved, and the renderers new to the view are put in by binary search. When that fails (everything moved
/// at once), the full sort runs for a few frames before the kept order is tried again. The order is the one the full
/// sort gives: (packed key, enable order) is a total order, since no two renderers share an enable order, so
/// whatever the items start from, the sorted result is the same.
/// </summary>
internal sealed partial class RenderSystem
{
    private struct SortEntry
    {
        public ulong key;
        public int sequence;
        public int item;

        public readonly bool Before(in SortEntry other) => key < other.key || (key == other.key && sequence < other.sequence);
    }

    /// <summary>One camera's last order: the place each renderer (by registry index) had in it, or -1.</summary>
    private sealed class KeptOrder
    {
        public Camera? camera;
        public int[] rank = Array.Empty<int>();
        public int count;
        // After a frame whose order could not be repaired cheaply (everything moving at once), the next
        // 1, 3, 7, 15 or 31 frames go straight to the full sort before the kept order is tried again.
        public int misses, skip;
    }

    // More than this many renderers new to the view in one frame (the first frame, a cut to another place):
    // one full sort is cheaper than inserting each.
    private const int MaxInserted = 48;

    private SortEntry[] _order = new SortEntry[256];
    // The full sort's keys and item indices.
    private ulong[] _keys = new ulong[256];
    private int[] _drawOrder = new int[256];
    private int[] _slots = Array.Empty<int>(); // every slot -1 between frames
    private int[] _inserted = new int[MaxInserted];
    private KeptOrder[] _kept = Array.Empty<KeptOrder>();

    private KeptOrder KeptFor(int cameraSlot, Camera camera)
    {
        if (_kept.Length <= cameraSlot)
        {
            int old = _kept.Length;
            Array.Resize(ref _kept, cameraSlot + 1);
            for (int i = old; i < _kept.Length; i++) _kept[i] = new KeptOrder();
        }
        var kept = _kept[cameraSlot];
        if (!ReferenceEquals(kept.camera, camera))
        {
            kept.camera = camera;
            kept.count = 0;
            kept.misses = kept.skip = 0;
        }
        if (kept.rank.Length < _renderers.Capacity)
        {
            int old = kept.rank.Length;
            Array.Resize(ref kept.rank, Math.Max(_renderers.Capacity, 16));
            Array.Fill(kept.rank, -1, old, kept.rank.Length - old);
        }
        return kept;
    }

    /// <summary>A camera went away: its order is not kept (nor the camera held).</summary>
    private void ForgetKeptOrder(Camera camera)
    {
        for (int k = 0; k < _kept.Length; k++)
        {
            if (!ReferenceEquals(_kept[k].camera, camera)) continue;
            _kept[k].camera = null;
            _kept[k].count = 0;
        }
    }

    /// <summary>A renderer joined the registry at <paramref name="index"/>: it has no place in any kept order.</summary>
    private void KeptOrderAdded(int index)
    {
        for (int k = 0; k < _kept.Length; k++)
        {
            var rank = _kept[k].rank;
            if (index < rank.Length) rank[index] = -1;
        }
    }

    /// <summary>The renderer at <paramref name="from"/> moved to <paramref name="to"/> in the registry; its places go with it.</summary>
    private void KeptOrderMoved(int from, int to)
    {
        for (int k = 0; k < _kept.Length; k++)
        {
            var rank = _kept[k].rank;
            if (to < rank.Length) rank[to] = from < rank.Length ? rank[from] : -1;
        }
    }

    /// <summary>Fills <see cref="_order"/> with the items in drawing order, starting from the camera's last order.</summary>
    private void SortItems(KeptOrder? kept)
    {
        int n = _itemCount;
        if (_order.Length < n) _order = new SortEntry[Math.Max(n, _order.Length * 2)];
        if (!_allPacked)
        {
            _items.AsSpan(0, n).Sort(Order);
            for (int i = 0; i < n; i++) _order[i].item = i;
            if (kept is not null) kept.count = 0; // the items were reordered in place; nothing to keep
            return;
        }
        if (kept is null) { SortInFull(n); return; }
        if (kept.skip > 0)
        {
            kept.skip--;
            SortInFull(n);
        }
        else if (kept.count == 0)
        {
            SortInFull(n);
        }
        else if (SortFromKept(kept, n))
        {
            kept.misses = 0;
        }
        else
        {
            SortInFull(n);
            kept.misses = Math.Min(kept.misses + 1, 5);
            kept.skip = (1 << kept.misses) - 1;
        }
        // The places are written only when the next frame will start from them.
        if (kept.skip > 0) { kept.count = 0; return; }
        var rank = kept.rank;
        for (int p = 0; p < n; p++) rank[_items[_order[p].item].renderer] = p;
        kept.count = n;
    }

    /// <summary>The items laid out in their renderers' last places, then put right; false when that would not pay.</summary>
    private bool SortFromKept(KeptOrder kept, int n)
    {
        int prev = kept.count;
        if (_slots.Length < prev) { _slots = new int[Math.Max(prev, _slots.Length * 2)]; Array.Fill(_slots, -1); }
        var rank = kept.rank;
        var slots = _slots;
        int inserted = 0;
        bool tooMany = false;
        for (int i = 0; i < n; i++)
        {
            int place = rank[_items[i].renderer];
            if ((uint)place < (uint)prev && slots[place] < 0) { slots[place] = i; continue; }
            if (inserted == MaxInserted) { tooMany = true; continue; }
            _inserted[inserted++] = i;
        }
        // Gather the kept places in order (and leave every slot empty for the next frame).
        int m = 0;
        for (int p = 0; p < prev; p++)
        {
            int i = slots[p];
            if (i < 0) continue;
            slots[p] = -1;
            ref var e = ref _order[m++];
            ref var item = ref _items[i];
            e.key = item.key;
            e.sequence = item.sequence;
            e.item = i;
        }
        if (tooMany) return false;
        // Put right what moved, with a budget: a shuffled order would make this quadratic.
        long budget = 4L * m + 64;
        var order = _order;
        for (int i = 1; i < m; i++)
        {
            if (!order[i].Before(order[i - 1])) continue;
            var e = order[i];
            int j = i - 1;
            do
            {
                order[j + 1] = order[j];
                j--;
                if (--budget < 0) return false;
            } while (j >= 0 && e.Before(order[j]));
            order[j + 1] = e;
        }
        // Renderers new to the view go in where they belong.
        for (int k = 0; k < inserted; k++)
        {
            int i = _inserted[k];
            ref var item = ref _items[i];
            var e = new SortEntry { key = item.key, sequence = item.sequence, item = i };
            int lo = 0, hi = m;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (order[mid].Before(e)) lo = mid + 1; else hi = mid;
            }
            Array.Copy(order, lo, order, lo + 1, m - lo);
            order[lo] = e;
            m++;
        }
        return true;
    }

    private void SortInFull(int n)
    {
        if (_keys.Length < n) { _keys = new ulong[Math.Max(n, _keys.Length * 2)]; _drawOrder = new int[_keys.Length]; }
        for (int i = 0; i < n; i++)
        {
            _keys[i] = _items[i].key;
            _drawOrder[i] = i;
        }
        _keys.AsSpan(0, n).Sort(_drawOrder.AsSpan(0, n));
        for (int p = 0; p < n; p++)
        {
            int i = _drawOrder[p];
            ref var e = ref _order[p];
            e.key = _keys[p];
            e.sequence = _items[i].sequence;
            e.item = i;
        }
        // Equal keys: enable order, by insertion (such runs are short).
        for (int i = 1; i < n; i++)
        {
            if (_order[i].key != _order[i - 1].key) continue;
            var e = _order[i];
            int j = i - 1;
            while (j >= 0 && e.Before(_order[j])) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = e;
        }
    }
}
