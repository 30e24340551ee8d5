using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zel.Net.Tests;

/// <summary>
/// A scripted peer on loopback that reads and writes raw packages: as a server (the default) tests
/// see the client's exact bytes; made by <see cref="Connect"/> it is a client sending what a real
/// one never would. "Client" below is the other end of the connection.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket? _listener;
    private Socket? _client;

    public RawPeer()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
    }

    private RawPeer(Socket connected)
    {
        _client = connected;
        _client.ReceiveTimeout = NetTestKit.Timeout;
    }

    /// <summary>A raw client connected to the server on port.</summary>
    public static RawPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return new RawPeer(socket);
    }

    public int Port => ((IPEndPoint)_listener!.LocalEndPoint!).Port;

    private Socket Client
    {
        get
        {
            if (_client != null) return _client;
            var accept = _listener!.AcceptAsync();
            if (!accept.Wait(NetTestKit.Timeout)) Assert.Fail("Client did not connect");
            _client = accept.Result;
            _client.ReceiveTimeout = NetTestKit.Timeout;
            return _client;
        }
    }

    /// <summary>One whole package: header and body.</summary>
    public byte[] ReadPackage()
    {
        var header = ReadExactly(4);
        int length = header[1] << 16 | header[2] << 8 | header[3];
        return [.. header, .. ReadExactly(length)];
    }

    public string ReadHandshakeText()
    {
        var package = ReadPackage();
        Assert.Equal(1, package[0]);
        return Encoding.UTF8.GetString(package, 4, package.Length - 4);
    }

    public void Write(byte[] bytes) => Client.Send(bytes);

    public void WriteHandshake(string json) => WritePackage(1, Encoding.UTF8.GetBytes(json));

    public void WritePackage(byte type, byte[] body) =>
        Write([type, (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length, .. body]);

    /// <summary>True when the client closed its end (a read returns nothing) within the timeout.</summary>
    public bool ClientClosed()
    {
        try
        {
            var buffer = new byte[64];
            while (true)
            {
                int n = Client.Receive(buffer);
                if (n == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Ends the stream from this side with a FIN, however much the client sent unread.</summary>
    public void ShutdownClient() => Client.Shutdown(SocketShutdown.Send);

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        int at = 0;
        while (at < count)
        {
            int n = Client.Receive(bytes, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("Client closed the connection");
            at += n;
        }
        return bytes;
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener?.Dispose();
    }
}
