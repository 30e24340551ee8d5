using System.Globalization;
using Zel.Services;

namespace zel.proj;

/// <summary>The scripts' face of game events: each goes to the analytics and the attribution service.
/// In the editor only the log lines are written.</summary>
public sealed class SDKLogEvent
{
    public static readonly SDKLogEvent instance = new();

    private readonly Dictionary<string, string> _afParam = new();

    private SDKLogEvent() { }

    public void log(string key, int value)
    {
        GameLog.setLog("===============>>SDKLogEvent log:" + key);
        if (GameConfig.isEditor) return;
        SDKFireBase.log(key, value);
        logAF(key, value);
    }

    public void logAF(string key, int value)
    {
        GameLog.setLog("===============>>SDKLogEvent AppsFlyer:" + key);
        if (GameConfig.isEditor) return;
        _afParam.Clear();
        _afParam[key] = value.ToString(CultureInfo.InvariantCulture);
        NativeServices.Attribution?.TrackEvent(key, _afParam);
    }
}
