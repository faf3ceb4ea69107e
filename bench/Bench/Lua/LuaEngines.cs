/*
 * Prepares engines that accept identical benchmark scripts. Each factory defines the global
 * function add, a BenchTarget global offering Add, and a target object. The caller owns the
 * returned engine.
 */
using global::Lua;
using MoonSharp.Interpreter;

namespace Bench.Lua;

/// <summary>Sets up the same script surface on our states and on the peers.</summary>
internal static class LuaEngines
{
    public const string Prelude = "function add(a, b) return a + b end";

    public static LuaState Ours(LuaRuntimeKind kind)
    {
        var lua = new LuaState(kind);
        lua.Bind<BenchTarget>();
        lua.DoString(Prelude + "\nBenchTarget = Bench.Lua.BenchTarget\ntarget = BenchTarget.New()");
        return lua;
    }

    public static NLua.Lua NLua()
    {
        var lua = new NLua.Lua();
        lua.DoString(Prelude);
        // NLua gets the static method as a plain global function, and the table below wraps it so
        // that scripts can still write BenchTarget.Add.
        lua.RegisterFunction("BenchTarget_Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        lua.DoString("BenchTarget = { Add = BenchTarget_Add }");
        lua["target"] = new BenchTarget();
        return lua;
    }

    public static Script MoonSharp()
    {
        // Registration comes before the globals are set, because MoonSharp refuses to convert an
        // unregistered type.
        UserData.RegisterType<BenchTarget>();
        var script = new Script();
        script.DoString(Prelude);
        script.Globals["BenchTarget"] = typeof(BenchTarget);
        script.Globals["target"] = new BenchTarget();
        return script;
    }
}
