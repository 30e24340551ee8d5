using System.Globalization;
using Zel.Services;

namespace zel.proj;

/// <summary>The scripts' face of game events: each goes to the analytics and the attribution service.
/// In the editor only the log lines are written.</summary>
public sealed class SDKLogEvent
{
    /// <summary>The running host's event logger.</summary>
    public static SDKLogEvent instance => Running<SDKLogEvent>.Instance;

    private readonly Dictionary<string, string> _afParam = new();
    private readonly HostLog _log;
    private readonly HostFlags _flags;
    private readonly FirebaseEvents _analytics;

    internal SDKLogEvent(HostLog log, HostFlags flags, FirebaseEvents analytics)
    {
        _log = log;
        _flags = flags;
        _analytics = analytics;
    }

    public void log(string key, int value)
    {
        _log.Log("===============>>SDKLogEvent log:" + key);
        if (_flags.IsEditor) return;
        _analytics.Log(key, value);
        logAF(key, value);
    }

    public void logAF(string key, int value)
    {
        _log.Log("===============>>SDKLogEvent AppsFlyer:" + key);
        if (_flags.IsEditor) return;
        _afParam.Clear();
        _afParam[key] = value.ToString(CultureInfo.InvariantCulture);
        NativeServices.Attribution?.TrackEvent(key, _afParam);
    }
}
