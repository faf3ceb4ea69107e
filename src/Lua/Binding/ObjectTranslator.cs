using System.Runtime.CompilerServices;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// Host objects as Lua userdata. One live object is one userdata: a weak-valued Lua table maps slot numbers to userdata,
/// and the host keeps object-to-slot. When Lua collects the userdata its finaliser frees the slot. A slot whose
/// userdata is waiting for finalisation is never handed out again, so a late finaliser cannot free a newer object.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    /// <summary>Userdata layout: a per-process tag, then the slot. The tag tells our userdata from a native module's.</summary>
    private struct Block
    {
        public long Tag;
        public int Slot;
    }

    private static readonly long Tag = Random.Shared.NextInt64() | 1;

    private readonly LuaState _state;
    private readonly List<object?> _objects = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly int _weakRef;

    public ObjectTranslator(LuaState state)
    {
        _state = state;
        var s = state.Stack;
        s.NewTable();
        s.NewTable();
        s.PushString("v");
        s.RawSetField(-2, "__mode");
        s.SetMetatable(-2);
        _weakRef = state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
    }

    /// <summary>How many host objects Lua currently holds.</summary>
    public int Count => _slots.Count;

    public void Push(LuaStack s, object obj, Type type)
    {
        var api = _state.Api;
        api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, _weakRef);
        if (_slots.TryGetValue(obj, out var slot))
        {
            api.lua_rawgeti(s.Handle, -1, slot);
            if (!s.IsNil(-1))
            {
                s.Remove(-2);
                return;
            }
            s.Pop();
        }
        slot = _free.Count > 0 ? _free.Pop() : Add();
        _objects[slot] = obj;
        _slots[obj] = slot;
        var block = (Block*)s.NewUserdata(sizeof(Block));
        block->Tag = Tag;
        block->Slot = slot;
        _state.Types.PushInstanceMetatable(s, type);
        s.SetMetatable(-2);
        s.PushCopy(-1);
        api.lua_rawseti(s.Handle, -3, slot);
        s.Remove(-2);
    }

    private int Add()
    {
        _objects.Add(null);
        return _objects.Count - 1;
    }

    /// <summary>The host object of the userdata at <paramref name="index"/>, or null when it is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(LuaStack s, int index)
    {
        var block = _state.Shim.Block(s.Handle, index, (nuint)sizeof(Block));
        return block == 0 ? null : FromPayload(block);
    }

    public LuaState State => _state;

    /// <summary>The host object behind the payload of one of our userdata, or null when the tag does not match.</summary>
    public object? FromPayload(nint payload)
    {
        var block = (Block*)payload;
        if (block == null || block->Tag != Tag) return null;
        var slot = block->Slot;
        return (uint)slot < (uint)_objects.Count ? _objects[slot] : null;
    }

    /// <summary>The finaliser of every host userdata.</summary>
    public int Collect(LuaStack s)
    {
        var block = (Block*)s.ToUserdata(1);
        if (block == null || block->Tag != Tag) return 0;
        var slot = block->Slot;
        block->Tag = 0;
        if ((uint)slot >= (uint)_objects.Count || _objects[slot] is not { } obj) return 0;
        if (_slots.TryGetValue(obj, out var current) && current == slot) _slots.Remove(obj);
        _objects[slot] = null;
        _free.Push(slot);
        return 0;
    }
}
