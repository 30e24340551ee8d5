using Zel.Engine;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// Sends a heartbeat every interval and ends the connection when nothing (heartbeat or data)
/// has arrived for more than twice the interval, measured at a tick. Ticks run on a timer
/// thread; the receive thread resets the clock. Times are monotonic, so a change of the
/// wall clock neither ends nor prolongs a connection.
/// </summary>
public sealed class HeartBeatService
{
    /// <summary>Milliseconds between heartbeats: the server's seconds × 1000.</summary>
    public readonly int interval;
    private int _timeout;
    private ITimer? _timer;
    private long _lastTime;
    private bool _stopped;
    private readonly Protocol _protocol;
    private readonly TimeProvider _time;
    private readonly object _gate = new();

    public HeartBeatService(int intervalSeconds, Protocol protocol, TimeProvider? time = null)
    {
        interval = (int)Math.Clamp(intervalSeconds * 1000L, 0, int.MaxValue / 2);
        _protocol = protocol;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Milliseconds from the last received heartbeat or data package to the last tick.</summary>
    public int timeout => Volatile.Read(ref _timeout);

    public bool running
    {
        get { lock (_gate) return _timer != null; }
    }

    public void start()
    {
        if (interval < 1000) return;
        lock (_gate)
        {
            if (_stopped || _timer != null) return;
            resetTimeout();
            var every = TimeSpan.FromMilliseconds(interval);
            _timer = _time.CreateTimer(_ => sendHeartBeat(), null, every, every);
        }
    }

    public void stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    public void resetTimeout()
    {
        Volatile.Write(ref _timeout, 0);
        Volatile.Write(ref _lastTime, _time.GetTimestamp());
    }

    /// <summary>The tick: disconnect on timeout, else one heartbeat package.</summary>
    public void sendHeartBeat()
    {
        try
        {
            lock (_gate)
            {
                if (_stopped) return;
            }
            long elapsed = (long)_time.GetElapsedTime(Volatile.Read(ref _lastTime)).TotalMilliseconds;
            Volatile.Write(ref _timeout, (int)Math.Min(elapsed, int.MaxValue));
            if (elapsed > 2L * interval)
            {
                ConsoleLog.Info("Game-server heartbeat timed out after " + elapsed + " ms");
                _protocol.HeartbeatTimedOut();
                return;
            }
            _protocol.send(PackageType.PKG_HEARTBEAT);
        }
        catch (Exception e)
        {
            ConsoleLog.Error("Game-server heartbeat failed: " + e);
        }
    }
}
