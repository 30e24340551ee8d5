using System.Text.Json;
using Zel.Engine;
using zel.proj;
using Zel.Services;

namespace Zel.Cli;

/// <summary>
/// Starts a game through the host: the desktop build's choices (log switch, script bundle cipher, the game
/// server's address) go to the host and the desktop stand-ins of the phone's services are installed, then
/// the first scene loads; its root component starts Lua and drives the scripts from then on.
/// </summary>
public sealed class HostStarter : IGameStarter
{
    private SceneRootWatch? _rootWatch;

    public string? StartFailure => ScriptStart.Failure ?? _rootWatch?.Failure;

    public void Start(GameContext context)
    {
        var scripts = context.Settings.Scripts;
        DesktopFlags.logShow = context.LogShow;
        DesktopFlags.splashTime = context.SplashTime;
        DesktopFlags.quickStartFrames = context.Engine.Backend is not HeadlessBackend;
        DesktopFlags.checkUpdate = context.Settings.CheckUpdate;
        DesktopFlags.updateServer = context.UpdateServer;
        if (scripts.Encipher) DesktopFlags.useEncipheredScripts(scripts.ResolveKey(Build.GameSettings.FileName));
        PublishGameServer(context.GameServer);
        PointEngineAtGame(context);
        GameInit.preparePersistentFolder();
        DesktopServices.Install(context.Engine, new ServiceOptions { Mode = context.Services }, context.PersistentFolder, context.Settings.NativeConfig);
        context.AwaitStartUpWork?.Invoke();
        context.Engine.AddSystem(_rootWatch = new SceneRootWatch());
        Scenes.Load(context.Settings.FirstScene);
    }

    // Paths, the scene catalogue and asset references of the built folder (persistent copies first; bundles the
    // resource manager has open are used as they are).
    private static void PointEngineAtGame(GameContext context)
    {
        Paths.Configure(context.GameFolder, context.Settings.Company, context.Settings.Name, context.PersistentFolder);
        Scenes.Catalog = new FolderSceneCatalog(Path.Combine(context.GameFolder, Build.SceneFiles.Folder));
        AssetReferences.Resolver = new ManagedAssetResolver(new BundleFolderResolver(context.PersistentFolder, context.StreamingAssetsFolder));
    }

    // The scripts read the server configuration as a table and as JSON text: both carry the entry, or neither.
    private static void PublishGameServer(string? address)
    {
        DesktopFlags.gameServer = address;
        var config = new Dictionary<string, string>(Game.serverConfigDic);
        if (address is null) config.Remove(DesktopFlags.GAME_SERVER_ENTRY);
        else config[DesktopFlags.GAME_SERVER_ENTRY] = address;
        Game.serverConfigDic = config;
        Game.serverConfigJson = ToJson(config);
    }

    // A flat object of strings: written directly, which costs a start no serializer set-up.
    private static string ToJson(Dictionary<string, string> config)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in config) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
