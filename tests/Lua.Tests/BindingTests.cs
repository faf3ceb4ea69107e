/*
 * Runs Lua scripts against bound .NET types and checks what crosses the border in both directions:
 * arguments, results, errors and object lifetime. NewState binds the fixture types on a fresh
 * state, and scripts reach them through a global path that mirrors their namespace. The theories
 * run once for each runtime kind in Runtimes.Both. Numbers reach C# as double, so an int result is
 * expected as 5.0. Tests that need a dead object pass in a RecordingHost, park the object in a Lua
 * global and then have the host destroy it.
 */
using System.Numerics;

namespace Lua.Tests.Fixtures
{
    /// <summary>
    /// The explicit values differ from the positions: IntToEnum(1) must give Hearts by value, while
    /// an index of 1 would give Spades.
    /// </summary>
    public enum Suit { Hearts = 1, Spades = 4 }

    public static class Calc
    {
        public static double Add(double a, double b) => a + b;
        public static string Greet(string name) => "hi " + name;
        /// <summary>
        /// The three overloads answer with the parameter list that was chosen: Pick(1) gives "int",
        /// Pick("x") "string" and Pick(1, 2) "two". A table fits none of them, which the bad-call
        /// cases rely on.
        /// </summary>
        public static string Pick(int n) => "int";
        public static string Pick(string s) => "string";
        public static string Pick(int a, int b) => "two";
        public static int Optional(int a, int b = 10) => a + b;
        public static Suit Best => Suit.Spades;
        /// <summary>
        /// Static, so the value outlives a LuaState and carries over between runs. A script has to
        /// set it before counting on it.
        /// </summary>
        public static int Counter;
        public const string Label = "calc";
        public static void Fail() => throw new InvalidOperationException("host failure");
        public static Vector3 Scale(Vector3 v, float k) => v * k;
        /// <summary>
        /// Returning the argument unchanged forces a full round trip, from Lua table to struct and
        /// back to a table.
        /// </summary>
        public static Vector2 Flat(Vector2 v) => v;
        public static Vector4 Four(Vector4 v) => v;
        public static Quaternion Turn(Quaternion q) => q;
        public static int Apply(Func<int, int> f, int x) => f(x);
        /// <summary>
        /// The result is a host delegate that the script must be able to call like a function:
        /// d(21) gives 42.
        /// </summary>
        public static Func<int, int> Doubler() => x => x * 2;
        public static string Kind(object o) => o.GetType().Name;
    }

    public class Counter
    {
        public Counter() { }
        public Counter(int start) => Value = start;
        public int Value { get; set; }
        public string? Tag;
        public int ReadOnly => 5;
        public int Broken => throw new InvalidOperationException("cannot read Broken");
        /// <summary>
        /// Scripts subscribe through add_Changed. With no subscriber the delegate is null, hence
        /// the conditional call in Bump.
        /// </summary>
        public event Action<int>? Changed;
        /// <summary>
        /// Value goes up before the event is raised, so handlers get the new number.
        /// </summary>
        public void Bump() { Value++; Changed?.Invoke(Value); }
        /// <summary>
        /// Handing out the same reference lets a script check that one host object compares equal
        /// to itself after a second crossing.
        /// </summary>
        public Counter Self() => this;
    }

    /// <summary>
    /// A vector property and a vector field, since the two kinds of member are both read and
    /// written from Lua.
    /// </summary>
    public class Mover
    {
        public Vector3 Where { get; set; } = new(1, 2, 3);
        public Vector2 Flat = new(4, 5);
    }

    /// <summary>
    /// Hits and Hit cover a field read, a field write and a method call on an object the host has
    /// destroyed.
    /// </summary>
    public class Probe
    {
        public int Hits;
        public void Hit() => Hits++;
    }
}

namespace Lua.Tests
{
    using Lua.Tests.Fixtures;

