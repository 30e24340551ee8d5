namespace Zel.Services;

/// <summary>
/// The phone's native services as the host finds them: the native classes of the bridge and the clients
/// of the ad, analytics, attribution and social services. A phone build installs its real ones; the
/// desktop installs its stand-ins (<see cref="DesktopServices.Install"/>). Null until installed.
/// </summary>
public static class NativeServices
{
    public static NativeClassRegistry NativeClasses { get; private set; } = new();
    public static IAdClient? Ads { get; private set; }
    public static IAnalyticsClient? Analytics { get; private set; }
    public static IAttributionClient? Attribution { get; private set; }
    public static ISocialClient? Social { get; private set; }

    public static bool Installed => Ads != null;

    public static void Install(NativeClassRegistry nativeClasses, IAdClient ads, IAnalyticsClient analytics,
        IAttributionClient attribution, ISocialClient social)
    {
        NativeClasses = nativeClasses;
        Ads = ads;
        Analytics = analytics;
        Attribution = attribution;
        Social = social;
    }

    /// <summary>Forgets the installed services (the end of a run).</summary>
    public static void Uninstall()
    {
        NativeClasses = new();
        Ads = null;
        Analytics = null;
        Attribution = null;
        Social = null;
    }
}
