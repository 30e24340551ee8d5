using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>Starts the attribution client with the developer key of the build (setting ZelAppsFlyerKey), the
/// game's application id (<see cref="AppIdentity"/>) and the scene object that receives its callbacks,
/// kept across scene changes.</summary>
public sealed class SDKAppsFlyer : Behaviour
{
    public const string CALLBACK_OBJECT = "AppsFlyerTrackerCallbacks";

    private readonly string _key = BuildSettings.Text("ZelAppsFlyerKey");

    protected override void Start()
    {
        var client = NativeServices.Attribution
            ?? throw new InvalidOperationException("SDKAppsFlyer needs an attribution client: no native services are installed");
        client.SetDeveloperKey(_key);
        client.SetAppId(Running<AppIdentity>.Instance.AppId);
        var receiver = new SceneObject(CALLBACK_OBJECT);
        receiver.AddComponent<AttributionCallbacks>();
        receiver.KeepAliveAcrossScenes();
        client.Initialize(_key, CALLBACK_OBJECT);
    }
}
