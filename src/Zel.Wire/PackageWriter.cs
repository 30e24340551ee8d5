using System.Diagnostics;
using System.Net.Sockets;

namespace Zel.Wire;

/// <summary>
/// The writing half of a transport. Packages go out one after another in the order given, whichever threads send
/// them, so they never interleave on the wire; one writer at a time takes everything queued as one batch, and small
/// packages of a batch go out joined in one write. Who writes:
/// <list type="bullet">
/// <item>A send that finds no write under way is written at once, on the sending thread: a lone request costs no
/// hand-over to another thread.</item>
/// <item>A send that finds a write under way joins the next batch of that write.</item>
/// <item>A send right after one written at once starts a burst: the writing thread of this writer takes it, and
/// what follows joins it, so a loop of sends costs a write per batch rather than one per package.</item>
/// <item>What is held back (the reading thread's answers while it handles a read) waits for <see cref="WriteHeld"/>.</item>
/// </list>
/// The socket is non-blocking: what it does not take at once is left to the writing thread, which waits until it
/// does, so no sender ever waits for the peer.
/// </summary>
internal sealed class PackageWriter
{
    /// <summary>Packages of one batch are joined into one write up to this many bytes; held-back packages are written
    /// without waiting for <see cref="WriteHeld"/> once this much waits.</summary>
    private const int JoinLimit = 64 * 1024;

    /// <summary>How long the writing thread waits for the socket at a time before it looks again whether the writer
    /// was closed (an owner that closes the socket wakes it at once).</summary>
    private const int WaitMicroseconds = 1_000_000;

    /// <summary>Sends closer together than this (10 µs) make a burst: far less than any round trip, far more than the
    /// gap between the sends of a loop. The writing thread also stays this long for more before it lets senders write.</summary>
    private static readonly long BurstTicks = Stopwatch.Frequency / 100_000;

    private readonly Socket _socket;
    private readonly IWireLog _log;
    private readonly object _gate = new();
    private List<byte[]> _queued = [];
    private long _queuedBytes;
    private bool _closed, _failed, _full;
    /// <summary>Someone is writing: the thread that set it, until it has written everything queued.</summary>
    private bool _writing;
    /// <summary>When a sender last wrote on its own thread (<see cref="Stopwatch"/> ticks).</summary>
    private long _lastDirectWrite = long.MinValue / 2;

    // The batch under way, the writer's alone: its packages, the next one to write, what is left of the one being
    // written (or of the batch joined), and the bytes the batch counts for.
    private List<byte[]> _batch = [];
    private int _batchNext;
    private ReadOnlyMemory<byte> _pending;
    private long _batchBytes;
    private byte[] _joined = [];

    /// <summary>The writing thread, made the first time a burst or a full socket needs it.</summary>
    private Thread? _thread;
    private bool _threadCalled;

    public PackageWriter(Socket socket, IWireLog log)
    {
        _socket = socket;
        _log = log;
    }

    /// <summary>Most bytes that may wait to be written (queued, or being written); 0 for no bound.</summary>
    public long Limit { get; set; }

    /// <summary>Called once, on the sending thread, with the bytes waiting when a package found the queue full.</summary>
    public Action<long>? Full { get; set; }

    /// <summary>Bytes queued or being written.</summary>
    public long QueuedBytes
    {
        get { lock (_gate) return _queuedBytes; }
    }

    /// <summary>False once closed, a write has failed or the queue was found full.</summary>
    public bool CanSend
    {
        get { lock (_gate) return !_closed && !_failed && !_full; }
    }

    /// <summary>Queues a whole package and sees it written (<paramref name="holdBack"/>: not before
    /// <see cref="WriteHeld"/>, unless much waits); dropped once closed, failed or found full.</summary>
    public void Send(byte[] package, bool holdBack)
    {
        long waiting;
        lock (_gate)
        {
            if (_closed || _failed || _full) return;
            if (Limit > 0 && _queuedBytes + package.Length > Limit)
            {
                _full = true;
                waiting = _queuedBytes;
            }
            else
            {
                _queued.Add(package);
                _queuedBytes += package.Length;
                if (_writing || (holdBack && _queuedBytes < JoinLimit)) return;
                _writing = true;
                long now = Stopwatch.GetTimestamp();
                if (now - _lastDirectWrite < BurstTicks)
                {
                    CallThreadLocked();
                    return;
                }
                _lastDirectWrite = now;
                waiting = -1;
            }
        }
        if (waiting < 0) Write(onWritingThread: false);
        else Full?.Invoke(waiting);
    }

    /// <summary>Writes what was held back, unless a write under way takes it.</summary>
    public void WriteHeld()
    {
        lock (_gate)
        {
            if (_writing || _queued.Count == 0) return;
            _writing = true;
        }
        Write(onWritingThread: false);
    }

