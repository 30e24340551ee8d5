/*
 * Tests package framing and the Transporter that carries it. The reassembly tests hand byte ranges
 * straight to processBytes with no network; the later ones connect to a RawPeer that reads and
 * writes whole packages on the other end. A package is one type byte, a 24-bit big-endian body
 * length and the body. Bodies come from a seeded pattern, so the receiving side can rebuild what
 * it expects and compare every byte.
 */
using System.Net.Sockets;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

public class TransportTests
{
    /// <summary>
    /// The socket is never connected: these tests feed processBytes directly, and the socket only
    /// satisfies the constructor.
    /// </summary>
    private static (Transporter transporter, List<byte[]> delivered) Machine()
    {
        var delivered = new List<byte[]>();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Packages are lent for the call only, so the fixture keeps copies.
        return (new Transporter(socket, package => delivered.Add(package.ToArray()), new ServerLog()), delivered);
    }

    /// <summary>
    /// Byte i of the body is seed + 7i, cut to eight bits: seed 1 gives 1, 8, 15 and so on. The
    /// first body byte is therefore the seed itself, which the test with many threads uses to
    /// recognise the sender.
    /// </summary>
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
        // The package is 4 + 20 = 24 bytes, so the splits run from 0 to 24. They cut inside the
        // header as well as the body, and the two ends make one of the calls an empty range.
        for (int split = 0; split <= package.Length; split++)
        {
            var (transporter, delivered) = Machine();
            transporter.processBytes(package, 0, split);
            if (split < package.Length) Assert.Empty(delivered);
            // The last argument is the exclusive end index, not a count. At split 24 this call
            // adds nothing and must not deliver the package a second time.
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
        // The stream is 3026 bytes. Sizes 1 and 3 cut through headers, 4 matches the header, 1024
        // spreads the 3000-byte body over several reads, and the full length puts all five
        // packages into one.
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
        // A length of 0 makes the package complete with its header, so it must not wait for a
        // further read.
        transporter.processBytes(Hex("03000000"), 0, 4);
        Assert.Equal([Hex("03000000")], delivered);
        // This header announces two body bytes, so nothing new is delivered until they arrive.
        transporter.processBytes(Hex("04000002"), 0, 4);
        Assert.Single(delivered);
        transporter.processBytes(Hex("AABB"), 0, 2);
        Assert.Equal(Hex("04000002AABB"), delivered[1]);
    }

    [Fact]
    public void Nothing_is_delivered_after_close()
    {
        var (transporter, delivered) = Machine();
        // The header announces two body bytes and one is here, so a package is half read when the
        // transport closes. The next call would complete it and add a whole empty one; neither may
        // come out.
        transporter.processBytes(Hex("0400000201"), 0, 5);
        transporter.close();
        transporter.processBytes(Hex("02 03000000"), 0, 5);
        Assert.Empty(delivered);
        Assert.Equal(TransportState.closed, transporter.State);
    }

    /// <summary>
    /// The values are the two ends of the 24-bit range and 65536, which sets only the highest
    /// length byte and so would show a wrong byte order.
    /// </summary>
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
        // One byte more than 0xFFFFFF, the longest body the length field can express.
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
        // Length and seed both follow from the thread and the message number: thread 2 at i = 100
        // sends 1 + 3702 % 3000 = 703 bytes with seed 3. A body is at least one byte, so the seed
        // can always be read back.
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
            // Threads may take turns in any order, but each one's own packages must arrive in the
            // order sent. The count seen so far for a thread gives the number of its next message.
            Assert.Equal(Package(4, 1 + (seen[t] * 37 + t) % 3000, (byte)(t + 1)), package);
            seen[t]++;
        }
        transporter.close();
    }

    /// <summary>A transport on a socket connected to <paramref name="peer"/>; its reading thread is started.</summary>
    private static Transporter Connected(RawPeer peer, Socket socket, Action<Transporter, ArraySegment<byte>> onPackage, List<string>? lost = null)
    {
        socket.Connect("127.0.0.1", peer.Port);
        // Declared ahead of the constructor call so that the callback can capture it. It is
        // assigned before the reading thread starts, so the callback never finds it null.
        Transporter transporter = null!;
        transporter = new Transporter(socket, package => onPackage(transporter, package), new ServerLog())
        {
            onDisconnect = reason => { lock (lost ?? []) lost?.Add(reason); },
        };
        // Started last, when the disconnect handler is already in place and no reason can be
        // missed.
        transporter.start();
        return transporter;
    }

    [Fact]
    public void A_peer_that_does_not_read_never_holds_up_a_sender_and_gets_every_package_once_it_reads()
    {
        using var peer = new RawPeer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var transporter = Connected(peer, socket, (_, _) => { });
        // About 21 MB from one thread, far more than the socket buffers on both sides hold while the peer reads nothing.
        const int count = 700, length = 30_000;
        // Sending runs on a task, so a send that blocks shows up as a failed wait and not as a
        // hung test.
        var sending = Task.Run(() =>
        {
            for (int i = 0; i < count; i++) transporter.send(Package(4, length, (byte)i));
        });
        WaitFor(sending, "sends to a peer that reads nothing");
        // Without queued bytes the socket buffers would have absorbed everything, and the test
        // would prove nothing about a slow peer.
        Assert.True(transporter.QueuedBytes > 0, "the socket took everything: the test did not fill it");
        // The seed changes from one package to the next, so a lost or swapped package shows up as
        // a mismatch.
        for (int i = 0; i < count; i++) Assert.Equal(Package(4, length, (byte)i), peer.ReadPackage());
        transporter.close();
    }

    [Fact]
    public void What_the_reading_thread_sends_while_it_handles_a_read_goes_out_in_order_once_the_read_is_handled()
    {
        using var peer = new RawPeer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Each package is answered with a heartbeat-typed copy of its body.
        var transporter = Connected(peer, socket, (t, package) => t.send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT, package[4..].ToArray())));
        var packages = Enumerable.Range(0, 50).Select(i => Package(4, 1 + i % 7, (byte)i)).ToArray();
        // All fifty go out in one write, so a read can hold many packages and the replies to them
        // build up while it is handled.
        peer.Write(packages.SelectMany(p => p).ToArray());
        foreach (var package in packages)
            Assert.Equal(PackageProtocol.encode(PackageType.PKG_HEARTBEAT, package[4..]), peer.ReadPackage());
        transporter.close();
    }

    [Theory]
    [InlineData(false, "Disconnected by server")]   // the peer ends the stream
    [InlineData(true, null)]                          // the owner closes the socket (as after its own close)
    public void The_reading_thread_ends_with_the_stream_or_the_socket_and_says_why_once(bool ownerCloses, string? reason)
    {
        using var peer = new RawPeer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var lost = new List<string>();
        var transporter = Connected(peer, socket, (_, _) => { }, lost);
        peer.WritePackage(3, []);
        // An owner that disposes the socket itself gets no reason, while a stream ended by the
        // peer gives exactly one.
        if (ownerCloses) socket.Dispose();
        else peer.ShutdownClient();
        WaitFor(transporter.ReceiveEnded, "the reading thread's end");
        // The handler adds to the list on the reading thread, hence the lock. Comparing the whole
        // list also catches a reason given twice.
        lock (lost) Assert.Equal(reason is null ? [] : [reason], lost);
    }
}
