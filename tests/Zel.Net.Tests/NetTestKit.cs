using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;
using Zel.Wire;

namespace Zel.Net.Tests;

internal static class NetTestKit
{
    public const int Timeout = 5000;

    /// <summary>
    /// Runs once when the test assembly loads, before its tests, and sets a static switch. A test
    /// that turns it on must turn it off again.
    /// </summary>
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
            // Checked after the update and before the deadline, so a result that arrives late in
            // the last round still counts.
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

    public static DevGameServer StartServer(DevGameServerOptions? options = null, ServerLog? log = null)
    {
        var server = new DevGameServer(options ?? new DevGameServerOptions(), log ?? new ServerLog());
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
        // Start has to wait for the socket, so it is called from the connect callback. Both
        // callbacks need the pumping below.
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

    /// <summary>Routes whose schemas nest themselves without end: "deep" holds {"child": Node} and "deepList"
    /// {"kids": [Kids]}, where Node and Kids are shaped as the route is.</summary>
    public static JsonObject DeepSchemas()
    {
        const string child = "{\"child\":{\"option\":\"optional\",\"type\":\"Node\",\"tag\":1},\"__messages\":{},\"__tags\":{\"1\":\"child\"}}";
        const string kids = "{\"kids\":{\"option\":\"repeated\",\"type\":\"Kids\",\"tag\":2},\"__messages\":{},\"__tags\":{\"2\":\"kids\"}}";
        return new JsonObject
        {
            ["deep"] = JsonNode.Parse(child), ["message Node"] = JsonNode.Parse(child),
            ["deepList"] = JsonNode.Parse(kids), ["message Kids"] = JsonNode.Parse(kids),
        };
    }

    public const byte DeepChildKey = 0x0A, DeepKidsKey = 0x12;

    /// <summary>The schema-coded body of "deep" (<see cref="DeepChildKey"/>) or "deepList" (<see cref="DeepKidsKey"/>)
    /// with <paramref name="nestings"/> levels below it, the innermost empty: about 4 bytes a level.</summary>
    public static byte[] DeepBody(int nestings, byte key = DeepChildKey)
    {
        // Lengths from the inside out, then the bytes from the outside in: no level is copied twice.
        var inner = new int[nestings + 1];
        for (int i = 1; i <= nestings; i++) inner[i] = 1 + VarintLength(inner[i - 1]) + inner[i - 1];
        var body = new byte[inner[nestings]];
        int at = 0;
        for (int i = nestings; i >= 1; i--)
        {
            body[at++] = key;
            for (uint v = (uint)inner[i - 1]; ; v >>= 7)
            {
                if (v < 0x80) { body[at++] = (byte)v; break; }
                body[at++] = (byte)(v | 0x80);
            }
        }
        return body;
    }

    private static int VarintLength(int value) => value < 0x80 ? 1 : value < 0x4000 ? 2 : value < 0x200000 ? 3 : 4;

    public static void WaitFor(Task task, string what)
    {
        if (!task.Wait(Timeout)) Assert.Fail($"Timed out waiting for {what}");
    }
}

/// <summary>Collects console log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Lines may be logged from network threads while the test reads, hence a concurrent queue and
    /// a snapshot in Lines.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => ConsoleLog.LineLogged += OnLine;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    private void OnLine(LogLevel level, string line) => _lines.Enqueue(line);

    /// <summary>
    /// The event is static and would otherwise keep this object alive and collecting.
    /// </summary>
    public void Dispose() => ConsoleLog.LineLogged -= OnLine;
}

/// <summary>Test classes here run in parallel, each with its own client and server, except those that capture the
/// engine's console log or switch it on: it is one per process, so they run
/// one at a time and with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleLogCollection
{
    public const string Name = "console log";
}
