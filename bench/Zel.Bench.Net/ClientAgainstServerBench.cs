using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;
using Zel.Lua;
using Zel.Wire;

namespace Zel.Bench.Net;

/// <summary>
/// The game-server client as a game uses it, against a server in a process of its own, next to the raw peer: a
/// plain C# TCP client sending the same request packages to a raw echo server in a process of its own.
/// <list type="bullet">
/// <item>Pipelined: Zel's script sends 100,000 requests with <c>TorvikClient.Send</c> (one Lua callback each), then
/// calls <c>TorvikClient.Update</c> until every callback has run; the development game server answers each (its
/// echo route). The peer writes the 100,000 packages one write each while a second thread reads the echoed bytes
/// until all are back.</item>
/// <item>Round trip: one request, and nothing more until its answer is back, 10,000 times: Zel's script calls
/// <c>Update</c> until its callback has run; the peer writes one package and reads until it is back.</item>
/// </list>
/// The four runs alternate within each round, so a shared machine's load falls on both sides alike.
/// </summary>
internal static class ClientAgainstServerBench
{
    private const int Pipelined = 100_000, RoundTrips = 10_000;
    private const string Body = "{\"i\":12345,\"name\":\"player-one\"}";

    private const string Script = """
        local client = host.zel.proj.TorvikClient.instance
        local body = BODY
        local answered = 0
        local function counted(text) answered = answered + 1 end

        function connect(port)
            local entered = false
            client:Connect('127.0.0.1', port, 'dev.echo', body, function() entered = true end)
            local started = os.clock()
            while not entered do
                client:Update()
                if os.clock() - started > 10 then error('the game server did not answer') end
            end
        end

        function pipelined(n)
            answered = 0
            for i = 1, n do client:Send('dev.echo', body, counted) end
            while answered < n do client:Update() end
            return answered
        end

        function roundtrips(n)
            answered = 0
            for i = 1, n do
                client:Send('dev.echo', body, counted)
                while answered < i do client:Update() end
            end
            return answered
        end

        function gameUpdate() end
        """;

    public static void Measure(int rounds)
    {
        using var echoServer = ServerProcess.Start("echo");
        using var gameServer = ServerProcess.Start("game");
        using var zel = new ZelSide(gameServer.Port);
        using var raw = new RawSide(echoServer.Port);

        var runs = new (string Name, Func<double> Seconds, int Count, List<double> Wall, List<double> Cpu)[]
        {
            ("raw echo, pipelined", () => raw.Pipelined(Pipelined), Pipelined, new(), new()),
            ("Zel from Lua, pipelined", () => zel.Run("pipelined", Pipelined), Pipelined, new(), new()),
            ("raw echo, round trip", () => raw.RoundTrips(RoundTrips), RoundTrips, new(), new()),
            ("Zel from Lua, round trip", () => zel.Run("roundtrips", RoundTrips), RoundTrips, new(), new()),
        };
        using var self = Process.GetCurrentProcess();
        for (int round = -1; round < rounds; round++)   // one round of warm-up
        {
            foreach (var (_, seconds, count, wall, cpu) in runs)
            {
                self.Refresh();
                var before = self.TotalProcessorTime;
                double s = seconds();
                self.Refresh();
                if (round < 0) continue;
                wall.Add(s * 1e6 / count);
                cpu.Add((self.TotalProcessorTime - before).TotalMicroseconds / count);
            }
        }

        Console.WriteLine($"{rounds} rounds; µs per request (min / median / max), the rate of the median, and the client's CPU time per request (median)");
        foreach (var (name, _, _, wall, cpu) in runs)
            Console.WriteLine($"  {name,-26} {wall.Min(),7:0.00} / {Median(wall),7:0.00} / {wall.Max(),7:0.00} µs   {1e3 / Median(wall),7:0.0} k/s   CPU {Median(cpu),6:0.00} µs");
        double pipelinedRatio = Median(runs[1].Wall) / Median(runs[0].Wall);
        double roundTripRatio = Median(runs[3].Wall) / Median(runs[2].Wall);
        Console.WriteLine($"pipelined: Zel's rate is {1 / pipelinedRatio:0.00}x the raw echo's (cost ratio {pipelinedRatio:0.00})");
        Console.WriteLine($"round trip: Zel's is {roundTripRatio:0.00}x the raw echo's");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>A headless host running the script above, connected to the game server.</summary>
    private sealed class ZelSide : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "zel-bench-client-" + Guid.NewGuid().ToString("N"));
        private readonly Zel.Engine.Engine _engine;

        public ZelSide(int port)
        {
            var streaming = Path.Combine(_dir, "StreamingAssets");
            Directory.CreateDirectory(streaming);
            new BundleWriter().AddText("game", Script.Replace("BODY", "'" + Body + "'")).Write(Path.Combine(streaming, "script.data"));
            _engine = new Zel.Engine.Engine(new HeadlessBackend(manualClock: true));
            new HostRuntime(_engine, new HostOptions { LuaCallTimeLimit = TimeSpan.Zero });
            Paths.Configure(_dir, "Zel Bench", "Client", Path.Combine(_dir, "persistent"));
            Prefs.SetString("INSTALL_CLEAR_CACHE" + GameConfig.CS_CODE_VERSION, "YES");
            new SceneObject("Main").AddComponent<SceneMono>().sceneName = "Main";
            while (LuaLoader.luaenv is null) _engine.Step();
            GameConfig.logShow = false;
            ConsoleLog.Enabled = false;
            Env.DoString("connect(" + port + ")");
        }

        private static LuaEnv Env => LuaLoader.luaenv ?? throw new InvalidOperationException("Lua is not running");

        /// <summary>Seconds of one call of the script's function <paramref name="name"/>(<paramref name="count"/>).</summary>
        public double Run(string name, int count)
        {
            var watch = Stopwatch.StartNew();
            var answered = Env.DoString("return " + name + "(" + count + ")");
            double seconds = watch.Elapsed.TotalSeconds;
            if (answered is not [long n] || n != count) throw new InvalidOperationException($"{name} answered {string.Join(", ", answered)}");
            return seconds;
        }

        public void Dispose()
        {
            TorvikClient.instance.Disconnect();
            _engine.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A plain socket sending the client's request packages to the echo server.</summary>
    private sealed class RawSide : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly byte[] _package;
        private readonly byte[] _buffer = new byte[StateObject.BufferSize];

        public RawSide(int port)
        {
            _socket.Connect("127.0.0.1", port);
            // The package the client sends for one request: its id, its route and the body, framed.
            var codec = new MessageProtocol(new JsonObject(), new JsonObject(), new JsonObject());
            _package = codec.encode(DevGameServer.EchoRoute, 100_000, JsonText.ParseObject(Body), PackageProtocol.HEADER_LENGTH);
            PackageProtocol.WriteHeader(_package, PackageType.PKG_DATA, _package.Length - PackageProtocol.HEADER_LENGTH);
        }

        public double Pipelined(int count)
        {
            long expected = (long)_package.Length * count;
            var watch = Stopwatch.StartNew();
            var reader = new Thread(() =>
            {
                long read = 0;
                while (read < expected) read += _socket.Receive(_buffer);
            });
            reader.Start();
            for (int i = 0; i < count; i++) _socket.Send(_package);
            reader.Join();
            return watch.Elapsed.TotalSeconds;
        }

        public double RoundTrips(int count)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                _socket.Send(_package);
                int read = 0;
                while (read < _package.Length) read += _socket.Receive(_buffer);
            }
            return watch.Elapsed.TotalSeconds;
        }

        public void Dispose() => _socket.Dispose();
    }
}
