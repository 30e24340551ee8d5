using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>Tells the social client that the app is active: when created and on every resume.</summary>
public sealed class SDKFacebook : Behaviour
{
    protected override void Awake() => _activate();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) _activate();
    }

    private static void _activate()
    {
        var client = NativeServices.Social;
        if (client is null) return;
        if (client.IsInitialized) client.ActivateApp();
        else client.Initialize(client.ActivateApp);
    }
}