    public class BindingTests
    {
        /// <summary>
        /// The caller owns the returned state and must dispose it.
        /// </summary>
        private static LuaState NewState(LuaRuntimeKind kind, ILuaHost? host = null)
        {
            var lua = new LuaState(kind, host);
            lua.Bind(typeof(Calc));
            lua.Bind<Counter>();
            lua.Bind<Suit>();
            lua.Bind<Probe>();
            lua.Bind<Mover>();
            return lua;
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Static_members_overloads_constants_and_enums(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            var C = "Lua.Tests.Fixtures";
            // In this raw string a single brace starts an interpolation, so a Lua table
            // constructor cannot be written here without changing to $$ and doubled braces around
            // C.
            var r = lua.DoString($"""
                local F = {C}
                local Calc = F.Calc
                Calc.Counter = 41
                Calc.Counter = Calc.Counter + 1
                return Calc.Add(2, 3), Calc.Greet("bo"), Calc.Pick(1), Calc.Pick("x"), Calc.Pick(1, 2),
                       Calc.Optional(1), Calc.Optional(1, 2), Calc.Best == F.Suit.Spades, F.Suit.IntToEnum(1) == F.Suit.Hearts,
                       Calc.Label, Calc.Counter
                """);
            Assert.Equal(new object?[] { 5.0, "hi bo", "int", "string", "two", 11.0, 3.0, true, true, "calc", 42.0 }, r);
            // Reading the static from C# shows that the script's assignments (41, then 41 + 1)
            // reached the real field.
            Assert.Equal(42, Calc.Counter);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Instances_properties_fields_events_and_identity(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            // Value goes from 3 to 13 by assignment and to 14 by Bump, which also sets seen to 14.
            // Reading the unknown member Missing gives nil, whereas writing an unknown member is
            // an error.
            var r = lua.DoString("""
                local Counter = Lua.Tests.Fixtures.Counter
                local c = Counter.New(3)
                local seen = 0
                c:add_Changed(function(v) seen = v end)
                c.Value = c.Value + 10
                c:Bump()
                c.Tag = "t"
                return c.Value, seen, c.Tag, c.ReadOnly, c:Self() == c, Counter.New().Value, c.Missing, tostring(c)
                """);
            Assert.Equal(new object?[] { 14.0, 14.0, "t", 5.0, true, 0.0, null, "Lua.Tests.Fixtures.Counter" }, r);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Member_access_holds_when_the_metamethods_get_extra_arguments_and_numbers_pass_as_text(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            // First use binds a member, the second finds it bound: both paths, with a spare argument each time.
            var results = lua.DoString("""
                local c = Lua.Tests.Fixtures.Counter.New(4)
                local mt = getmetatable(c)
                local out = {}
                for i = 1, 2 do
                    mt.__newindex(c, "Tag", "t" .. i, "spare")
                    mt.__newindex(c, "Value", 10 * i, "spare")
                    out[#out + 1] = mt.__index(c, "Value", "spare")
                    out[#out + 1] = mt.__index(c, "Tag", "spare")
                    out[#out + 1] = mt.__index(c, "Self", "spare")(c) == c
                end
                return out[1], out[2], out[3], out[4], out[5], out[6], Lua.Tests.Fixtures.Calc.Greet(7)
                """);
            // Three results per round: 10, "t1", true, then 20, "t2", true. The last one shows the
            // number 7 accepted for a string parameter.
            Assert.Equal(new object?[] { 10.0, "t1", true, 20.0, "t2", true, "hi 7" }, results);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Vectors_and_delegates_cross_both_ways(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            // Scale turns (1, 2, 3) into (2, 4, 6), whose sum is 12. Apply needs the Lua function
            // converted to a Func and gives 4 + 1 = 5.
            var r = lua.DoString("""
                local Calc = Lua.Tests.Fixtures.Calc
                local v = Calc.Scale({ x = 1, y = 2, z = 3 }, 2)
                local d = Calc.Doubler()
                return v.x + v.y + v.z, Calc.Apply(function(x) return x + 1 end, 4), d(21)
                """);
            Assert.Equal(new object?[] { 12.0, 5.0, 42.0 }, r);
            lua.DoString("function twice(x) return x * 2 end");
            // The opposite direction: a Lua function becomes a typed delegate that C# calls
            // directly.
            var twice = lua.CreateDelegate<Func<int, int>>(lua.GetFunction("twice")!);
            Assert.Equal(8, twice(4));
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Value_tables_keep_their_fields_and_the_current_class_of_their_kind(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            lua.Start();
            // Where becomes (1, 2, 3) + (1, 1, 1) = (2, 3, 4), so sum is 200 + 30 + 4 + 4 + 5 =
            // 243. After the global Vector3 is replaced by mine, new vectors must carry mine as
            // their metatable, so the class is looked up again and not fixed at first use. The "~=
            // nil" tests keep nil == nil from passing for Vector2 and Quaternion; the Vector4
            // check holds with or without such a class.
            var r = lua.DoString("""
                local C = Lua.Tests.Fixtures.Calc
                local v2, v3 = C.Flat({ x = 1, y = 2 }), C.Scale({ x = 1, z = 3 }, 2)
                local v4, q = C.Four({ x = 1, y = 2, z = 3, w = 4 }), C.Turn({ x = 0, y = 0, z = 0.5, w = 1 })
                local m = Lua.Tests.Fixtures.Mover.New()
                m.Where = m.Where + Vector3.New(1, 1, 1)
                local where, flat = m.Where, m.Flat
                local sum = where.x * 100 + where.y * 10 + where.z + flat.x + flat.y
                local members = getmetatable(where) == Vector3 and getmetatable(flat) == Vector2
                local mine = {}
                Vector3 = mine
                local again, moved = C.Scale(v3, 1), m.Where
                return Vector2 ~= nil and getmetatable(v2) == Vector2, v2.x + v2.y, v3.x, v3.y, v3.z, v4.x + v4.y + v4.z + v4.w,
                       getmetatable(v4) == rawget(_G, "Vector4"), Quaternion ~= nil and getmetatable(q) == Quaternion, q.z + q.w,
                       getmetatable(again) == mine, again.z, sum, members, getmetatable(moved) == mine
                """);
            Assert.Equal(new object?[] { true, 3.0, 2.0, 0.0, 6.0, 10.0, true, true, 1.5, true, 6.0, 243.0, true, true }, r);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Vector_members_are_written_from_value_tables_as_the_host_reads_them(LuaRuntimeKind kind)
        {
            var host = new RecordingHost();
            using var lua = NewState(kind, host);
            var mover = new Mover();
            lua.DoString("function keep(m) held = m end");
            // Storing the object in the global held lets the later chunks work on the very
            // instance that C# inspects.
            lua.CallFunction("keep", mover);
            // Repeating the write covers the first use, which binds the member, and the later ones
            // that find it bound. The last round leaves (100, 2, 0).
            lua.DoString("""
                for i = 1, 100 do held.Where = { x = i, y = 2 } end -- a missing z reads as 0
                held.Flat = { x = 9, y = 10 }
                """);
            Assert.Equal((new Vector3(100, 2, 0), new Vector2(9, 10)), (mover.Where, mover.Flat));
            // A numeric string counts as a number inside a value table, so y = '2' is stored as 2.
            lua.DoString("held.Where = { x = 1, y = '2', z = 3 }");
            Assert.Equal(new Vector3(1, 2, 3), mover.Where);
            // From here on a write must fail before it reaches the object, and the error names it
            // by the text given here.
            host.Destroy(mover, "Gone");
            var e = Assert.Throws<LuaException>(() => lua.DoString("held.Where = { x = 1, y = 2, z = 3 }"));
            Assert.Contains("'Mover.Where': the Mover 'Gone' has been destroyed but is still used from Lua", e.Message);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Bad_calls_give_clear_errors_and_the_state_goes_on(LuaRuntimeKind kind)
        {
            var host = new RecordingHost();
            using var lua = NewState(kind, host);
            var probe = new Probe();
            lua.DoString("function keep(p) held = p end");
            lua.CallFunction("keep", probe);
            // Destroyed before the cases run, so the three that use held must report 'Dead'.
            host.Destroy(probe, "Dead");
            var cases = new (string Script, string Expected)[]
            {
                ("Lua.Tests.Fixtures.Calc.Add(1, 'x')", "bad argument #2 to 'Calc.Add' (number expected, got string)"),
                ("Lua.Tests.Fixtures.Calc.Add(1)", "wrong number of arguments to 'Calc.Add' (expected 2: (number, number), got 1)"),
                ("Lua.Tests.Fixtures.Calc.Add(1, 2, 3)", "wrong number of arguments to 'Calc.Add'"),
                ("Lua.Tests.Fixtures.Calc.Pick({})", "no overload of 'Calc.Pick' takes (table)"),
                ("Lua.Tests.Fixtures.Calc.Fail()", "host failure"),
                ("local c = Lua.Tests.Fixtures.Counter.New() c.Nope = 1", "cannot set 'Nope' on Counter"),
                ("local c = Lua.Tests.Fixtures.Counter.New() c.ReadOnly = 1", "cannot set 'ReadOnly' on Counter"),
                ("Lua.Tests.Fixtures.Counter.New().Bump()", "calling 'Counter.Bump' on bad self"),
                ("held:Hit()", "'Probe.Hit': the Probe 'Dead' has been destroyed but is still used from Lua"),
                ("local n = held.Hits", "'Probe.Hits': the Probe 'Dead' has been destroyed but is still used from Lua"),
                ("held.Hits = 1", "'Probe.Hits': the Probe 'Dead' has been destroyed but is still used from Lua"),
                ("local c = Lua.Tests.Fixtures.Counter.New() c.Value = 'x'", "bad argument #1 to 'Counter.Value' (number expected, got string)"),
                ("local c = Lua.Tests.Fixtures.Counter.New() c.Tag = {}", "bad argument #1 to 'Counter.Tag' (string expected, got table)"),
                ("local n = Lua.Tests.Fixtures.Counter.New().Broken", "cannot read Broken"),
                ("local c = Lua.Tests.Fixtures.Counter.New() c[{}] = 1", "cannot set 'table: "),
                ("Lua.Tests.Fixtures.Suit.Hearts = 3", "'Hearts' of Lua.Tests.Fixtures.Suit is read-only"),
                ("local x = nil + 1", "attempt to perform arithmetic"),
            };
            foreach (var (script, expected) in cases)
            {
                // The leading @ makes Lua treat the chunk name as a file name, which gives the
                // "case.lua:1:" prefix checked below.
                var e = Assert.Throws<LuaException>(() => lua.DoString(script, "@case.lua"));
                Assert.True(e.Message.Contains(expected), $"{script}: {e.Message}");
                Assert.StartsWith("case.lua:1:", e.Message);
            }
            // Runs on the state that has just been through all the failures. Anything a failed
            // call left behind would add up over 100000 rounds, and each of them must still be
            // caught by pcall.
            var n = lua.DoString("""
                local Calc, n = Lua.Tests.Fixtures.Calc, 0
                for i = 1, 100000 do if not pcall(Calc.Add, i, "x") then n = n + 1 end end
                return n
                """)[0];
            Assert.Equal(100000.0, n);
        }

        [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
        public void Host_objects_are_released_when_scripts_drop_them(LuaRuntimeKind kind)
        {
            using var lua = NewState(kind);
            // The local loop drops 1000 objects and the global kept holds one more, so exactly one
            // may remain counted.
            lua.DoString("local C = Lua.Tests.Fixtures.Counter for i = 1, 1000 do C.New() end kept = C.New()");
            // Lua frees an object with a finalizer only in a cycle after the one that finalizes
            // it, hence two collections.
            lua.Collect();
            lua.Collect();
            Assert.Equal(1, lua.HostObjectCount);
        }
    }
}
