using System.Buffers;
using System.Net.Sockets;

namespace Zel.Wire;

/// <summary>
/// Reads the TCP stream, cuts it into whole packages for the protocol, and writes packages to the
/// socket. Reads complete on socket worker threads, one at a time. Sends may come from any thread;
/// they go out one after another in the order given, so packages never interleave on the wire.
/// A package is lent to the package callback for the length of the call only: it is a view of the
/// read buffer when it arrived within one read, else of a pooled buffer that goes back to the pool
/// (and is reused) as soon as the callback returns. A consumer that keeps any bytes copies them.
/// </summary>
public sealed class Transporter
{
    public const int HeadLength = PackageProtocol.HEADER_LENGTH;

    private readonly Socket socket;
    private readonly Action<ArraySegment<byte>> messageProcesser;
    private readonly IWireLog _log;
    private readonly StateObject stateObject = new();
    private int _transportState = (int)TransportState.readHead;
    private readonly byte[] headBuffer = new byte[HeadLength];
    /// <summary>The package being assembled across reads, rented from the shared pool; empty between packages.</summary>
    private byte[] buffer = [];
    private int bufferOffset;
    private int pkgLength;
    /// <summary>Told why the stream ended when the peer closes it or a read fails.</summary>
    public Action<string>? onDisconnect;

    private readonly SocketAsyncEventArgs _receiveArgs = new();
    private readonly TaskCompletionSource _receiveEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly object _sendGate = new();
    private List<byte[]> _queued = [];
    private List<byte[]> _spare = [];
    private bool _sending;
    private bool _sendFailed;
    private bool _queueFull;
    private long _queuedBytes;
    /// <summary>Packages of one batch are joined into one write up to this many bytes.</summary>
    private const int JoinLimit = 64 * 1024;
    private byte[] _joined = [];

    public Transporter(Socket socket, Action<ArraySegment<byte>> messageProcesser, IWireLog log)
    {
        this.socket = socket;
        this.messageProcesser = messageProcesser;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _receiveArgs.SetBuffer(stateObject.buffer, 0, StateObject.BufferSize);
        _receiveArgs.Completed += (_, args) =>
        {
            if (endReceive(args)) receive();
        };
    }

    public TransportState State => transportState;

    private TransportState transportState => (TransportState)Volatile.Read(ref _transportState);

    /// <summary>Moves between the reading states unless close() got there first: closed is final.</summary>
    private void Advance(TransportState from, TransportState to) =>
        Interlocked.CompareExchange(ref _transportState, (int)to, (int)from);

    /// <summary>Completes when the receive loop has ended for good, by any path.</summary>
    internal Task ReceiveEnded => _receiveEnded.Task;

    public void start() => receive();

