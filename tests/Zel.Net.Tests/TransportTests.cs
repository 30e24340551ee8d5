using System.Net.Sockets;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

public class TransportTests
{
    private static (Transporter transporter, List<byte[]> delivered) Machine()
    {
        var delivered = new List<byte[]>();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Packages are lent for the call only, so the fixture keeps copies.
        return (new Transporter(socket, package => delivered.Add(package.ToArray()), new ServerLog()), delivered);
    }

    private static byte[] Package(byte type, int bodyLength, byte seed = 1)
    {
        var body = new byte[bodyLength];
        for (int i = 0; i < bodyLength; i++) body[i] = (byte)(seed + i * 7);
        return PackageProtocol.encode((PackageType)type, body);
    }

    [Fact]
    public void A_package_split_at_every_position_is_delivered_once_and_whole()
    {
        var package = Package(4, 20);
        for (int split = 0; split <= package.Length; split++)
        {
            var (transporter, delivered) = Machine();
            transporter.processBytes(package, 0, split);
            if (split < package.Length) Assert.Empty(delivered);
            transporter.processBytes(package, split, package.Length);
            Assert.Single(delivered);
            Assert.Equal(package, delivered[0]);
        }
    }

    [Fact]
    public void A_stream_fed_one_byte_at_a_time_or_all_at_once_gives_the_same_packages()
    {
        byte[][] packages = [Package(4, 5), Package(3, 0), Package(4, 3000, 9), Package(2, 0), Package(4, 1)];
        var stream = packages.SelectMany(p => p).ToArray();
        foreach (int readSize in new[] { 1, 3, 4, 1024, stream.Length })
        {
            var (transporter, delivered) = Machine();
            for (int at = 0; at < stream.Length; at += readSize)
                transporter.processBytes(stream, at, Math.Min(stream.Length, at + readSize));
            Assert.Equal(packages, delivered);
        }
    }

    [Fact]
    public void A_read_ending_after_a_header_delivers_an_empty_package_at_once_and_waits_for_a_body()
    {
        var (transporter, delivered) = Machine();
        transporter.processBytes(Hex("03000000"), 0, 4);
        Assert.Equal([Hex("03000000")], delivered);
        transporter.processBytes(Hex("04000002"), 0, 4);
        Assert.Single(delivered);
        transporter.processBytes(Hex("AABB"), 0, 2);
        Assert.Equal(Hex("04000002AABB"), delivered[1]);
    }

    [Fact]
    public void Nothing_is_delivered_after_close()
    {
        var (transporter, delivered) = Machine();
        transporter.processBytes(Hex("0400000201"), 0, 5);
        transporter.close();
        transporter.processBytes(Hex("02 03000000"), 0, 5);
        Assert.Empty(delivered);
        Assert.Equal(TransportState.closed, transporter.State);
    }

    [Theory]
    [InlineData(0, "04000000")]
    [InlineData(65536, "04010000")]
    [InlineData(0xFFFFFF, "04FFFFFF")]
    public void Framing_writes_a_big_endian_24_bit_length(int length, string header)
    {
        var package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[length]);
        Assert.Equal(header, Hex(package[..4]));
        Assert.Equal(length + 4, package.Length);
        var decoded = PackageProtocol.decode(package);
        Assert.Equal(PackageType.PKG_DATA, decoded.type);
        Assert.Equal(length, decoded.length);
    }

    [Fact]
    public void Empty_packages_and_a_body_too_long_to_frame()
    {
        Assert.Equal("03000000", Hex(PackageProtocol.encode(PackageType.PKG_HEARTBEAT)));
        Assert.Equal("02000000", Hex(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK, [])));
        Assert.Throws<ArgumentException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[0x1000000]));
    }

    [Fact]
    public void Sends_from_many_threads_never_interleave_on_the_wire()
    {
        using var peer = new RawPeer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect("127.0.0.1", peer.Port);
        var transporter = new Transporter(socket, _ => { }, new ServerLog());
        const int threads = 4, perThread = 500;
        var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < perThread; i++) transporter.send(Package(4, 1 + (i * 37 + t) % 3000, (byte)(t + 1)));
        })).ToArray();
        WaitFor(Task.WhenAll(senders), "senders");
        var seen = new int[threads];
        for (int n = 0; n < threads * perThread; n++)
        {
            var package = peer.ReadPackage();
            int t = package[4] - 1;
            Assert.Equal(Package(4, 1 + (seen[t] * 37 + t) % 3000, (byte)(t + 1)), package);
            seen[t]++;
        }
        transporter.close();
    }
}
