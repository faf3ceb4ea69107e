/*
 * Feeds single lines to the developer console, before and after a game is booted, and checks the
 * text it returns.
 */
using morvik;

namespace Host.Tests;

/// <summary>The dev console's statements run in the booted game's Lua state and come back as one line.</summary>
public sealed class LuaConsoleTests : IDisposable
{
    private readonly PackedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Statements_and_expressions_run_in_the_game_state_and_errors_come_back_as_text()
    {
        Assert.Equal("error: no Lua state yet", LuaConsole.Run("1"));
        _game.Pack();
        using var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        (string Line, string Shown)[] cases =
        [
            ("score = 40 + 2", "ok"),
            ("score", "42"),
            ("order[1], #order, nil", "main\t6\tnil"),
            ("error('boom')", "error: boom"),
            ("score = ", "error: "),
        ];
        // Only the start is compared, because the wording of a syntax error is left open. The
        // count of 6 in the third case is the number of entries the boot scripts add to order,
        // from "main" to "startup".
        foreach (var (line, shown) in cases) Assert.StartsWith(shown, LuaConsole.Run(line));
        Assert.Equal(42.0, host.Eval("score"));
        // The upper bound is 1,048,576 kilobytes, or one gigabyte.
        Assert.InRange(LuaConsole.MemoryKilobytes, 1, 1 << 20);
    }
}
