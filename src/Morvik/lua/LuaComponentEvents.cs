using Engine;
using Lua;

namespace morvik;

/// <summary>
/// The trigger events of one fixed step for the LuaComponents of one state, delivered by a single call into Lua. Each
/// event is three numbers (which event, which component, which other collider) in a Lua array that is written only
/// where it differs from the last step's, so a step whose contacts rest costs one call and no writes. The Lua side
/// keeps each component's module and object and each other collider, bound once. Main thread only.
/// </summary>
internal sealed class LuaComponentEvents : ITriggerEventQueue, IDisposable
{
    // An "other" slot unused for this many flushes lets go of its object.
    private const int IdleFlushes = 256;

    private readonly LuaState _lua;
    private readonly LuaFunction _dispatch, _bind, _bindOther, _failedAt;
    private readonly LuaTable _events;
    private int[] _pending = new int[96];
    private int[] _written = [];
    private int _count;
    private bool _flushing;
    private bool _disposed;
    private int _flushes;

    private readonly Stack<int> _freeComponents = new();
    private readonly List<LuaComponent> _unbound = [];
    private int _components;

    private readonly Dictionary<Component, int> _otherSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeOthers = new();
    private readonly List<Component> _idle = [];
    private int[] _otherUsed = new int[64];
    private int[] _otherGeneration = new int[64];
    private int _others;

    public LuaComponentEvents(LuaState lua)
    {
        _lua = lua;
        var parts = lua.DoString("""
            local type = type
            local names = { "onTriggerEnter", "onTriggerStay", "onTriggerExit" }
            local modules, objects, others, events, at = {}, {}, {}, {}, 0
            local function dispatch(from, n)
              for i = from, n do
                at = i
                local k = 3 * i
                local c = events[k - 1]
                local m = modules[c]
                if m then
                  local f = m[names[events[k - 2]]]
                  if type(f) == "function" then f(m, objects[c], others[events[k]]) end
                end
              end
            end
            -- Each component runs its own copy of its script, so the handlers are as many distinct functions: a compiled
            -- loop would leave its trace at nearly every call. The handlers themselves still compile.
            if jit then jit.off(dispatch) end
            local function bind(c, m, go) modules[c] = m objects[c] = go end
            local function bindOther(o, other) others[o] = other end
            local function failedAt() return at end
            return dispatch, bind, bindOther, events, failedAt
            """, "=LuaComponent");
        _dispatch = (LuaFunction)parts[0]!;
        _bind = (LuaFunction)parts[1]!;
        _bindOther = (LuaFunction)parts[2]!;
        _events = (LuaTable)parts[3]!;
        _failedAt = (LuaFunction)parts[4]!;
    }

    /// <summary>Whether its state still runs: a closed manager disposes its queue.</summary>
    public bool IsOpen => !_disposed && !_lua.IsClosed;

