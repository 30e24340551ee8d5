using System.Collections;
using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// Checks whether the analytics service can run when it starts; the running host's <see cref="FirebaseEvents"/> holds
/// events back until the check answers, then sends or drops them.
/// </summary>
public sealed class SDKFireBase : Behaviour
{
    /// <summary>One held-back event.</summary>
    public sealed record Param(string key, int value);

    private const float CheckInterval = 2.0f;

    public static void log(string key, int value) => Running<FirebaseEvents>.Instance.Log(key, value);

    protected override void Start()
    {
        var events = Running<FirebaseEvents>.Instance;
        int check = events.BeginCheck();
        StartTask(CheckCacheLog(events));
        var analytics = NativeServices.Analytics
            ?? throw new InvalidOperationException("SDKFireBase needs an analytics client: no native services are installed");
        analytics.CheckDependencies(status =>
        {
            if (!events.Answer(check, status == DependencyStatus.Available)) return;
            if (status == DependencyStatus.Available) SDKAdMob.LogSafe("SDKFireBase googlePlay version is ok");
            else SDKAdMob.LogSafe("SDKFireBase Could not resolve all Firebase dependencies: " + status);
        });
    }

    private IEnumerator CheckCacheLog(FirebaseEvents events)
    {
        while (!events.CheckFinished) yield return new WaitForSecondsRealtime(CheckInterval);
        Running<HostLog>.Instance.Log("SDKFireBase checkCacheLog");
        if (events.IsAvailable) StartTask(events.Flush());
        else events.DropHeld();
    }
}
