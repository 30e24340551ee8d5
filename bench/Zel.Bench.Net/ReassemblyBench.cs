/*
 * Feeds a prebuilt stream of framed packages to Transporter in read-sized slices, without network
 * traffic, and sets that against block copies of the same slices. Setup fills the stream once, and
 * both benchmarks walk it with the same step. The delivery callback only counts, in a field that
 * keeps growing across invocations.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Zel.Wire;

namespace Zel.Bench.Net;

/// <summary>
/// 64 KB packages cut from 1,024-byte reads, next to a plain copy of the same bytes, in the same
/// reads, into one buffer as large as the stream.
/// </summary>
[ShortRunJob]
public class ReassemblyBench
{
    private const int Packages = 16, BodyLength = 64 * 1024, ReadSize = StateObject.BufferSize;

    private byte[] _stream = null!;
    private byte[] _copyTarget = null!;
    private Transporter _transporter = null!;
    private Socket _socket = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        var package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[BodyLength]);
        _stream = Enumerable.Repeat(package, Packages).SelectMany(p => p).ToArray();
        _copyTarget = new byte[_stream.Length];
        // Never connected: the Transporter constructor takes a socket, but the bench hands it
        // bytes directly.
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _transporter = new Transporter(_socket, _ => _delivered++, new StandardErrorLog());
    }

    [GlobalCleanup]
    public void Cleanup() => _socket.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        int at = 0;
        for (; at < _stream.Length; at += ReadSize)
            Buffer.BlockCopy(_stream, at, _copyTarget, at, Math.Min(ReadSize, _stream.Length - at));
        return at;
    }

    [Benchmark]
    public int Reassemble()
    {
        // The third argument is an end offset, not a length: the second slice is 1024 to 2048. The
        // stream ends on a package border, so the next invocation can start again at 0 with the
        // same transporter.
        for (int at = 0; at < _stream.Length; at += ReadSize)
            _transporter.processBytes(_stream, at, Math.Min(_stream.Length, at + ReadSize));
        return _delivered;
    }

    private sealed class StandardErrorLog : IWireLog
    {
        public void Warning(string message) => Console.Error.WriteLine("[warning] " + message);
        public void Error(string message) => Console.Error.WriteLine("[error] " + message);
    }
}
