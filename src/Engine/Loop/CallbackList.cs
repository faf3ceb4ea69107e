namespace Engine;

/// <summary>
/// Components that receive one per-frame callback. During a pass the array is stable: removal leaves a hole (compacted
/// after the pass) and additions wait in a side list until the pass ends, so iteration never allocates or re-checks.
/// </summary>
internal sealed class CallbackList(ComponentCallbacks kind)
{
    private const int PendingSlot = -2;
    private readonly List<Component> _pending = [];
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private bool _inPass;

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot != -1) return;
        if (_inPass)
        {
            slot = PendingSlot;
            _pending.Add(c);
            return;
        }
        Append(c, ref slot);
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot == -1) return;
        if (slot == PendingSlot) _pending.Remove(c);
        else
        {
            _items[slot] = null;
            _holes = true;
        }
        slot = -1;
    }

    /// <summary>Starts a pass: the returned span holds exactly the members at this moment (null where one was removed since).</summary>
    public ReadOnlySpan<Component?> BeginPass()
    {
        _inPass = true;
        return new ReadOnlySpan<Component?>(_items, 0, _count);
    }

    public void EndPass()
    {
        _inPass = false;
        if (_holes) Compact();
        foreach (var c in _pending) Append(c, ref Slot(c));
        _pending.Clear();
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        foreach (var c in _pending) Slot(c) = -1;
        Array.Clear(_items, 0, _count);
        _pending.Clear();
        _count = 0;
        _holes = _inPass = false;
    }

    private void Append(Component c, ref int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    private void Compact()
    {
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
