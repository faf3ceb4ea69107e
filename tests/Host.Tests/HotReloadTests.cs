/*
 * Edits a game's files while its host is running and checks that the live Lua state picks up the
 * change. A test boots version one, rewrites a source file, then steps the host in real time until
 * game.value() or a log line shows the reload. Script tests run with --scripts on the loose Lua
 * folder, and the template test runs with --watch-content, which repacks the source. Failed edits
 * are covered too: the old code or content must stay in use.
 */
using morvik;

namespace Host.Tests;

/// <summary>A running host on loose scripts: an edited script runs again in the live state, without a restart.</summary>
public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// Records what the reload passes in, so a test can tell a script module name from "assets".
    /// </summary>
    private const string Hook = "function game.on_reload(module) reloaded = module end";
    private readonly PackedGame _game = new();

    public void Dispose() => _game.Dispose();

    private static string Value(int n, bool hook) => $"function game.value() return {n} end " + (hook ? Hook : "");

    /// <summary>
    /// The source is packed and also read loose, so a later write to the source folder is enough to
    /// trigger a reload.
    /// </summary>
    private BootedHost Boot(bool hook)
    {
        _game.Game("", Value(1, hook)).Pack();
        var host = new BootedHost(_game, "--scripts", Path.Combine(_game.Source, "lua"));
        Assert.True(host.RunToOutcome().Started);
        Assert.Equal(1.0, host.Eval("game.value()"));
        return host;
    }

    /// <summary>
    /// Steps for up to ten real seconds, since file changes are noticed in real time and not on the
    /// game clock. The log is added to the failure message.
    /// </summary>
    private static void RunUntil(BootedHost host, Func<bool> condition, string what) =>
        Assert.True(host.Host.RunUntilReal(condition, TimeSpan.FromSeconds(10)), what + "; log:\n" + string.Join("\n", host.Log.Lines.Select(l => l.Message)));

    /// <summary>
    /// Running game.lua again appends a second "game" to the order. With a hook the list ends
    /// there; without one patcher.startup also runs again and appends a second "startup".
    /// </summary>
    [Theory]
    [InlineData(true, "main,dependency,patcher,game,cache,startup,game", "game.on_reload ran")]
    [InlineData(false, "main,dependency,patcher,game,cache,startup,game,startup", "the game started again from patcher.startup")]
    public void An_edited_script_runs_again_then_the_game_rebuilds_through_its_hook_or_its_startup(bool hook, string order, string logged)
    {
        using var host = Boot(hook);
        // Only the source file is rewritten, with no new Pack, so the value 2 can come only from
        // the loose script.
        _game.Game("", Value(2, hook));
        RunUntil(host, () => Equals(host.Eval("game.value()"), 2.0), "the edit was not reloaded");
        RunUntil(host, () => host.Log.Contains(logged), "the reload was not logged");
        Assert.Equal(order, host.Eval("table.concat(order, ',')"));
        Assert.Equal(hook ? "game/game" : null, host.Eval("reloaded"));
        Assert.True(host.Log.Contains("hot reload: game/game reloaded"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_required_module_that_changes_is_what_the_next_require_gives()
    {
        _game.Write("lua/game/util.lua", "return { n = 1 }");
        // The function calls require on each use instead of keeping the table, so it sees the new
        // module once the cached one is replaced.
        _game.Game("", """function game.value() return require("game.util").n end""").Pack();
        using var host = new BootedHost(_game, "--scripts", Path.Combine(_game.Source, "lua"));
        Assert.True(host.RunToOutcome().Started);
        Assert.Equal(1.0, host.Eval("game.value()"));
        _game.Write("lua/game/util.lua", "return { n = 2 }");
        RunUntil(host, () => Equals(host.Eval("game.value()"), 2.0), "the module was not replaced");
    }

    [Fact]
    public void A_script_that_does_not_load_is_logged_and_the_old_code_stays_until_it_is_fixed()
    {
        using var host = Boot(hook: false);
        // The text does not compile, so none of it runs and the earlier game table keeps answering
        // 1.
        _game.Write("lua/game/game.lua", "game = {");
        RunUntil(host, () => host.Errors.Any(), "the broken script was not reported");
        // Single also fails when the same broken file is reported more than once.
        Assert.Contains("hot reload: game/game failed, its old code stays", host.Errors.Single());
        Assert.Equal(1.0, host.Eval("game.value()"));

        _game.Game("", Value(3, hook: false));
        RunUntil(host, () => Equals(host.Eval("game.value()"), 3.0), "the fixed script was not reloaded");
    }

    [Fact]
    public void An_edited_template_is_repacked_and_the_game_loads_the_new_one_after_its_hook()
    {
        // The hook is part of the packed game, as this host runs without --scripts.
        _game.Game("""return "ui/panel" """, "function game.on_reload(what) reloaded = what end").Pack();
        using var host = new BootedHost(_game, "--watch-content", _game.Source);
        Assert.True(host.RunToOutcome().Started);
        Assert.Equal("Icon", host.Eval("morvik.ResourceManager.Ins:LoadPrefabNoAnsys('ui/panel', 'Panel'):Instantiate().transform:GetChild(0).gameObject.name"));

        _game.Write("templates/Panel.template.json", """{"name": "Panel", "children": [{"name": "Badge"}]}""");
        // The variable stays nil until the hook runs, so the wait ends only after the new content
        // has been announced to the game.
        RunUntil(host, () => host.Eval("reloaded") != null, "the new content was not reloaded");
        Assert.Equal("assets", host.Eval("reloaded"));
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("hot reload: ") && l.Message.Contains("ui/panel.cab") && l.Message.Contains("game.on_reload ran"));
        Assert.Equal("Badge", host.Eval("morvik.ResourceManager.Ins:LoadPrefabNoAnsys('ui/panel', 'Panel'):Instantiate().transform:GetChild(0).gameObject.name"));

        // Packing fails on this JSON, and the prefab loaded afterwards must still come from the
        // last good pack, with "Badge" as its first child.
        _game.Write("templates/Panel.template.json", "{ broken");
        RunUntil(host, () => host.Log.Contains("hot reload: packing failed"), "a broken template was not reported");
        Assert.Equal("Badge", host.Eval("morvik.ResourceManager.Ins:LoadPrefabNoAnsys('ui/panel', 'Panel'):Instantiate().transform:GetChild(0).gameObject.name"));
    }
}
