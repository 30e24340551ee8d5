/*
 * Compares the client's request round trip with the cost of a bare loopback socket. Setup connects
 * the client to a server in this process, then builds a byte array of framed requests and opens a
 * second connection, to an echo thread. TorvikClientPipelined sends its requests before pumping
 * Update until the responses are in; RawSocketEcho writes as many packages while a task reads the
 * echo back. Both reuse the connections made in Setup.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;
using Zel.Wire;

namespace Zel.Bench.Net;

/// <summary>
/// 100,000 requests pipelined to the development server on loopback, responses drained by Update
/// in a loop, next to a raw socket echo of the same packages. Results are per request.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PipelineBench
{
    private const int Requests = 100_000;
    private const string Body = "{\"i\":12345,\"name\":\"player-one\"}";

    private DevGameServer _server = null!;
    private Socket _echoListener = null!;
    // The scripts' client, as the host's runtime makes it (the bench needs no engine or scripts).
    private readonly TorvikClient _client = new(new Connection());
    private Socket _echoClient = null!;
    private Thread _echoThread = null!;
    private byte[] _packages = null!;
    private int _packageLength;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Enabled = false;
        _server = new DevGameServer(new DevGameServerOptions { HeartbeatSeconds = 0 }, new ServerProcess.ErrorsOnlyLog());
        _server.Start(0);
        bool connected = false;
        _client.Connect("127.0.0.1", _server.Port, DevGameServer.EchoRoute, Body, _ => connected = true);
        var deadline = Environment.TickCount64 + 5000;
        // No engine drives the client here, so this loop must pump Update itself until the
        // callback sets the flag or 5,000 ms pass.
        while (!connected && Environment.TickCount64 < deadline)
        {
            _client.Update();
            Thread.Sleep(1);
        }
        if (!connected) throw new InvalidOperationException("The development server did not answer");

        // The same packages the client sends: one request with its id and route, framed.
        var codec = new MessageProtocol(new JsonObject(), new JsonObject(), new JsonObject());
        // The last argument leaves room for the header at the front, which WriteHeader then fills;
        // the length it records excludes that header. One id can serve for each copy because the
        // echo peer never parses the bytes.
        var one = codec.encode(DevGameServer.EchoRoute, 100_000, (JsonObject)JsonNode.Parse(Body)!, PackageProtocol.HEADER_LENGTH);
        PackageProtocol.WriteHeader(one, PackageType.PKG_DATA, one.Length - PackageProtocol.HEADER_LENGTH);
        _packageLength = one.Length;
        _packages = Enumerable.Repeat(one, Requests).SelectMany(p => p).ToArray();

        _echoListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _echoListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _echoListener.Listen(1);
        _echoThread = new Thread(Echo) { IsBackground = true };
        _echoThread.Start();
        _echoClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _echoClient.Connect(_echoListener.LocalEndPoint!);
    }

    /// <summary>The echo peer: sends back whatever arrives until the client goes.</summary>
    private void Echo()
    {
        using var peer = _echoListener.Accept();
        peer.NoDelay = true;
        var buffer = new byte[StateObject.BufferSize];
        try
        {
            // Receive returns 0 once the client closes its side. Chunks need not match package
            // borders, since the reader only counts bytes.
            int n;
            while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer, 0, n, SocketFlags.None);
        }
        catch (SocketException) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Disconnect();
        // Closing this socket ends the echo thread's Receive, which lets the Join below finish
        // within its two seconds.
        _echoClient.Dispose();
        _echoListener.Dispose();
        _echoThread.Join(2000);
        _server.StopAsync().Wait(2000);
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public int TorvikClientPipelined()
    {
        var client = _client;
        int responses = 0;
        // One delegate serves all the requests. It increments without a lock, so callbacks have to
        // run on this thread, inside Update.
        Action<string> counted = _ => responses++;
        for (int i = 0; i < Requests; i++) client.Send(DevGameServer.EchoRoute, Body, counted);
        while (responses < Requests)
        {
            client.Update();
            if (responses < Requests) Thread.Yield();
        }
        return responses;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public long RawSocketEcho()
    {
        // Without the cast the product would be an int and overflow once a package exceeded 21,474
        // bytes.
        long expected = (long)_packageLength * Requests;
        // Reading must run beside the sends: if nobody drained the echo, the socket buffers could
        // fill and leave both sides blocked in Send.
        var reader = Task.Run(() =>
        {
            var buffer = new byte[StateObject.BufferSize];
            long read = 0;
            while (read < expected) read += _echoClient.Receive(buffer);
            return read;
        });
        // One Send per package rather than one for the whole array, so the figure includes a
        // socket call per request.
        for (int at = 0; at < _packages.Length; at += _packageLength)
            _echoClient.Send(_packages, at, _packageLength, SocketFlags.None);
        // Waits for the last echoed byte, which also leaves the connection empty for the next
        // iteration.
        return reader.Result;
    }
}
