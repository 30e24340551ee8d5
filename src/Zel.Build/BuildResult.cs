namespace Zel.Build;

/// <summary>What a build did: the outputs it made again, those already up to date, and old outputs it removed.</summary>
public sealed record BuildResult(
    string OutputFolder,
    GameSettings Settings,
    IReadOnlyList<string> Rebuilt,
    IReadOnlyList<string> UpToDate,
    IReadOnlyList<string> Removed);
