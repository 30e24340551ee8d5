using Zel.Engine;
using Zel.Services;

namespace ServicesTests;

/// <summary>The native side's configuration reaches "RootObject" even when that object only appears after
/// a splash scene, as it does in a game that starts on one.</summary>
public sealed class ConfigDeliveryTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_configuration_waits_for_its_receiver_and_arrives_once()
    {
        using var services = DesktopServices.Install(_f.Engine, new ServiceOptions { ConfigDelay = 0.5 }, _f.Folder);
        for (int i = 0; i < 120; i++) _f.Frame(); // two seconds of a splash scene without the receiver
        var receiver = new SceneObject(DesktopServices.ConfigTarget).AddComponent<ConfigReceiver>();
        for (int i = 0; i < 30; i++) _f.Frame();
        Assert.Equal(new[] { services.ConfigJson }, receiver.Got);
    }

    [Fact]
    public void The_configuration_text_is_what_the_serializer_writes_for_the_same_entries()
    {
        var extra = new Dictionary<string, string> { ["channel"] = "q\"uote <é> \\ end" };
        using var services = DesktopServices.Install(_f.Engine, new ServiceOptions(), _f.Folder, extra);
        var read = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(services.ConfigJson)!;
        Assert.Equal(extra["channel"], read["channel"]);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(read), services.ConfigJson);
    }

    private sealed class ConfigReceiver : Behaviour
    {
        public List<string> Got { get; } = new();
        public void AndroidConfig(string json) => Got.Add(json);
    }
}
