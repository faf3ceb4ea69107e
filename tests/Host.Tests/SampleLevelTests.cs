namespace Host.Tests;

/// <summary>
/// The sample game's board rules played move by move inside the host, on both Lua runtimes: the level comes from the
/// game's own level data, the swaps are fixed, so the score, the outcome and the stars must come out the same everywhere.
/// </summary>
public sealed class SampleLevelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morvik-level-").FullName;

    public SampleLevelTests()
    {
        var game = Path.Combine(Repository.Root, "samples", "game");
        Directory.CreateDirectory(Path.Combine(_folder, "game"));
        File.Copy(Path.Combine(game, "lua", "game", "board.lua"), Path.Combine(_folder, "game", "board.lua"));
        File.Copy(Path.Combine(game, "data", "levels.json"), Path.Combine(_folder, "levels.json"));
    }

    public void Dispose() => Directory.Delete(_folder, true);

    // Plays the swaps on a level (moves overridden when given), checking after each accepted one that the board is
    // full, stable and still has a move; prints the outcome.
    private const string Player = """
        local Board = require "game/board"
        local f = assert(io.open("levels.json"))
        local level = require("cjson").decode(f:read("*a")).levels[LEVEL]
        f:close()
        level.moves = MOVES or level.moves
        local b = Board.new(level, level.seed)
        local refused = 0
        for i, s in ipairs(SWAPS) do
          local before = b.movesLeft
          local result = b:swap(s[1], s[2], s[3], s[4])
          if not result then
            assert(b.movesLeft == before, "a refused swap cost a move")
            refused = refused + 1
          else
            assert(#result.steps >= 1, "an accepted swap cleared nothing")
            for r = 1, b.height do for c = 1, b.width do assert(b:get(r, c), "hole at " .. r .. "," .. c) end end
            assert(#b:findRuns() == 0, "the board was left with a match after move " .. i)
            assert(b:findMove(), "the board was left without a move after move " .. i)
          end
        end
        print(string.format("score %d status %s stars %d moves %d collected %d refused %d",
          b.score, b:status(), b:stars(), b.movesLeft, b.collected, refused))
        quit(0)
        """;

    private HostProcess.Result Play(string runtime, int level, string swaps, int? moves = null)
    {
        File.WriteAllText(Path.Combine(_folder, "main.lua"),
            $"LEVEL = {level}\nMOVES = {moves?.ToString() ?? "nil"}\nSWAPS = {{ {swaps} }}\n" + Player);
        return HostProcess.Run(["--headless", "--exec", "main.lua", "--frames", "100"], runtime, workingDirectory: _folder);
    }

    public static TheoryData<string, int, string, int?, string> Games => new()
    {
        // Level 1 (score goal): won with 14 of 20 moves to spare (3 stars, 700 bonus points); one of the cascades makes and sets off a colour bomb.
        { "luajit", 1, "{1,1,2,1},{1,2,2,2},{1,1,2,1},{1,2,2,2},{1,3,1,4},{2,4,2,5}", null, "score 1910 status won stars 3 moves 14 collected 0 refused 0" },
        { "puc", 1, "{1,1,2,1},{1,2,2,2},{1,1,2,1},{1,2,2,2},{1,3,1,4},{2,4,2,5}", null, "score 1910 status won stars 3 moves 14 collected 0 refused 0" },
        // The same opening with three moves only: lost. Refused for free: a diagonal, a far and a matchless swap, and the swap after the end.
        { "luajit", 1, "{1,1,2,2},{1,1,5,1},{1,1,1,2},{1,1,2,1},{1,2,2,2},{1,1,2,1},{1,2,2,2}", 3, "score 150 status lost stars 0 moves 0 collected 0 refused 4" },
        { "puc", 1, "{1,1,2,2},{1,1,5,1},{1,1,1,2},{1,1,2,1},{1,2,2,2},{1,1,2,1},{1,2,2,2}", 3, "score 150 status lost stars 0 moves 0 collected 0 refused 4" },
        // Level 3 (collect 20 red): won on the very last move, so 1 star and no bonus.
        { "puc", 3, "{1,4,1,5},{1,7,1,8},{2,1,2,2},{1,4,1,5},{3,1,4,1},{3,5,4,5},{1,3,1,4},{1,4,1,5},{2,4,2,5},{1,7,2,7},{2,5,2,6},{1,4,1,5},{2,3,2,4},{1,2,1,3},{2,4,3,4},{1,3,2,3},{1,3,1,4},{2,3,3,3},{1,3,1,4},{4,1,4,2}", null, "score 1700 status won stars 1 moves 0 collected 21 refused 0" },
    };

    [Theory, MemberData(nameof(Games))]
    public void A_scripted_level_ends_with_the_expected_score_and_outcome(string runtime, int level, string swaps, int? moves, string expected)
    {
        var result = Play(runtime, level, swaps, moves);
        Assert.True(result.Code == 0, result.ToString());
        Assert.Contains(expected, result.Output);
    }

    [Theory, MemberData(nameof(ScriptFolderFixture.Runtimes), MemberType = typeof(ScriptFolderFixture))]
    public void A_board_left_without_a_move_is_dealt_again_into_one_with_a_move_and_no_match(string runtime)
    {
        File.WriteAllText(Path.Combine(_folder, "main.lua"), """
            local Board = require "game/board"
            local b = Board.new({ width = 4, height = 4, kinds = 4, moves = 5, goal = { score = 1000 } }, 9)
            local stuck = { { 1, 2, 3, 4 }, { 3, 4, 1, 2 }, { 1, 2, 3, 4 }, { 3, 4, 1, 2 } }
            for r = 1, 4 do for c = 1, 4 do b.grid[r][c] = { kind = stuck[r][c] } end end
            assert(not b:findMove(), "the fixture has a move")
            b:shuffle()
            local counts = {}
            for r = 1, 4 do for c = 1, 4 do local k = b:get(r, c).kind; counts[k] = (counts[k] or 0) + 1 end end
            assert(counts[1] == 4 and counts[2] == 4 and counts[3] == 4 and counts[4] == 4, "the shuffle changed the tiles")
            assert(#b:findRuns() == 0 and b:findMove(), "the shuffle left a match or no move")
            print("dealt again")
            quit(0)
            """);
        var result = HostProcess.Run(["--headless", "--exec", "main.lua", "--frames", "100"], runtime, workingDirectory: _folder);
        Assert.True(result.Code == 0, result.ToString());
        Assert.Contains("dealt again", result.Output);
    }
}