    /// <summary>Queues one event of <paramref name="self"/>; null while a flush runs, when the caller delivers it at once.</summary>
    public ITriggerEventQueue? Add(LuaComponent self, LuaTable module, ContactPhase phase, Component other)
    {
        if (_flushing) return null;
        if (self.EventQueue != this || self.EventModule != module) Bind(self, module);
        var o = OtherSlot(self, other);
        if (_count * 3 + 3 > _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        var k = _count++ * 3;
        _pending[k] = (int)phase + 1;
        _pending[k + 1] = self.EventSlot;
        _pending[k + 2] = o;
        return this;
    }

    public void Flush()
    {
        if (_count == 0 || _flushing || _lua.IsClosed) return;
        var count = _count;
        _count = 0;
        _flushing = true;
        try
        {
            Write(count);
            var from = 1;
            while (from <= count) from = Dispatch(from, count);
        }
        finally
        {
            _flushing = false;
            foreach (var c in _unbound) Unbind(c);
            _unbound.Clear();
            if (++_flushes % IdleFlushes == 0) DropIdle();
        }
    }

    /// <summary>Writes the numbers that differ from what the array holds.</summary>
    private void Write(int count)
    {
        var length = count * 3;
        if (_written.Length < length) Array.Resize(ref _written, Math.Max(length, _written.Length * 2));
        var s = _lua.Stack;
        var top = s.Top;
        _events.Push(s);
        for (var k = 0; k < length; k++)
        {
            var v = _pending[k];
            if (_written[k] == v) continue;
            s.PushInteger(v);
            s.RawSet(-2, k + 1);
            _written[k] = v;
        }
        s.Top = top;
    }

    /// <summary>Runs events from <paramref name="from"/>; a failing handler is logged and the events after it still run.</summary>
    private int Dispatch(int from, int count)
    {
        var s = _lua.Stack;
        var top = s.Top;
        try
        {
            _dispatch.Push(s);
            s.PushInteger(from);
            s.PushInteger(count);
            _lua.ProtectedCall(s, top, 2, 0);
            return count + 1;
        }
        catch (LuaException e)
        {
            Logger.LogException(e);
            s.Top = top;
            _failedAt.Push(s);
            _lua.ProtectedCall(s, top, 0, 1);
            var failed = (int)s.ToInteger(-1);
            s.Top = top;
            return Math.Max(failed, from) + 1;
        }
    }

    private void Bind(LuaComponent self, LuaTable module)
    {
        if (self.EventQueue == this) Call(_bind, self.EventSlot, null, null);
        else
        {
            self.EventSlot = _freeComponents.Count > 0 ? _freeComponents.Pop() : ++_components;
            self.LastOther = null;
        }
        self.EventQueue = this;
        self.EventModule = module;
        Call(_bind, self.EventSlot, module, self.GameObject);
    }

    /// <summary>Lets go of the component's module and object; during a flush its remaining events are skipped at once.</summary>
    public void Unbind(LuaComponent self)
    {
        if (self.EventQueue != this) return;
        if (!_lua.IsClosed) Call(_bind, self.EventSlot, null, null);
        if (_flushing)
        {
            // The slot may still be named by this flush's events.
            _unbound.Add(self);
            return;
        }
        _freeComponents.Push(self.EventSlot);
        self.EventQueue = null;
        self.EventModule = null;
        self.EventSlot = 0;
    }

    private int OtherSlot(LuaComponent self, Component other)
    {
        var slot = self.LastOtherSlot;
        if (!ReferenceEquals(self.LastOther, other) || _otherGeneration[slot] != self.LastOtherGeneration)
        {
            if (!_otherSlots.TryGetValue(other, out slot))
            {
                slot = _freeOthers.Count > 0 ? _freeOthers.Pop() : ++_others;
                if (slot >= _otherUsed.Length)
                {
                    Array.Resize(ref _otherUsed, _otherUsed.Length * 2);
                    Array.Resize(ref _otherGeneration, _otherGeneration.Length * 2);
                }
                _otherSlots[other] = slot;
                Call(_bindOther, slot, other, null);
            }
            self.LastOther = other;
            self.LastOtherSlot = slot;
            self.LastOtherGeneration = _otherGeneration[slot];
        }
        _otherUsed[slot] = _flushes;
        return slot;
    }

    private void DropIdle()
    {
        foreach (var (other, slot) in _otherSlots)
            if (other.IsDestroyed || _flushes - _otherUsed[slot] >= IdleFlushes) _idle.Add(other);
        foreach (var other in _idle)
        {
            _otherSlots.Remove(other, out var slot);
            _otherGeneration[slot]++;
            _freeOthers.Push(slot);
            if (!_lua.IsClosed) Call(_bindOther, slot, null, null);
        }
        _idle.Clear();
    }

    private void Call(LuaFunction function, int slot, object? a, object? b)
    {
        var s = _lua.Stack;
        var top = s.Top;
        function.Push(s);
        s.PushInteger(slot);
        s.Push(a);
        s.Push(b);
        _lua.ProtectedCall(s, top, 3, 0);
    }

    public void Dispose()
    {
        _disposed = true;
        _dispatch.Dispose();
        _bind.Dispose();
        _bindOther.Dispose();
        _events.Dispose();
        _failedAt.Dispose();
    }
}
