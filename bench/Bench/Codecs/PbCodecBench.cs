using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench.Codecs;

/// <summary>
/// A game message (twelve fields and five nested items) through pb from Lua, every call crossing the Lua
/// boundary, against Google.Protobuf encoding and decoding the same message in C#.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbCodecBench
{
    private const int Calls = 1000;

    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!;
    private GamePlayer _player = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = GamePlayer.Sample();
        _bytes = _player.ToByteArray();
        _lua = new LuaState();
        LuaModules.OpenAll(_lua);
        var protoc = File.ReadAllText(Path.Combine(LuaFileLoader.BaseScriptFolder, "protobuf", "protoc.lua"));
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
            """);
        _encode = _lua.GetFunction("bench_encode")!;
        _decode = _lua.GetFunction("bench_decode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int GoogleEncode()
    {
        var n = 0;
        for (var i = 0; i < Calls; i++) n += _player.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public object? LuaPbEncode() => _encode.Call(Calls)[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int GoogleDecode()
    {
        var n = 0;
        for (var i = 0; i < Calls; i++) n += GamePlayer.Parse(_bytes).Items.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public object? LuaPbDecode() => _decode.Call(Calls)[0];
}
