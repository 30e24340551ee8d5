using System.Collections;
using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// Checks whether the analytics service can run and holds events back until it knows: held-back events
/// are sent oldest first, 0.5 s apart, once the service is found available, and dropped when it is not.
/// The check may complete on any thread; it publishes availability before completion. Only the latest
/// check's result counts.
/// </summary>
public sealed class SDKFireBase : Behaviour
{
    /// <summary>One held-back event.</summary>
    public sealed record Param(string key, int value);

    private const float CHECK_INTERVAL = 2.0f;
    private const float FLUSH_INTERVAL = 0.5f;

    // Newest first; touched on the main thread only. Events logged before the component starts are kept
    // for the check too; the events of an unavailable service are dropped once it is known.
    private static List<Param> _logParamList = new();
    private static volatile bool _isAvailable;
    private static volatile bool _checkFinish;
    private static int _checkNumber;

    public static void log(string key, int value)
    {
        if (_isAvailable)
        {
            GameLog.setLog("===============>>SDKLogEvent Firebase:" + key);
            NativeServices.Analytics?.LogEvent(key, key, value);
        }
        else if (!_checkFinish) _logParamList.Insert(0, new Param(key, value));
    }

    protected override void Start()
    {
        _isAvailable = false;
        _checkFinish = false;
        int check = Interlocked.Increment(ref _checkNumber);
        StartTask(checkCacheLog());
        var analytics = NativeServices.Analytics
            ?? throw new InvalidOperationException("SDKFireBase needs an analytics client: no native services are installed");
        analytics.CheckDependencies(status =>
        {
            if (Volatile.Read(ref _checkNumber) != check) return;
            if (status == DependencyStatus.Available)
            {
                _isAvailable = true;
                SDKAdMob.LogSafe("SDKFireBase googlePlay version is ok");
            }
            else SDKAdMob.LogSafe("SDKFireBase Could not resolve all Firebase dependencies: " + status);
            _checkFinish = true;
        });
    }

    private IEnumerator checkCacheLog()
    {
        while (!_checkFinish) yield return new WaitForSecondsRealtime(CHECK_INTERVAL);
        GameLog.setLog("SDKFireBase checkCacheLog");
        if (_isAvailable) StartTask(flushLog());
        else _logParamList.Clear();
    }

    private static IEnumerator flushLog()
    {
        if (_logParamList.Count == 0) yield break;
        for (int i = _logParamList.Count - 1; i >= 0; i--)
        {
            var p = _logParamList[i];
            NativeServices.Analytics?.LogEvent(p.key, p.key, p.value);
            GameLog.setLog("SDKFireBase flushLog:" + p.key);
            yield return new WaitForSecondsRealtime(FLUSH_INTERVAL);
        }
        _logParamList.Clear();
    }
}
