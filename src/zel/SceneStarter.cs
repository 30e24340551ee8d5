using Zel.Engine;

namespace Zel.Cli;

/// <summary>The game starters <c>zel run</c> can hand over to.</summary>
public static class GameStarters
{
    /// <summary>What <c>zel run</c> starts a game with.</summary>
    public static IGameStarter Default { get; set; } = new HostStarter();
}

/// <summary>
/// Starts a game by its data alone: points the engine at the built folder (paths, scene catalogue,
/// bundles, persistent copies first) and loads the first scene. The scene's own components do the rest.
/// </summary>
public sealed class SceneStarter : IGameStarter
{
    public void Start(GameContext context)
    {
        Paths.Configure(context.GameFolder, context.Settings.Company, context.Settings.Name, context.PersistentFolder);
        Scenes.Catalog = new FolderSceneCatalog(Path.Combine(context.GameFolder, Build.SceneFiles.Folder));
        AssetReferences.Resolver = new BundleFolderResolver(context.PersistentFolder, context.StreamingAssetsFolder);
        Scenes.Load(context.Settings.FirstScene);
    }
}
