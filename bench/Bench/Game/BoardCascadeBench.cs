using BenchmarkDotNet.Attributes;
using Engine;
using global::Lua;
using morvik;
using static Bench.Audio.OggDecodeBenchmarks;

namespace Bench.Game;

/// <summary>
/// The sample game's board during a cascade of 64 tiles, on LuaJIT: 64 tile objects (UI images under a canvas) with the
/// game's own board rules. The start frame clears the whole 8x8 board (a colour bomb swapped onto a colour bomb),
/// refills it until stable and starts a fall tween on every tile; the falling frame advances 64 running tweens. The
/// baseline is a frame of the same idle board; the rules alone show their share. Headless frames: scripts, tweens and layout, no drawing.
/// </summary>
[MemoryDiagnoser]
public class BoardCascadeBench
{
    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _cascade = null!, _rules = null!, _fall = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _lua = new LuaState(LuaRuntimeKind.LuaJit, EngineLuaHost.Instance);
        ScriptSurface.Bind(_lua);
        _lua.Start();
        var board = File.ReadAllText(RepoFile("samples/game/lua/game/board.lua"));
        _lua.DoString("Board = (function() " + board + " end)()", "=board");
        _lua.DoString("""
            local root = Engine.GameObject.New("Board")
            root:AddComponent(Engine.UI.Canvas)
            board = Board.new({ width = 8, height = 8, kinds = 6, moves = 1000000, goal = { score = 1e15 } }, 7)
            tiles = {}
            for r = 1, 8 do
              for c = 1, 8 do
                local go = Engine.GameObject.New("Tile")
                go.transform:SetParent(root.transform, false)
                go:AddComponent(Engine.UI.UIRect).sizeDelta = Vector2.New(80, 80)
                go:AddComponent(Engine.UI.Image)
                go.transform.localPosition = Vector3.New(c * 84, -r * 84, 0)
                tiles[#tiles + 1] = go.transform
              end
            end
            """);
        _cascade = (LuaFunction)_lua.DoString("""
            return function()
              local all = {}
              for r = 1, 8 do for c = 1, 8 do all[r * 1000 + c] = { r, c } end end
              local steps = board:resolve(nil, all)
              local n = 0
              for _, step in ipairs(steps) do
                for _, s in ipairs(step.spawns) do
                  n = n + 1
                  local t = tiles[(n - 1) % 64 + 1]
                  t.localPosition = Vector3.New(s.c * 84, -s.from * 84, 0)
                  Engine.Tween.LocalMove(t, Vector3.New(s.c * 84, -s.r * 84, 0), 1 / 60):SetEase(Engine.Ease.InQuad)
                end
              end
            end
            """)[0]!;
        _rules = (LuaFunction)_lua.DoString("""
            return function()
              local all = {}
              for r = 1, 8 do for c = 1, 8 do all[r * 1000 + c] = { r, c } end end
              board:resolve(nil, all)
            end
            """)[0]!;
        _fall = (LuaFunction)_lua.DoString("""
            return function()
              for i, t in ipairs(tiles) do
                Engine.Tween.LocalMove(t, Vector3.New(i, -1000, 0), 1e9):SetEase(Engine.Ease.InQuad)
              end
            end
            """)[0]!;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Idle_board_frame() => _host.Step();

    [Benchmark]
    public void Cascade_start_frame()
    {
        _cascade.Invoke();
        _host.Step();
    }

    /// <summary>The board rules' share of the start frame: the clear, the refill and the cascades, with no objects touched.</summary>
    [Benchmark]
    public void Cascade_rules_only() => _rules.Invoke();

    [IterationSetup(Target = nameof(Falling_tiles_frame))]
    public void StartFalls() => _fall.Invoke();

    [IterationCleanup(Target = nameof(Falling_tiles_frame))]
    public void StopFalls() => _lua.DoString("for _, t in ipairs(tiles) do Engine.Tween.LocalMove(t, t.localPosition, 0) end");

    [Benchmark]
    public void Falling_tiles_frame() => _host.Step();
}
