/*
 * Times rapidjson decode and encode inside a Lua environment. Setup loads the temporary document
 * into Lua globals and wraps each operation in a global function; the benchmarks call those
 * through cached delegates, which belong to the environment that Cleanup disposes.
 */
using BenchmarkDotNet.Attributes;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>rapidjson.decode / encode of the 10 KB document, called from Lua (MB/s are printed by the peer run).</summary>
[ShortRunJob]
public class JsonBenchmarks
{
    private LuaEnv _env = null!;
    private Action _decode = null!, _encode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = Setups.Zel(fast: true);
        // Backslashes would start escapes inside the quoted Lua path literal.
        var path = JsonDocument.WriteToTemp().Replace("\\", "/");
        _env.DoString($"""
            rj = require('rapidjson')
            local f = io.open('{path}', 'rb'); doc = f:read('a'); f:close()
            value = rj.decode(doc)
            function dec() return rj.decode(doc) end
            function enc() return rj.encode(value) end
            """);
        _decode = _env.GetGlobal<Action>("dec")!;
        _encode = _env.GetGlobal<Action>("enc")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark] public void RapidJson_Decode() => _decode();
    [Benchmark] public void RapidJson_Encode() => _encode();
}
