using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;

namespace Zel.Wire;

/// <summary>
/// Reads the TCP stream, cuts it into whole packages for the protocol, and writes packages to the
/// socket. A thread of the transport's own reads the stream and hands each package over as soon as it is whole
/// (a read that waits costs no thread-pool hop). Sends may come from any thread; <see cref="PackageWriter"/> writes
/// them one after another in the order given, so packages never interleave on the wire, and what the reading thread
/// sends while it handles a read (answers, acknowledgements) goes out joined once the read is handled. The socket is
/// put in non-blocking mode, so that no sender ever waits for the peer.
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
    /// <summary>Told, on the reading thread, when a read has been handled: every package it completed has gone to
    /// the package callback (what a user gathers per package it may hand on once per read).</summary>
    public Action? onReadHandled;

    private int _receiveStarted;
    private int _receiveThreadId;
    private readonly TaskCompletionSource _receiveEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>When the reading thread last read something (<see cref="Stopwatch"/> ticks); it keeps watching the
    /// stream for <see cref="WatchTicks"/> (50 µs) after that, with <see cref="_watch"/>, before it sleeps.</summary>
    private long _lastRead;
    private SpinWait _watch;
    private static readonly long WatchTicks = Stopwatch.Frequency / 20_000;
    /// <summary>How long the reading thread sleeps on the stream at a time before it looks again whether the
    /// transport was closed (an owner that closes the socket wakes it at once).</summary>
    private const int WaitMicroseconds = 1_000_000;

    private readonly PackageWriter _writer;

    public Transporter(Socket socket, Action<ArraySegment<byte>> messageProcesser, IWireLog log)
    {
        this.socket = socket;
        this.messageProcesser = messageProcesser;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        socket.Blocking = false;
        _writer = new PackageWriter(socket, _log);
    }

    public TransportState State => transportState;

    private TransportState transportState => (TransportState)Volatile.Read(ref _transportState);

    /// <summary>Moves between the reading states unless close() got there first: closed is final.</summary>
    private void Advance(TransportState from, TransportState to) =>
        Interlocked.CompareExchange(ref _transportState, (int)to, (int)from);

    /// <summary>Completes when the receive loop has ended for good, by any path.</summary>
    internal Task ReceiveEnded => _receiveEnded.Task;

    /// <summary>Starts the reading thread (once); it reads until the stream ends, a read fails or the transport is closed.</summary>
    public void start()
    {
        if (Interlocked.Exchange(ref _receiveStarted, 1) != 0) return;
        new Thread(ReceiveLoop) { IsBackground = true, Name = "Game-server receive" }.Start();
    }

    private bool OnReceiveThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _receiveThreadId);

    private void ReceiveLoop()
    {
        Volatile.Write(ref _receiveThreadId, Environment.CurrentManagedThreadId);
        try
        {
            while (transportState != TransportState.closed && ReadOnce()) { }
        }
        finally
        {
            _receiveEnded.TrySetResult();
        }
    }

    /// <summary>Reads what the stream has (waiting for it when there is nothing yet) and handles it; false when
    /// reading ends here.</summary>
    private bool ReadOnce()
    {
        int count;
        SocketError error;
        try
        {
            count = socket.Receive(stateObject.buffer, 0, StateObject.BufferSize, SocketFlags.None, out error);
            if (error == SocketError.WouldBlock)
            {
                WaitForData();
                return true;
            }
            _lastRead = Stopwatch.GetTimestamp();
            _watch.Reset();
        }
        catch (ObjectDisposedException)
        {
            // The owner closed the socket: there is nothing more to read, and nothing to report.
            return false;
        }
        catch (Exception e)
        {
            if (transportState != TransportState.closed) Lost(e.Message);
            return false;
        }
        if (transportState == TransportState.closed) return false;
        if (error != SocketError.Success)
        {
            Lost(new SocketException((int)error).Message);
            return false;
        }
        if (count <= 0)
        {
            Lost("Disconnected by server");
            return false;
        }
        try
        {
            processBytes(stateObject.buffer, 0, count);
            onReadHandled?.Invoke();
        }
        catch (Exception e)
        {
            // Nothing a peer sends may end the process: the stream is abandoned instead.
            _log.Error("Game-server package handling failed: " + e);
            Lost(e.Message);
            return false;
        }
        _writer.WriteHeld();
        return true;
    }

    /// <summary>
    /// Waits for the stream. For a moment after a read the thread keeps watching it instead of sleeping: the answer
    /// to what the game sends in reply to a message usually comes within it, and is then read without this thread
    /// first having to be woken and scheduled (on a busy machine that costs far more than the answer's own trip).
    /// </summary>
    private void WaitForData()
    {
        if (Stopwatch.GetTimestamp() - _lastRead < WatchTicks)
        {
            _watch.SpinOnce(sleep1Threshold: -1);
            return;
        }
        socket.Poll(WaitMicroseconds, SelectMode.SelectRead);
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
    }

    /// <summary>
    /// Most bytes that may wait to be written (queued, or being written); 0 for no bound. A package that
    /// would go past it is not queued, and <see cref="QueueFull"/> is told once: a peer that does not
    /// read cannot make the sender's memory grow without end.
    /// </summary>
    public long QueueLimit
    {
        get => _writer.Limit;
        init => _writer.Limit = value;
    }

    /// <summary>Called once, on the sending thread, with the bytes waiting when a package found the queue full.</summary>
    public Action<long>? QueueFull
    {
        get => _writer.Full;
        init => _writer.Full = value;
    }

    /// <summary>Bytes queued or being written.</summary>
    public long QueuedBytes => _writer.QueuedBytes;

    /// <summary>False once the transport is closed, a write has failed or the queue was found full: every later
    /// package is dropped.</summary>
    public bool CanSend => transportState != TransportState.closed && _writer.CanSend;

    /// <summary>Queues a whole package to be written; dropped once the transport is closed or its queue was found
    /// full. The reading thread's packages wait until it has handled its read.</summary>
    public void send(byte[] bytes)
    {
        if (transportState != TransportState.closed) _writer.Send(bytes, holdBack: OnReceiveThread);
    }

    /// <summary>Stops reading and sending; the socket itself belongs to the owner, who closes it. What the reading
    /// thread sent while handling its read goes out first, as it would have at the end of the read (a server's last
    /// answer before it closes).</summary>
    public void close()
    {
        if (OnReceiveThread) _writer.WriteHeld();
        Volatile.Write(ref _transportState, (int)TransportState.closed);
        _writer.Close();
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
