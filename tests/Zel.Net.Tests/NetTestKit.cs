using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;

namespace Zel.Net.Tests;

internal static class NetTestKit
{
    public const int Timeout = 5000;

    [ModuleInitializer]
    internal static void QuietConsole() => ConsoleLog.Enabled = false;

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>Calls update until done holds, or fails after the timeout.</summary>
    public static void PumpUntil(Action update, Func<bool> done, int timeoutMs = Timeout, string what = "condition")
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            update();
            if (done()) return;
            if (Environment.TickCount64 > deadline) Assert.Fail($"Timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps calling update for a while, for checks that something does NOT happen.</summary>
    public static void PumpFor(Action update, int ms)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            update();
            Thread.Sleep(1);
        }
    }

    public static DevGameServer StartServer(DevGameServerOptions? options = null)
    {
        var server = new DevGameServer(options);
        server.Start(0);
        return server;
    }

    /// <summary>A connection that has finished its handshake with the server on port.</summary>
    public static Connection Connected(int port, string host = "127.0.0.1")
    {
        var connection = new Connection();
        Handshake(connection, port, host);
        return connection;
    }

    public static void Handshake(Connection connection, int port, string host = "127.0.0.1")
    {
        int ready = 0;
        connection.InitSocket(host, port, _ => connection.Start(new JsonObject(), _ => Volatile.Write(ref ready, 1)));
        PumpUntil(connection.Update, () => Volatile.Read(ref ready) == 1, what: "handshake");
    }

    /// <summary>An echo request answered: the server has handled everything the connection sent before it, and the
    /// connection everything the server sent before the answer.</summary>
    public static void RoundTrip(Connection connection)
    {
        bool answered = false;
        connection.request(DevGameServer.EchoRoute, new JsonObject(), _ => answered = true);
        PumpUntil(connection.Update, () => answered, what: "echo");
    }

    public static void WaitFor(Task task, string what)
    {
        if (!task.Wait(Timeout)) Assert.Fail($"Timed out waiting for {what}");
    }
}

/// <summary>Collects console log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => ConsoleLog.LineLogged += OnLine;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    private void OnLine(LogLevel level, string line) => _lines.Enqueue(line);

    public void Dispose() => ConsoleLog.LineLogged -= OnLine;
}
