/*
 * Destroys an engine object that Lua still holds and checks that each kind of use is refused with
 * a message naming the member and the object. It also checks that print output lands in the engine
 * log at Info level.
 */
using Engine;

namespace Lua.Tests
{
    using Lua.Tests.EngineFixtures;

    /// <summary>The engine as the binding's host: its log, and destroyed engine objects refused to scripts.</summary>
    public class EngineLuaHostTests
    {
        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Destroyed_engine_objects_are_refused_and_script_output_goes_to_the_engine_log(LuaRuntimeKind kind)
        {
            using var host = new HeadlessHost();
            using var log = CapturingLogSink.Install();
            using var lua = new LuaState(kind, EngineLuaHost.Instance);
            lua.Bind<Probe>();
            var go = new GameObject("Dead");
            lua.DoString("function keep(p) held = p end print('kept', 1)");
            // The script stores the probe in the global held, so Lua's reference outlives the
            // object.
            lua.CallFunction("keep", go.AddComponent<Probe>());
            Assert.Equal(1.0, lua.DoString("held:Hit() return held.Hits")[0]);
            EngineObject.DestroyImmediate(go);
            // Receivers and arguments are worded differently: the first two cases use held as the
            // target, the third passes it to a static method.
            var cases = new (string Script, string Expected)[]
            {
                ("held:Hit()", "'Probe.Hit': the Probe 'Dead' has been destroyed but is still used from Lua"),
                ("held.Hits = 1", "'Probe.Hits': the Probe 'Dead' has been destroyed but is still used from Lua"),
                ("Lua.Tests.EngineFixtures.Probe.Touch(held)", "bad argument #1 to 'Probe.Touch' (the Probe 'Dead' has been destroyed)"),
            };
            foreach (var (script, expected) in cases)
                Assert.Contains(expected, Assert.Throws<LuaException>(() => lua.DoString(script)).Message);
            // Lua's print separates its arguments with a tab.
            Assert.Contains("kept\t1", log.Messages(LogLevel.Info));
        }
    }
}

namespace Lua.Tests.EngineFixtures
{
    public class Probe : Component
    {
        public int Hits;
        public void Hit() => Hits++;
        public static void Touch(Probe probe) => probe.Hits++;
    }
}
