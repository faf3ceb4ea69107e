/*
 * Compares Lua's pb module with Google.Protobuf on one sample message. Setup encodes the sample in
 * C#, loads the schema into pb, checks that pb agrees on the encoded length and can decode its own
 * output, and defines three global Lua functions that each repeat one job n times. The C#
 * benchmarks loop on the host side, while the Lua ones make a single host call and loop inside
 * Lua, so the cost of entering Lua is spread over all the messages.
 */
using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench.Codecs;

/// <summary>
/// A game message (twelve fields and five nested items of three fields, 119 bytes) encoded and decoded 1,000 times
/// per invocation through pb from Lua (LuaJIT), every call crossing the Lua boundary, against Google.Protobuf
/// encoding and decoding the same message in C# as generated code does; figures are per message. LuaTablesOnly
/// builds the decoded tables in Lua alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbCodecBench
{
    /// <summary>
    /// Serves as both the loop count and OperationsPerInvoke; figures are per message only while
    /// the two agree.
    /// </summary>
    private const int Calls = 1000;

    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!, _build = null!;
    private GamePlayer _player = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = GamePlayer.Sample();
        _bytes = _player.ToByteArray();
        _lua = new LuaState();
        LuaModules.OpenAll(_lua, morvik.LuaManager.Modules);
        var protoc = File.ReadAllText(Path.Combine(LuaFileLoader.BaseScriptFolder, "protobuf", "protoc.lua"));
        // With two dollar signs, single braces are Lua tables and double braces insert C# values.
        // The inserted protoc source must not contain the closing bracket of its level-two long
        // string, nor the schema a plain double closing bracket. A failed assert stops the setup
        // before anything is timed.
        _lua.DoString($$"""
            package.preload['protobuf.protoc'] = loadstring([==[{{protoc}}]==])
            local pb = require 'pb'
            assert(require('protobuf.protoc'):load([[{{GamePlayer.Proto}}]]))
            local player = {{GamePlayer.LuaTable}}
            local bytes = pb.encode('game.Player', player)
            assert(#bytes == {{_bytes.Length}}, 'pb and Google.Protobuf disagree on the message size')
            assert(pb.decode('game.Player', bytes).items[5].name == 'map')
            local encode, decode = pb.encode, pb.decode
            function bench_encode(n) local s for _ = 1, n do s = encode('game.Player', player) end return s end
            function bench_decode(n) local t for _ = 1, n do t = decode('game.Player', bytes) end return t end
            -- The same tables built by Lua itself, interpreted as the decoder's constructors run: what decoding cannot go below.
            local function item(a, b, c) return { id = a, count = b, name = c } end
            local function build()
              local p = player
              local items = { item(1, 5, 'potion'), item(7, 1, 'sword'), item(9, 20, 'arrow'), item(12, 2, 'bomb'), item(30, 1, 'map') }
              return { id = p.id, name = p.name, level = p.level, exp = p.exp, gold = p.gold, gems = p.gems, x = p.x, y = p.y,
                       online = p.online, vip = p.vip, guild = p.guild, hp = p.hp, items = items }
            end
            if jit then jit.off(item) jit.off(build) end
            function bench_build(n) local t for _ = 1, n do t = build() end return t end
            """);
        // Looked up once here, so the timed calls do not include finding the globals.
        _encode = _lua.GetFunction("bench_encode")!;
        _decode = _lua.GetFunction("bench_decode")!;
        _build = _lua.GetFunction("bench_build")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int GoogleEncode()
    {
        var n = 0;
        // Each call repeats both the size pass and the write pass; the sum ends at 1,000 × 119 =
        // 119,000.
        for (var i = 0; i < Calls; i++) n += _player.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public object? LuaPbEncode() => _encode.Call(Calls)[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int GoogleDecode()
    {
        var n = 0;
        // Counting the items uses each result: five per message, 5,000 in all.
        for (var i = 0; i < Calls; i++) n += GamePlayer.Parse(_bytes).Items.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public object? LuaPbDecode() => _decode.Call(Calls)[0];

    /// <summary>
    /// Reads no encoded bytes, but shares the decode category so that its ratio is taken against
    /// GoogleDecode, next to LuaPbDecode.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public object? LuaTablesOnly() => _build.Call(Calls)[0];
}
