using System;
using System.Collections;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// A transform's children in sibling order, kept in an array with a gap where the last insertion or removal was.
/// Children are mostly taken out and put in one after another at the same place (a holder emptied from the front, a
/// pool handing out its idle objects in order, children added at the end), so the gap is already there and each
/// such change is a store, where a plain list moves every later sibling up or down a slot each time. The gap moves
/// (its length of siblings copied once) only when a change comes at another place.
/// </summary>
internal sealed class ChildList : IEnumerable<Transform>
{
    private Transform?[] _items = Array.Empty<Transform?>();
    private int _count;
    // The gap starts at this index and is (capacity - count) slots long; its slots always hold null.
    private int _gap;
    private int _version;

    public int Count => _count;

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index < _gap ? index : index + (_items.Length - _count)]!;
        }
    }

    public void Add(Transform item) => Insert(_count, item);

    public void Insert(int index, Transform item)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_count == _items.Length) Grow(_count + 1);
        MoveGap(index);
        _items[index] = item;
        _gap = index + 1;
        _count++;
        _version++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        MoveGap(index);
        // The sibling at this index sits just past the gap; its slot joins the gap.
        _items[index + (_items.Length - _count)] = null;
        _count--;
        _version++;
    }

    public bool Remove(Transform item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Removes a child that is in the list at most once, looking first at <paramref name="hint"/> (where the last
    /// removal was), then at the front, then from the back (the children added last). The hint is moved to where
    /// this one was found.
    /// </summary>
    public bool RemoveUnique(Transform item, ref int hint)
    {
        if (_count == 0) return false;
        int i;
        if ((uint)hint < (uint)_count && ReferenceEquals(this[hint], item)) i = hint;
        else if (ReferenceEquals(this[0], item)) i = 0;
        else if ((i = LastIndexOf(item)) < 0) return false;
        RemoveAt(i);
        hint = i;
        return true;
    }

    public int IndexOf(Transform item)
    {
        int len = _items.Length - _count;
        for (int i = 0; i < _gap; i++) if (ReferenceEquals(_items[i], item)) return i;
        for (int i = _gap + len; i < _items.Length; i++) if (ReferenceEquals(_items[i], item)) return i - len;
        return -1;
    }

    public int LastIndexOf(Transform item)
    {
        int len = _items.Length - _count;
        for (int i = _items.Length - 1; i >= _gap + len; i--) if (ReferenceEquals(_items[i], item)) return i - len;
        for (int i = _gap - 1; i >= 0; i--) if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    public void EnsureCapacity(int capacity)
    {
        if (_items.Length < capacity) Grow(capacity);
    }

    public Transform[] ToArray()
    {
        var result = new Transform[_count];
        int len = _items.Length - _count;
        Array.Copy(_items, 0, result, 0, _gap);
        Array.Copy(_items, _gap + len, result, _gap, _count - _gap);
        return result;
    }

    /// <summary>Moves the gap to start at <paramref name="to"/>, copying the siblings between its old and new place across it.</summary>
    private void MoveGap(int to)
    {
        int len = _items.Length - _count;
        if (to == _gap) return;
        if (len == 0) { _gap = to; return; }
        if (to < _gap)
        {
            // Siblings [to, gap) go up past the gap; the slots they leave that they do not land on join it.
            Array.Copy(_items, to, _items, to + len, _gap - to);
            Array.Clear(_items, to, Math.Min(len, _gap - to));
        }
        else
        {
            // Siblings [gap + len, to + len) come down to [gap, to).
            Array.Copy(_items, _gap + len, _items, _gap, to - _gap);
            int from = Math.Max(to, _gap + len);
            Array.Clear(_items, from, to + len - from);
        }
        _gap = to;
    }

    private void Grow(int min)
    {
        int capacity = Math.Max(Math.Max(4, _items.Length * 2), min);
        var items = new Transform?[capacity];
        int len = _items.Length - _count;
        Array.Copy(_items, 0, items, 0, _gap);
        Array.Copy(_items, _gap + len, items, _gap, _count - _gap);
        _items = items;
        _gap = _count;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children in order; like a list's, it fails if the children change under it.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly ChildList _list;
        private readonly int _version;
        private int _index;
        private Transform? _current;

        internal Enumerator(ChildList list)
        {
            _list = list;
            _version = list._version;
            _index = 0;
            _current = null;
        }

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            if (_index >= _list._count) { _current = null; return false; }
            _current = _list[_index++];
            return true;
        }

        public readonly Transform Current => _current!;
        readonly object IEnumerator.Current => _current!;
        public void Reset() { _index = 0; _current = null; }
        public readonly void Dispose() { }
    }
}
