using System.Collections;
using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// The analytics events of one run and whether the analytics service can take them (what <see cref="SDKFireBase"/>
/// checks): until the check has an answer, events are held back; once the service is found available they are sent
/// oldest first, 0.5 s apart, and once it is found unavailable they are dropped. The check may answer on any thread;
/// it publishes availability before completion. Only the latest check's answer counts.
/// </summary>
internal sealed class FirebaseEvents(HostLog log)
{
    private const float FlushInterval = 0.5f;

    // Newest first; touched on the main thread only. Events logged before a check starts are kept for it too.
    private readonly List<SDKFireBase.Param> _held = new();
    private volatile bool _isAvailable;
    private volatile bool _checkFinished;
    private int _checkNumber;

    public bool CheckFinished => _checkFinished;

    public bool IsAvailable => _isAvailable;

    public void Log(string key, int value)
    {
        if (_isAvailable)
        {
            log.Log("===============>>SDKLogEvent Firebase:" + key);
            NativeServices.Analytics?.LogEvent(key, key, value);
        }
        else if (!_checkFinished) _held.Insert(0, new SDKFireBase.Param(key, value));
    }

    /// <summary>A new check begins: events are held until it answers. Answers the check's number.</summary>
    public int BeginCheck()
    {
        _isAvailable = false;
        _checkFinished = false;
        return Interlocked.Increment(ref _checkNumber);
    }

    /// <summary>The answer of check <paramref name="check"/>, from any thread; an answer to an older check is ignored.</summary>
    public bool Answer(int check, bool available)
    {
        if (Volatile.Read(ref _checkNumber) != check) return false;
        if (available) _isAvailable = true;
        _checkFinished = true;
        return true;
    }

    /// <summary>Sends the held events, oldest first, 0.5 s apart (a task of the component that checked).</summary>
    public IEnumerator Flush()
    {
        if (_held.Count == 0) yield break;
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var p = _held[i];
            NativeServices.Analytics?.LogEvent(p.key, p.key, p.value);
            log.Log("SDKFireBase flushLog:" + p.key);
            yield return new WaitForSecondsRealtime(FlushInterval);
        }
        _held.Clear();
    }

    public void DropHeld() => _held.Clear();
}
