using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using morvik;
using global::Lua;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench.Physics;

/// <summary>
/// One fixed step of 1,000 bodies, each resting in a trigger, every one reporting its stay to a Lua script through
/// LuaComponent, against Aether.Physics2D stepping the same world alone. Figures are per step. Lua_calls_alone is the
/// part no binding can save: one Lua loop calling the same 1,000 handlers (one per component, as each runs its own copy
/// of the script) with the same arguments, uncompiled as ours is.
/// </summary>
[MemoryDiagnoser]
public class TriggerCallbacksBenchmark
{
    public const int Bodies = 1_000;
    private const float Step = 1f / 50f;

    private HeadlessHost _host = null!;
    private string _folder = null!;
    private PhysicsWorld2D _ours = null!;
    private World _alone = null!;
    private LuaFunction _callsAlone = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _folder = Directory.CreateTempSubdirectory("bench-trigger").FullName;
        File.WriteAllText(Path.Combine(_folder, "Mover.lua"), """
            Mover = {}
            local stays = 0
            local instance = { onTriggerStay = function(self, go, other) stays = stays + 1 end }
            function Mover.getInstance() return instance end
            Movers = Movers or {}
            Movers[#Movers + 1] = instance
            """);
        Cfg.LuaBundleMode = false;
        var manager = new GameObject("AppGenerator").AddComponent<LuaManager>();
        manager.lua!.AddSearchPath(_folder);
        _alone = new World(new AVector2(0, -9.81f));
        for (var i = 0; i < Bodies; i++)
        {
            var at = new Vector3(i % 40 * 4, i / 40 * 4, 0);
            var zone = new GameObject("zone" + i);
            zone.Transform.Position = at;
            var area = zone.AddComponent<BoxCollider2D>();
            area.Size = new Vector2(2, 2);
            area.IsTrigger = true;
            var mover = new GameObject("mover" + i);
            mover.Transform.Position = at;
            mover.AddComponent<CircleCollider2D>().Radius = 0.25f;
            mover.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            LuaComponent.AddComponent(mover, "Mover");

            var sensor = _alone.CreateRectangle(2, 2, 1, new AVector2(at.X, at.Y), 0, BodyType.Dynamic);
            sensor.IgnoreGravity = true;
            sensor.FixtureList[0].IsSensor = true;
            _alone.CreateCircle(0.25f, 1, new AVector2(at.X, at.Y), BodyType.Kinematic);
        }
        _ours = PhysicsWorld2D.Current;
        _callsAlone = (LuaFunction)manager.lua.DoString("""
            local movers, objects = Movers, {}
            for i = 1, #movers do objects[i] = Engine.GameObject.New("o" .. i) end
            local function calls()
              for i = 1, #movers do
                local m = movers[i]
                local f = m.onTriggerStay
                if type(f) == "function" then f(m, objects[i], objects[i]) end
              end
            end
            if jit then jit.off(calls) end
            return calls
            """)[0]!;
        _ours.Step(Step);
        _alone.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public void Aether_alone() => _alone.Step(Step);

    [Benchmark]
    public void With_trigger_callbacks_into_Lua() => _ours.Step(Step);

    [Benchmark]
    public void Lua_calls_alone() => _callsAlone.Invoke();
}
