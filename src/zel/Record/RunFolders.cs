namespace Zel.Cli;

/// <summary>The folders of a run that a record names in words of their own, since its replay has its own: the built
/// game's and the persistent one. Descriptions of background work (a bundle's path) are compared in these words.</summary>
internal sealed record RunFolders(string Game, string Persistent)
{
    public string Normalize(string description) =>
        description.Replace(Persistent, "$persistent", StringComparison.Ordinal).Replace(Game, "$game", StringComparison.Ordinal);
}
