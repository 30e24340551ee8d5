namespace Zel.Build;

/// <summary>One file of scripts/: its module name (path below scripts/ without extension, "." between folders) and short name.</summary>
public sealed record ScriptFile(string FullPath, string DisplayPath, string ModuleName, string ShortName);