    /// <summary>Stops writing: what waits is dropped (a write under way is counted until it ends; the owner's
    /// closing of the socket ends it), and the writing thread ends.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var package in _queued) _queuedBytes -= package.Length;
            _queued.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The one writer of the moment: writes the batch under way, then takes everything queued meanwhile as the next
    /// batch, until nothing waits. A sender's thread that finds the socket full hands the rest to the writing thread;
    /// the writing thread waits until the socket takes it, and stays a moment for more before it stops.
    /// </summary>
    private void Write(bool onWritingThread)
    {
        try
        {
            while (true)
            {
                if (_pending.IsEmpty && !NextChunk(stopWhenEmpty: !onWritingThread))
                {
                    if (onWritingThread && (StaysForMore() || NextChunk(stopWhenEmpty: true))) continue;
                    return;
                }
                _pending = _pending[WriteNow(_pending.Span)..];
                if (_pending.IsEmpty) continue;
                if (!onWritingThread)
                {
                    CallThread();
                    return;
                }
                if (!WaitUntilWritable())
                {
                    lock (_gate) StopWriting();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>Sets up the next write: the batch's next package, or the next batch; false when nothing is left, and
    /// then the writing has ended if <paramref name="stopWhenEmpty"/> (or the writer is closed).</summary>
    private bool NextChunk(bool stopWhenEmpty)
    {
        if (_batchNext < _batch.Count)
        {
            _pending = _batch[_batchNext++];
            return true;
        }
        lock (_gate)
        {
            _queuedBytes -= _batchBytes;
            _batch.Clear();
            _batchBytes = 0;
            _batchNext = 0;
            if (_queued.Count == 0 || _closed)
            {
                if (stopWhenEmpty || _closed) StopWriting();
                return false;
            }
            (_batch, _queued) = (_queued, _batch);
        }
        long bytes = 0;
        foreach (var package in _batch) bytes += package.Length;
        _batchBytes = bytes;
        if (_batch.Count > 1 && bytes <= JoinLimit)
        {
            _pending = Join(_batch, (int)bytes);
            _batchNext = _batch.Count;
        }
        else _pending = _batch[_batchNext++];
        return true;
    }

    /// <summary>Writes what the socket takes at once; the count written.</summary>
    private int WriteNow(ReadOnlySpan<byte> data)
    {
        int written = 0;
        while (written < data.Length)
        {
            int sent = _socket.Send(data[written..], SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return written;
            if (error != SocketError.Success) throw new SocketException((int)error);
            if (sent <= 0) throw new SocketException((int)SocketError.ConnectionReset);
            written += sent;
        }
        return written;
    }

    private ReadOnlyMemory<byte> Join(List<byte[]> batch, int total)
    {
        if (_joined.Length < total) _joined = new byte[Math.Min(JoinLimit, Math.Max(total, _joined.Length * 2))];
        int at = 0;
        foreach (var package in batch)
        {
            package.CopyTo(_joined, at);
            at += package.Length;
        }
        return _joined.AsMemory(0, total);
    }

    private void CallThread()
    {
        lock (_gate) CallThreadLocked();
    }

    private void CallThreadLocked()
    {
        _threadCalled = true;
        if (_thread is null)
        {
            _thread = new Thread(ThreadLoop) { IsBackground = true, Name = "Game-server send" };
            _thread.Start();
        }
        else Monitor.PulseAll(_gate);
    }

    private void ThreadLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_threadCalled && !_closed) Monitor.Wait(_gate);
                if (!_threadCalled) return;
                _threadCalled = false;
            }
            Write(onWritingThread: true);
        }
    }

    /// <summary>The writing thread, out of packages: waits up to a burst's gap for more; true when some came.</summary>
    private bool StaysForMore()
    {
        long until = Stopwatch.GetTimestamp() + BurstTicks;
        var spinner = new SpinWait();
        while (Stopwatch.GetTimestamp() < until)
        {
            if (Volatile.Read(ref _closed)) return false;
            if (Volatile.Read(ref _queuedBytes) > 0) return true;
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        return false;
    }

    /// <summary>True once the socket takes bytes again; false when the writer was closed meanwhile.</summary>
    private bool WaitUntilWritable()
    {
        while (!Volatile.Read(ref _closed))
            if (_socket.Poll(WaitMicroseconds, SelectMode.SelectWrite)) return true;
        return false;
    }

    /// <summary>Ends the writing (the lock is held).</summary>
    private void StopWriting()
    {
        if (_closed)
        {
            _queued.Clear();
            _queuedBytes = 0;
        }
        _pending = default;
        _batch.Clear();
        _batchBytes = 0;
        _batchNext = 0;
        _writing = false;
    }

    private void Failed(Exception e)
    {
        lock (_gate)
        {
            _failed = true;
            _queued.Clear();
            _queuedBytes = 0;
            StopWriting();
        }
        // The loss itself is reported by the receive side.
        if (!Volatile.Read(ref _closed) && e is not ObjectDisposedException) _log.Warning("Game-server send failed: " + e.Message);
    }
}
