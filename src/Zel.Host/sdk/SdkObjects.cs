using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// Places the platform-service components when native services are installed and the scene does not
/// carry them: "RootObject" with <see cref="SDKMono"/> (the native side's answers are addressed to that
/// name) and the ad, analytics, attribution and social components, kept across scene changes.
/// </summary>
public static class SdkObjects
{
    public const string ROOT_OBJECT = "RootObject";

    public static void place()
    {
        if (!NativeServices.Installed || SceneObject.Find(ROOT_OBJECT)?.GetComponent<SDKMono>() != null) return;
        var root = new SceneObject(ROOT_OBJECT);
        root.KeepAliveAcrossScenes();
        root.AddComponent<SDKMono>();
        root.AddComponent<SDKAdMob>();
        root.AddComponent<SDKFireBase>();
        root.AddComponent<SDKAppsFlyer>();
        root.AddComponent<SDKFacebook>();
    }
}
