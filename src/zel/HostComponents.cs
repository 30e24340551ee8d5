using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// The components a game's scenes and templates can name: the engine's, the host's and the desktop services',
/// which is what the running game finds (the builder checks scenes against it before they ship).
/// </summary>
public static class HostComponents
{
    private static readonly Lazy<ComponentCatalog> Lazy = new(() => new ComponentCatalog(
        [typeof(Component).Assembly, typeof(zel.proj.Game).Assembly, typeof(Zel.Services.DesktopServices).Assembly]));

    public static ComponentCatalog Catalog => Lazy.Value;
}
