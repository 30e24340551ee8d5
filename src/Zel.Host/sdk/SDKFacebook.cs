using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>Tells the social client that the app is active: when created and on every resume.</summary>
public sealed class SDKFacebook : Behaviour
{
    protected override void Awake() => Activate();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Activate();
    }

    private static void Activate()
    {
        var client = NativeServices.Social;
        if (client is null) return;
        if (client.IsInitialized) client.ActivateApp();
        else client.Initialize(client.ActivateApp);
    }
}
