using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using zel.proj;

namespace Zel.Bench.Net;

/// <summary>64 KB packages cut from 1,024-byte reads, next to a plain copy of the same bytes in the same reads.</summary>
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
        _copyTarget = new byte[package.Length];
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _transporter = new Transporter(_socket, _ => _delivered++);
    }

    [GlobalCleanup]
    public void Cleanup() => _socket.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        int target = 0;
        for (int at = 0; at < _stream.Length; at += ReadSize)
        {
            int count = Math.Min(ReadSize, _stream.Length - at);
            if (target + count > _copyTarget.Length) target = 0;
            Buffer.BlockCopy(_stream, at, _copyTarget, target, count);
            target += count;
        }
        return target;
    }

    [Benchmark]
    public int Reassemble()
    {
        for (int at = 0; at < _stream.Length; at += ReadSize)
            _transporter.processBytes(_stream, at, Math.Min(_stream.Length, at + ReadSize));
        return _delivered;
    }
}
