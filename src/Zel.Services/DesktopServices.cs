using System.Text.Json;
using Zel.Engine;

namespace Zel.Services;

/// <summary>
/// Installs the desktop stand-ins of the native services on an engine: the bridge class the configuration
/// names, the login and ad overlays, the ad network, and the analytics, attribution and social clients
/// writing to the event journal in the persistent directory. Like the phone's native side, it sends the
/// bridge configuration ("AndroidConfig") to the scene object "RootObject" shortly after start; while a
/// splash scene is still up and no such object exists, it waits for one instead of dropping the message.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string ConfigTarget = "RootObject";
    public const string ConfigMessage = "AndroidConfig";

    private DesktopServices(ServiceInbox inbox, EventJournal journal, string configJson)
    {
        Inbox = inbox;
        Journal = journal;
        ConfigJson = configJson;
    }

    public ServiceInbox Inbox { get; }
    public EventJournal Journal { get; }

    /// <summary>The configuration sent to the scene: the desktop bridge's names and flags, with the
    /// game's own entries laid over them.</summary>
    public string ConfigJson { get; }

    public static DesktopServices Install(Zel.Engine.Engine engine, ServiceOptions options, string persistentDirectory,
        IEnumerable<KeyValuePair<string, string>>? configEntries = null, IAdScreen? adScreen = null)
    {
        var inbox = new ServiceInbox();
        engine.AddSystem(inbox);
        Worker.FollowClockOf(options.FollowGameClock ? inbox : null);
        var journal = new EventJournal(persistentDirectory);
        var config = DefaultConfig();
        foreach (var (key, value) in configEntries ?? []) config[key] = value;

        adScreen ??= new DesktopAdScreen();
        var classes = new NativeClassRegistry();
        classes.Register(DesktopBridge.ClassName, DesktopBridge.FieldName, new DesktopBridge(
            config["javaDefaultFuncName"], new DesktopLoginOverlay(options), new DesktopNativeAd(options, adScreen), inbox));
        NativeServices.Install(classes, new DesktopAdClient(options, adScreen), new DesktopAnalytics(journal, options),
            new DesktopAttribution(journal), new DesktopSocial(journal));

        var services = new DesktopServices(inbox, journal, ConfigText(config));
        inbox.Post(() => services.SendConfigWhenReady(), options.ConfigDelay);
        return services;
    }

    /// <summary>How often the configuration looks again for its receiver while none exists.</summary>
    private const double ConfigRetrySeconds = 0.1;

    private void SendConfigWhenReady()
    {
        if (SceneObject.Find(ConfigTarget) is null) Inbox.Post(SendConfigWhenReady, ConfigRetrySeconds);
        else SceneMessenger.Send(ConfigTarget, ConfigMessage, ConfigJson);
    }

    // Written by hand (the same text JsonSerializer gives): the serializer's first use costs start-up
    // tens of milliseconds of run-time compilation.
    private static string ConfigText(Dictionary<string, string> config)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in config) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static Dictionary<string, string> DefaultConfig() => new()
    {
        ["javaDefaultFuncName"] = DesktopBridge.DefaultEntryMethod,
        ["javaObjName"] = DesktopBridge.ClassName,
        ["javaObjInstanceName"] = DesktopBridge.FieldName,
        ["hasThird"] = "true",
        ["hasAD"] = "true",
        ["paramExThird"] = "",
        ["paramExAD"] = "",
    };

    public void Dispose()
    {
        Worker.DropPending();
        NativeServices.Uninstall();
        Journal.Dispose();
    }
}
