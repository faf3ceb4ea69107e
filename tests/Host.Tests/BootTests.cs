/*
 * Boots packed test games in this process and checks how startup ends: a normal start, a tolerated
 * problem, or a halt with a reason. Each test prepares a PackedGame, may then alter its source or
 * packaged files, and starts a BootedHost that it steps until an outcome exists. The Lua table
 * "order", filled by the entry scripts as they run, shows which of them ran and in what sequence.
 * Hosts started on the same PackedGame share its data folder, so a later start sees what an
 * earlier one extracted.
 */
using System.Text.Json.Nodes;
using Engine;
using morvik;

namespace Host.Tests;

public sealed class BootTests : IDisposable
{
    private readonly PackedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_first_start_extracts_and_runs_the_entry_scripts_then_a_second_start_skips_extraction_and_an_upgrade_re_extracts()
    {
        _game.Pack();
        using (var first = new BootedHost(_game))
        {
            var words = new List<string>();
            // The callback runs before each outcome check and adds the panel text only when it
            // differs from the last one. A text shown for many frames is therefore listed once.
            var outcome = first.RunToOutcome(() => { if (words.Count == 0 || words[^1] != first.Word) words.Add(first.Word); });
            Assert.True(outcome.Started);
            Assert.Equal("main,dependency,patcher,game,cache,startup", first.Eval("table.concat(order, ',')"));
            Assert.Equal("正在启动游戏... (100)%", first.Eval("startup_word"));
            Assert.Equal(1.0, first.Eval("startup_percent"));
            // The half-way text shows only when the two bundles arrive in different frames.
            Assert.Equal(["", "游戏配置中 此过程不消耗网络流量", "正在启动游戏... (0%)", "正在启动游戏... (100)%"], words.Where(w => w != "正在启动游戏... (75)%"));
            Assert.True(first.Log.Contains("extracted"));
            Assert.Empty(first.Errors);
            Assert.True(EngineObject.IsAlive(first.Manager.goPathcer));
        }
        // The data folder now holds version 1.0.0, the same as the packaged copy, so nothing is
        // extracted.
        using (var second = new BootedHost(_game))
        {
            Assert.True(second.RunToOutcome().Started);
            Assert.False(second.Log.Contains("extracted"));
        }
        // Only the packaged copy moves to 1.0.1. The data folder still holds 1.0.0, and that
        // difference triggers the new extraction.
        _game.Layout("1.0.1").Pack();
        using var upgraded = new BootedHost(_game);
        Assert.True(upgraded.RunToOutcome().Started);
        Assert.True(upgraded.Log.Contains("extracted"));
        Assert.Equal("1.0.1", Util.mVersion);
    }

    /// <summary>
    /// The cases return only blank names, return nothing at all, and name a missing bundle between
    /// two good ones. The missing one is logged as an error, yet progress still reaches 1.0.
    /// </summary>
    [Theory]
    [InlineData("""return "", "  " """, null)]
    [InlineData("", null)]
    [InlineData("""return "ui/panel", "ui/nope", "ui/other" """, "bundle ui/nope named by game.cache_bundles cannot be loaded")]
    public void Caching_names_nothing_blank_or_missing_still_starts_the_game(string cacheBundles, string? error)
    {
        _game.Game(cacheBundles).Pack();
        using var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        Assert.Equal(1.0, host.Eval("startup_percent"));
        if (error == null) Assert.Empty(host.Errors);
        else Assert.Contains(host.Errors, e => e.Contains(error));
    }

    /// <summary>
    /// The rows fail at different stages: game.lua does not compile, cache_bundles raises an error
    /// when called, and patcher.startup raises one at the hand-over to the game.
    /// </summary>
    public static TheoryData<string, string, string> Halts => new()
    {
        { "lua/game/game.lua", "game = {", "the game's scripts failed to start" },
        { "lua/game/game.lua", "game = {} function game.cache_bundles() error('no list') end", "no list" },
        { "lua/core/patcher.lua", "patcher = { startup = function() error('broken start') end }", "patcher.startup failed" },
    };

    [Theory, MemberData(nameof(Halts))]
    public void A_script_error_halts_startup_with_one_error_line(string file, string script, string reason)
    {
        // The packer refuses a script that does not compile, so the broken one is read loose, as an update could deliver it.
        _game.Pack().Write(file, script);
        using var host = new BootedHost(_game, "--scripts", Path.Combine(_game.Source, "lua"));
        var outcome = host.RunToOutcome();
        Assert.False(outcome.Started);
        Assert.Contains(reason, outcome.Reason);
        // The predicate form of Single demands exactly one matching line, so a halt that is
        // reported twice fails too.
        Assert.Single(host.Errors, e => e.Contains("startup halted: ") && e.Contains("fix the script and start again"));
    }

    [Fact]
    public void A_required_new_application_version_halts_with_the_panel_text_kept()
    {
        // The server entry asks for application version 2.0.0 while the game is 1.0.0, so startup
        // ends before the entry scripts.
        _game.Layout("1.0.0", new JsonObject { ["ver"] = "2.0.0", ["check"] = "0.0.0", ["update"] = true }).Pack();
        using var host = new BootedHost(_game);
        var outcome = host.RunToOutcome();
        Assert.False(outcome.Started);
        Assert.Equal("version 2.0.0 of the application is required, this is 1.0.0", outcome.Reason);
        Assert.Equal("游戏配置中 此过程不消耗网络流量", host.Manager.mWord);
        Assert.Contains(host.Errors, e => e.Contains("install the new version of the application"));
        // The first statement of main.lua assigns order, so a null here shows that main.lua never
        // ran.
        Assert.Null(host.Eval("order"));
    }

    [Fact]
    public void Loose_scripts_from_a_folder_replace_the_packed_ones_and_the_debug_switch_silences_the_log()
    {
        _game.Pack();
        // Written after Pack, so the packed bundle keeps the old text and "loose dependency" can
        // only come from the source folder.
        _game.Write("lua/core/dependency.lua", "table.insert(order, 'loose dependency')");
        using (var host = new BootedHost(_game, "--scripts", Path.Combine(_game.Source, "lua")))
        {
            Assert.True(host.RunToOutcome().Started);
            Assert.False(Cfg.LuaBundleMode);
            Assert.Equal("main,loose dependency,patcher,game,cache,startup", host.Eval("table.concat(order, ',')"));
        }
        // This host gets no --scripts and runs the packed scripts again. The missing
        // "patcher.startup" line is due to the debug switch, as the start itself succeeds.
        using var quiet = new BootedHost(_game, "--debug", "off");
        Assert.True(quiet.RunToOutcome().Started);
        Assert.False(quiet.Log.Contains("patcher.startup"));
    }

    [Fact]
    public void A_damaged_packaged_copy_halts_naming_the_file()
    {
        _game.Pack();
        // Appending after Pack leaves the manifest describing the old content, so the copy no
        // longer matches it.
        File.AppendAllText(Path.Combine(_game.Packaged, "ui", "other.cab"), "tampered");
        using var host = new BootedHost(_game);
        var outcome = host.RunToOutcome();
        Assert.False(outcome.Started);
        Assert.EndsWith("StreamingAssets/ui/other.cab", outcome.Reason);
        Assert.Contains(host.Errors, e => e.Contains("differs from the manifest"));
    }
}
