/*
 * Compares JSON libraries by running one Lua script body in two hosts. Run writes the document,
 * splices the timing harness and the path into the body, and executes it in-process for rapidjson.
 * It then saves the body with other calls for an external interpreter and relays that process's
 * output.
 */
using System.Diagnostics;

namespace Zel.Bench.Lua;

/// <summary>
/// JSON throughput in MB/s, every engine timed by the same Lua loop (os.clock, 2 s per figure):
/// lua-cjson and dkjson in a lua5.4 process, rapidjson inside a Zel environment.
/// </summary>
internal static class Peers
{
    /// <summary>
    /// Throughput is bytes times runs over seconds over 1e6: 10,000 bytes run 400 times in 2 s give
    /// 2.0 MB/s. The repeat loop runs fn at least once.
    /// </summary>
    private const string Harness = """
        local function measure(name, fn, bytes)
          local n, t0 = 0, os.clock()
          repeat fn(); n = n + 1 until os.clock() - t0 >= 2
          local dt = os.clock() - t0
          print(string.format("%-18s %8.1f MB/s  (%d runs)", name, bytes * n / dt / 1e6, n))
        end
        """;

    public static void Run()
    {
        string path = JsonDocument.WriteToTemp().Replace("\\", "/");
        long size = new FileInfo(path).Length;
        Console.WriteLine($"JSON document: {size} bytes, 100 records");
        // With two dollar signs only double braces interpolate. Encode is rated by the length of
        // each library's own output, not of the input.
        string body = $$"""
            {{Harness}}
            local f = io.open('{{path}}', 'rb'); local doc = f:read('a'); f:close()
            local function bench(name, lib)
              local v = lib.decode(doc)
              measure(name .. " decode", function() lib.decode(doc) end, #doc)
              local text = lib.encode(v)
              measure(name .. " encode", function() lib.encode(v) end, #text)
            end
            """;
        using (var env = Setups.Zel(fast: true))
        {
            env.DoString(body + "\nbench('rapidjson(Zel)', require('rapidjson'))");
        }
        string script = Path.Combine(Path.GetTempPath(), "zel-bench-peers.lua");
        File.WriteAllText(script, body + "\nbench('lua-cjson', require('cjson'))\nbench('dkjson', require('dkjson'))\n");
        try
        {
            var p = Process.Start(new ProcessStartInfo("lua5.4", script) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            Console.Write(p.StandardOutput.ReadToEnd());
            Console.Write(p.StandardError.ReadToEnd());
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A missing executable makes Process.Start throw Win32Exception; missing Lua modules
            // show up as stderr text instead.
            Console.WriteLine("lua5.4 not found: apt-get install lua5.4 lua-cjson lua-dkjson");
        }
    }
}