    /// <summary>Posts reads until one is pending; reads that complete at once are handled here.</summary>
    public void receive()
    {
        while (true)
        {
            if (transportState == TransportState.closed) { EndReceiving(); return; }
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(_receiveArgs);
            }
            catch (ObjectDisposedException)
            {
                EndReceiving();
                return;
            }
            catch (Exception e)
            {
                Lost(e.Message);
                return;
            }
            if (pending || !endReceive(_receiveArgs)) return;
        }
    }

    /// <summary>Handles one finished read; true when the next read should be posted.</summary>
    private bool endReceive(SocketAsyncEventArgs args)
    {
        if (transportState == TransportState.closed) { EndReceiving(); return false; }
        if (args.SocketError != SocketError.Success)
        {
            Lost(new SocketException((int)args.SocketError).Message);
            return false;
        }
        int count = args.BytesTransferred;
        if (count <= 0)
        {
            Lost("Disconnected by server");
            return false;
        }
        try
        {
            processBytes(stateObject.buffer, 0, count);
        }
        catch (Exception e)
        {
            // Nothing a peer sends may end the process: the stream is abandoned instead.
            _log.Error("Game-server package handling failed: " + e);
            Lost(e.Message);
            return false;
        }
        if (transportState != TransportState.closed) return true;
        EndReceiving();
        return false;
    }

    private void Lost(string reason)
    {
        try
        {
            onDisconnect?.Invoke(reason);
        }
        catch (Exception e)
        {
            _log.Error("Game-server disconnect handling failed: " + e);
        }
        finally
        {
            EndReceiving();
        }
    }

    private void EndReceiving() => _receiveEnded.TrySetResult();

    /// <summary>
    /// Most bytes that may wait to be written (queued, or being written); 0 for no bound. A package that
    /// would go past it is not queued, and <see cref="QueueFull"/> is told once: a peer that does not
    /// read cannot make the sender's memory grow without end.
    /// </summary>
    public long QueueLimit { get; init; }

    /// <summary>Called once, on the sending thread, with the bytes waiting when a package found the queue full.</summary>
    public Action<long>? QueueFull { get; init; }

    /// <summary>Bytes queued or being written.</summary>
    public long QueuedBytes
    {
        get { lock (_sendGate) return _queuedBytes; }
    }

    /// <summary>False once the transport is closed, a write has failed or the queue was found full: every later
    /// package is dropped.</summary>
    public bool CanSend
    {
        get { lock (_sendGate) return transportState != TransportState.closed && !_sendFailed && !_queueFull; }
    }

    /// <summary>Queues a whole package; dropped once the transport is closed or its queue was found full.</summary>
    public void send(byte[] bytes)
    {
        long waiting;
        lock (_sendGate)
        {
            if (transportState == TransportState.closed || _sendFailed || _queueFull) return;
            if (QueueLimit <= 0 || _queuedBytes + bytes.Length <= QueueLimit)
            {
                _queued.Add(bytes);
                _queuedBytes += bytes.Length;
                if (_sending) return;
                _sending = true;
                waiting = -1;
            }
            else
            {
                _queueFull = true;
                waiting = _queuedBytes;
            }
        }
        if (waiting < 0) _ = PumpSends();
        else QueueFull?.Invoke(waiting);
    }

    /// <summary>One sender at a time: takes everything queued, writes it, repeats. Small packages go out
    /// joined in one write; a batch too large to join goes package by package, so no copy of it is made.</summary>
    private async Task PumpSends()
    {
        try
        {
            while (true)
            {
                List<byte[]> batch;
                lock (_sendGate)
                {
                    if (_queued.Count == 0 || transportState == TransportState.closed)
                    {
                        _queued.Clear();
                        _queuedBytes = 0;
                        _sending = false;
                        return;
                    }
                    batch = _queued;
                    _queued = _spare;
                    _spare = batch;
                }
                long batchBytes = 0;
                foreach (var bytes in batch) batchBytes += bytes.Length;
                if (batch.Count > 1 && batchBytes <= JoinLimit) await SendAll(Join(batch, (int)batchBytes)).ConfigureAwait(false);
                else foreach (var bytes in batch) await SendAll(bytes).ConfigureAwait(false);
                batch.Clear();
                lock (_sendGate) _queuedBytes -= batchBytes;
            }
        }
        catch (Exception e)
        {
            lock (_sendGate)
            {
                _sendFailed = true;
                _sending = false;
                _queued.Clear();
                _spare.Clear();
                _queuedBytes = 0;
            }
            // The loss itself is reported by the receive side.
            if (transportState != TransportState.closed) _log.Warning("Game-server send failed: " + e.Message);
        }
    }

    private async Task SendAll(ReadOnlyMemory<byte> data)
    {
        while (!data.IsEmpty)
        {
            int sent = await socket.SendAsync(data, SocketFlags.None).ConfigureAwait(false);
            if (sent <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            data = data[sent..];
        }
    }

    private ReadOnlyMemory<byte> Join(List<byte[]> batch, int total)
    {
        if (_joined.Length < total) _joined = new byte[Math.Min(JoinLimit, Math.Max(total, _joined.Length * 2))];
        int at = 0;
        foreach (var bytes in batch)
        {
            bytes.CopyTo(_joined, at);
            at += bytes.Length;
        }
        return _joined.AsMemory(0, total);
    }

    /// <summary>Stops reading and sending; the socket itself belongs to the owner, who closes it.</summary>
    public void close()
    {
        lock (_sendGate)
        {
            Volatile.Write(ref _transportState, (int)TransportState.closed);
            // What waits is dropped; a write under way is counted until it ends (the owner's closing of the
            // socket ends it).
            foreach (var bytes in _queued) _queuedBytes -= bytes.Length;
            _queued.Clear();
        }
    }

    /// <summary>Feeds bytes read from the stream to the package state machine.</summary>
    public void processBytes(byte[] bytes, int offset, int limit)
    {
        while (true)
        {
            switch (transportState)
            {
                case TransportState.readHead:
                    if (!readHead(bytes, ref offset, limit)) return;
                    break;
                case TransportState.readBody:
                    if (!readBody(bytes, ref offset, limit)) return;
                    break;
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Collects the 4 header bytes. A package that lies whole in this read is lent straight from it;
    /// any other gets a pooled buffer and its body follows (even when empty).
    /// </summary>
    private bool readHead(byte[] bytes, ref int offset, int limit)
    {
        int available = limit - offset;
        int needed = HeadLength - bufferOffset;
        if (available < needed)
        {
            Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, available);
            bufferOffset += available;
            return false;
        }
        Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, needed);
        pkgLength = headBuffer[1] << 16 | headBuffer[2] << 8 | headBuffer[3];
        int total = pkgLength + HeadLength;
        if (bufferOffset == 0 && total <= available)
        {
            // No copy: the header and the whole body are already here.
            offset += total;
            pkgLength = 0;
            messageProcesser(new ArraySegment<byte>(bytes, offset - total, total));
            return offset < limit;
        }
        buffer = ArrayPool<byte>.Shared.Rent(total);
        Buffer.BlockCopy(headBuffer, 0, buffer, 0, HeadLength);
        bufferOffset = HeadLength;
        Advance(TransportState.readHead, TransportState.readBody);
        offset += needed;
        return true;
    }

    /// <summary>Fills the body; a whole package goes to the protocol, then the next header is read.</summary>
    private bool readBody(byte[] bytes, ref int offset, int limit)
    {
        int total = pkgLength + HeadLength;
        int needed = total - bufferOffset;
        int end = offset + needed;
        if (end > limit)
        {
            Buffer.BlockCopy(bytes, offset, buffer, bufferOffset, limit - offset);
            bufferOffset += limit - offset;
            return false;
        }
        Buffer.BlockCopy(bytes, offset, buffer, bufferOffset, needed);
        var package = buffer;
        buffer = [];
        bufferOffset = 0;
        pkgLength = 0;
        offset = end;
        Advance(TransportState.readBody, TransportState.readHead);
        try
        {
            messageProcesser(new ArraySegment<byte>(package, 0, total));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(package);
        }
        return end < limit;
    }
}
