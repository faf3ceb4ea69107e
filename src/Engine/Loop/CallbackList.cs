namespace Engine;

/// <summary>Components that receive one per-frame callback. Removal leaves a hole that is compacted after the pass, so iteration never allocates.</summary>
internal sealed class CallbackList(ComponentCallbacks kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case ComponentCallbacks.Update: return ref c.UpdateSlot;
            case ComponentCallbacks.LateUpdate: return ref c.LateSlot;
            default: return ref c.FixedSlot;
        }
    }
}
