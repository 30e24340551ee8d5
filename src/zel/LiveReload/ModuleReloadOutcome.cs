namespace Zel.Cli;

/// <summary>What reloading one module's source came to.</summary>
public enum ModuleReloadOutcome
{
    /// <summary>The new chunk ran and took the place of the old module.</summary>
    Reloaded,

    /// <summary>No script has required the module yet: its first require will read the new text.</summary>
    NotLoaded,

    /// <summary>The source does not compile, or its chunk failed: the old code runs on.</summary>
    Failed,
}
