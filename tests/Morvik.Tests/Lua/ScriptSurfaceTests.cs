/*
 * Checks the host API from the script's side: which classes and members are visible, how values
 * convert in both directions, and which values are refused at the call. Each test starts a
 * ScriptHost on the given runtime, runs a chunk and compares the returned values, often reading
 * the same objects again from C#. Numbers come back as doubles, so expected values are written as
 * 2.0 even for counts. Globals set by one chunk stay available to later chunks of the same host.
 */
using Engine;
using Engine.UI;
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>What scripts see of the host, run as scripts in a host with every manager created.</summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// The global:: prefix is required, because inside this namespace a bare Morvik resolves to
    /// Lua.Tests.Morvik.
    /// </summary>
    private static string RepositoryFile(string path) => global::Morvik.Testing.Repository.PathOf(path);

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_bound_surface_is_the_checked_in_reference(LuaRuntimeKind kind)
    {
        // Both lists are sorted ordinally, since the walk and the declaration need not share an
        // order. The comparison then fails on a missing, an extra or a duplicate class.
        using var host = new ScriptHost(kind);
        // Every declared class is found by walking the module tables, and nothing else is.
        Assert.Equal(host.Lua.Surface.Select(c => c.FullName).Order(StringComparer.Ordinal),
            ScriptReference.WalkClasses(host.Lua).Order(StringComparer.Ordinal));
        var expected = File.ReadAllText(RepositoryFile(ScriptReference.FilePath));
        // The reference is compared as one whole text, so a change to the bound surface fails here
        // until the document is generated again.
        var actual = ScriptReference.Write(host.Lua);
        Assert.True(expected == actual, "docs/scripting-api.md is stale: run `dotnet run --project tools/ApiDoc` and commit the result");
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void What_the_surface_does_not_declare_stays_hidden(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        host.Run("go = Engine.GameObject.New('Probe')");
        // The parent of each path has to exist, because indexing a nil parent raises an error and
        // does not yield nil. Several entries are the C# spellings of members that scripts know in
        // lower case, such as go.Name beside go.name.
        string[] hidden =
        [
            "morvik.Session", "morvik.DataStream", "morvik.ScriptContract", "morvik.ScriptSurface", "morvik.LuaLoader", "morvik.ObjectPoolManager",
            "morvik.TimerInfo", "morvik.ThreadEvent", "morvik.NotiData.New", "morvik.ChannelItem", "morvik.Boot", "morvik.BootScene", "Vorlane",
            "morvik.Game.AddManager", "morvik.Game.GetManager", "morvik.LuaHelper.SoundMgr().GetAudioClip", "morvik.LuaHelper.SoundMgr().GetSoundSource",
            "morvik.LuaManager.Ins.lua", "morvik.GameManager.Ins.BeginDownload", "morvik.Util.mClickEvents", "morvik.TesselSingleton_morvik_ObjectPoolManager",
            "Engine.HeadlessHost", "Engine.FrameLoop", "go.Name", "go.MarkPersistent", "go.transform.Position", "Engine.Input.SetKey",
        ];
        foreach (var path in hidden) Assert.True(host.Run($"return {path} == nil")[0] is true, path + " is visible to scripts");
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Scene_objects_carry_the_names_scripts_write(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // go.components is read like a Lua array starting at 1: the transform first, then the
        // camera, so its length is 2 and both list[0] and list[3] are nil. The comparisons with ==
        // need two fetches of one object to count as equal in Lua.
        var r = host.Run("""
            local go = Engine.GameObject.New("Hero")
            go.name = "Hero2"
            go.transform.position = Vector3.New(1, 2, 3)
            local child = Engine.GameObject.New("Child")
            child.transform:SetParent(go.transform, false)
            local cam = go:AddComponent(Engine.Camera)
            local button = child:AddComponent(Engine.UI.Button)
            local found = child:GetComponent(Engine.UI.Button)
            local list = go.components
            return go.name, go.transform.position.y, go.transform.childCount, go.transform:GetChild(0).gameObject.name,
              cam.gameObject == go, found == button, #list, list[1] == go.transform, list[2] == cam, list[3], list[0],
              cam.transform == go.transform, go.activeSelf
            """);
        Assert.Equal(new object?[] { "Hero2", 2.0, 1.0, "Child", true, true, 2.0, true, true, null, null, true, true }, r);
        // The lookup from C# uses the new name, which shows that the script renamed the real
        // object.
        var hero = GameObject.Find("Hero2")!;
        Assert.NotNull(hero.GetComponent<Camera>());
        Assert.NotNull(hero.Transform.GetChild(0).GameObject.GetComponent<Button>());
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Enumerations_are_read_only_and_convert_numbers(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // Enumeration values behave as plain numbers: Vertical + 1 gives 2.0, and IntToEnum(101)
        // equals DATA.
        Assert.Equal(new object?[] { (double)NET_STATUS.DATA, true, 2.0, 4.0 },
            host.Run("return morvik.NET_STATUS.DATA, morvik.NET_STATUS.IntToEnum(101) == morvik.NET_STATUS.DATA, morvik.Gradient.GType.Vertical + 1, morvik.SESSION_TYPE.IntToEnum(4)"));
        var e = Assert.Throws<LuaException>(() => host.Run("morvik.NET_STATUS.DATA = 7"));
        Assert.Contains("'DATA' of morvik.NET_STATUS is read-only", e.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Scripts_build_nested_records_and_set_them_whole(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        var go = new GameObject("Score");
        var text = go.AddComponent<ImageText>();
        // The records are filled first and then assigned as a whole Lua table, which is converted
        // into the C# list. Reading it back counts from 1, so MapList[2] is the second record.
        host.Run("""
            function fill(text)
              local one = morvik.ImageText.MapItem.New()
              one.key = "1"
              local two = morvik.ImageText.MapItem.New()
              two.key = "2"
              text.MapList = { one, two }
              text.charWidth = 3
              return #text.MapList, text.MapList[2].key
            end
            """);
        Assert.Equal(new object?[] { 2.0, "2" }, host.Lua.CallFunction("fill", text));
        // key is a char in C#, so the one-letter Lua string "1" arrives as '1', and it returns to
        // Lua as a string.
        Assert.Equal(['1', '2'], text.MapList.Select(m => m.key));
        Assert.Equal(3f, text.charWidth);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void An_array_of_arguments_is_spread_and_static_members_answer_on_objects(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // A sole table argument with array items is spread into separate arguments: { 41 } calls
        // a.b with x = 41 and y missing, giving 41, and { 1, "x" } makes echo count 2. An empty
        // table spreads to no arguments, so the count is 0. A table with named fields alone is
        // passed on as one argument, so the count is 1 and record[2] is that table.
        var r = host.Run("""
            a = { b = function(x, y) return (x or 0) + (y or 0) end }
            game = { echo = function(...) return select("#", ...), ... end }
            local lua = morvik.LuaManager.Ins
            local net = morvik.LuaHelper.NetMgr()
            local one = lua:CallFunction("a.b", { 41 })
            local two = lua:CallFunction("a.b", 40, 2)
            local echo = net:CallMethod("echo", { 1, "x" })
            local none = net:CallMethod("echo", {})
            local record = net:CallMethod("echo", { name = "x" })
            net:AddEvent(morvik.SESSION_TYPE.TCP, morvik.NET_STATUS.DATA, morvik.NetData.New(7, "", ""))
            return one[1], two[1], echo[1], echo[2], echo[3], none[1], record[1], record[2].name
            """);
        Assert.Equal(new object?[] { 41.0, 42.0, 2.0, 1.0, "x", 0.0, 1.0, "x" }, r);
        // The handler is defined after AddEvent was called, yet it still receives the message,
        // because the event waits for a later frame.
        host.Run("game.onNetMsg = function(t, s, d) seen = d.cmd end");
        host.Host.RunFrames(2);
        Assert.Equal(7.0, host.Run("return seen")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Non_finite_or_negative_times_are_refused_at_the_call_and_time_runs_on(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        var lua = host.Lua;
        // These are both infinities, NaN, a negative number, and 1e300, which is finite as a
        // double but beyond the range of a float.
        foreach (var bad in new[] { "1/0", "-1/0", "0/0", "-1", "1e300" })
        {
            // pcall turns each refusal into a false flag and a message, so one chunk can try all
            // three entry points.
            var r = lua.DoString($$"""
                local ok1, e1 = pcall(function() Engine.Time.timeScale = {{bad}} end)
                local ok2, e2 = pcall(routine.wait, {{bad}})
                local ok3, e3 = pcall(routine.waitrealtime, {{bad}})
                return ok1, ok2, ok3, tostring(e1) .. tostring(e2) .. tostring(e3)
                """);
            Assert.Equal(new object?[] { false, false, false }, r[..3]);
            Assert.Contains("must be a finite number", (string)r[3]!);
        }
        lua.DoString("done = false routine.start(function() routine.wait(0.1) done = true end)");
        // Five frames of 0.05 make 0.25 seconds, enough for the wait of 0.1 to end. That would not
        // happen had a refused value reached the time scale.
        host.Host.RunFrames(5, 0.05f);
        Assert.Equal(true, lua.DoString("return done, Engine.Time.timeScale")[0]);
        Assert.True(Time.TimeSinceStartPrecise > 0.2);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Preferences_refuse_a_non_finite_float_or_an_integer_out_of_range_at_the_call(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        var lua = host.Lua;
        // NaN is refused, and the 0.5 set afterwards is what GetFloat returns. 2^40 is
        // 1,099,511,627,776, far above the 32-bit limit, and its refusal leaves no coins key
        // behind.
        var r = lua.DoString("""
            local P = Engine.Preferences
            local ok, e = pcall(P.SetFloat, "volume", 0/0)
            P.SetFloat("volume", 0.5)
            local okInt, eInt = pcall(P.SetInt, "coins", 2^40)
            return ok, e, P.GetFloat("volume"), okInt, eInt, P.HasKey("coins")
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("preference 'volume' must be a finite number", (string)r[1]!);
        Assert.Equal(0.5, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("is outside -2147483648 to 2147483647", (string)r[4]!);
        Assert.Equal(false, r[5]);
        // A further frame must run without trouble after the refusals.
        host.Host.Step();
    }
}
