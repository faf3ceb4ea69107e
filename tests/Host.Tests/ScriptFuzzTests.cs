/*
 * Reads method names out of the scripting reference, then calls them at random with odd arguments
 * inside a host booted in the test's own process. Callables turns the Markdown into names such as
 * "Owner.Method", and the test glues each into a small Lua script run through Eval. All calls
 * share one Lua state and one host, so effects of earlier calls carry over to later ones. At the
 * end the state must still compute and the exception log must be free of null-reference and
 * access-violation entries.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>
/// Random calls of every static method the scripting reference lists, with hostile arguments, run as scripts in the
/// booted host for a bounded time: a call may fail with a Lua error, but the host must not crash, abort or hang.
/// </summary>
public sealed partial class ScriptFuzzTests : IDisposable
{
    private readonly PackedGame _game = new PackedGame().Pack();

    public void Dispose() => _game.Dispose();

    [GeneratedRegex(@"^### `([\w.]+)`$", RegexOptions.Multiline)]
    private static partial Regex ClassHeading();

    [GeneratedRegex(@"^\| `(\w+)\((.*?)\)` \| static method \|", RegexOptions.Multiline)]
    private static partial Regex StaticMethod();

    // Calls that end the run on purpose, or wait on the user.
    private static readonly HashSet<string> Skipped = ["morvik.LuaManager.Close", "morvik.Util.ClearMemory", "Engine.Preferences.Save"];

    /// <summary>
    /// Each entry is Lua source pasted into the call, not a value, so it must be a valid
    /// expression. The global probe has to exist before the first call that uses it.
    /// </summary>
    private static readonly string[] Values =
    [
        "nil", "true", "false", "0", "-1", "1.5", "2^31", "2^63", "-2^63", "1e308", "0/0", "1/0", "-1/0", "''", "'x'", "string.rep('\\255', 10000)",
        "'../../etc/passwd'", "'%s%s%n'", "{}", "{1, 2, 3}", "{ x = {} }", "function() end", "function() error('inner') end", "probe", "probe.transform",
        "setmetatable({}, { __index = function() error('meta') end })", "coroutine.create(function() end)",
    ];

    /// <summary>
    /// A method row in the reference does not name its class, so the text is cut from each heading
    /// to the next and the rows in a slice are credited to that heading. Overloads give the same
    /// name several times; Distinct keeps one, so they are not drawn more often.
    /// </summary>
    private static List<string> Callables()
    {
        var doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "scripting-api.md"));
        var headings = ClassHeading().Matches(doc).ToList();
        var calls = new List<string>();
        for (var i = 0; i < headings.Count; i++)
        {
            var start = headings[i].Index;
            var end = i + 1 < headings.Count ? headings[i + 1].Index : doc.Length;
            var owner = headings[i].Groups[1].Value;
            foreach (Match m in StaticMethod().Matches(doc[start..end]))
            {
                var name = owner + "." + m.Groups[1].Value;
                if (!Skipped.Contains(name)) calls.Add(name);
            }
        }
        return calls.Distinct().ToList();
    }

    [Fact]
    public void Random_calls_with_hostile_arguments_never_take_the_host_down()
    {
        var callables = Callables();
        // A change in the reference's layout would make the patterns match little, and the test
        // would pass while calling next to nothing.
        Assert.True(callables.Count > 100, $"only {callables.Count} static methods found in the reference");
        using var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        host.Eval("(function() probe = Engine.GameObject.New('probe') return true end)()");
        // The seed is repeated in the failure message, so that the same sequence of calls can be
        // drawn again.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var calls = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(6) && calls < 20_000)
        {
            // With two arguments drawn the script reads "local ok, e = pcall(Owner.Method, nil,
            // {}) return ok". Next(4) gives 0 to 3 arguments.
            var script = new StringBuilder("local ok, e = pcall(").Append(callables[random.Next(callables.Count)]);
            for (var n = random.Next(4); n > 0; n--) script.Append(", ").Append(Values[random.Next(Values.Length)]);
            script.Append(") return ok");
            // Lua evaluates the arguments before pcall starts, so an error in one, such as
            // indexing probe once it is gone, escapes pcall and arrives here as a LuaException.
            try { host.Eval($"(function() {script} end)()"); }
            catch (Lua.LuaException) { }
            // A frame runs after every 64 calls, so work the calls left for the frame loop is
            // exercised too.
            if (++calls % 64 == 0) host.Host.Step();
        }
        host.Host.RunFrames(3);
        Assert.True(calls >= 1000, $"only {calls} calls in the time given");
        Assert.True(Equals(host.Eval("1 + 1"), 2.0), $"the state no longer answers after {calls} calls (seed {seed})");
        Assert.DoesNotContain(host.Log.Messages(Engine.LogLevel.Exception), m => m.Contains("NullReferenceException") || m.Contains("AccessViolation"));
    }
}
