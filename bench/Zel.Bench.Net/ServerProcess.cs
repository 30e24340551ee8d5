using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zel.DevServer.GameServer;
using Zel.Wire;

namespace Zel.Bench.Net;

/// <summary>
/// A server of the client benchmarks, in a process of its own (this program started again with
/// <c>--serve echo</c> or <c>--serve game</c>), so that the client measured shares no process, heap or thread
/// pool with it. "echo" is the raw peer: a plain TCP echo, one blocking thread per connection, writing back each
/// read of up to 1,024 bytes as it came. "game" is the development game server, as <c>zel serve</c> runs it (no
/// heartbeat). The child prints its port and serves until its standard input closes.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Starts this program again as a server of <paramref name="kind"/> and waits for its port.</summary>
    public static ServerProcess Start(string kind)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        // Run through "dotnet Zel.Bench.Net.dll" or as the apphost: either way the same program.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        psi.ArgumentList.Add("--serve");
        psi.ArgumentList.Add(kind);
        var process = Process.Start(psi)!;
        var line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("port ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"The {kind} server did not start: {line ?? "no output"}");
        }
        return new ServerProcess(process, int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }

    /// <summary>The child's side: serves until standard input closes.</summary>
    public static void Serve(string kind)
    {
        IAsyncDisposable? game = null;
        Socket? echo = null;
        int port;
        switch (kind)
        {
            case "echo":
                echo = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                echo.Listen(16);
                port = ((IPEndPoint)echo.LocalEndPoint!).Port;
                new Thread(() => AcceptEchoes(echo)) { IsBackground = true }.Start();
                break;
            case "game":
                var server = new DevGameServer(new DevGameServerOptions { HeartbeatSeconds = 0 }, new ErrorsOnlyLog());
                port = server.Start(0);
                game = server;
                break;
            default:
                throw new ArgumentException("--serve takes echo or game, not " + kind);
        }
        Console.WriteLine("port " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (Console.In.Read() >= 0) { }
        echo?.Dispose();
        game?.DisposeAsync().AsTask().Wait(2000);
    }

    private static void AcceptEchoes(Socket listener)
    {
        while (true)
        {
            Socket peer;
            try { peer = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            peer.NoDelay = true;
            new Thread(() => Echo(peer)) { IsBackground = true }.Start();
        }
    }

    private static void Echo(Socket peer)
    {
        using (peer)
        {
            var buffer = new byte[StateObject.BufferSize];
            try
            {
                int n;
                while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer, 0, n, SocketFlags.None);
            }
            catch (SocketException) { }
        }
    }

    /// <summary>The server's errors on standard error; its other lines would only slow the run.</summary>
    internal sealed class ErrorsOnlyLog : IGameServerLog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) => Console.Error.WriteLine("[error] " + message);
    }
}
