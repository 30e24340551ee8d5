namespace Zel.Cli;

/// <summary>zel docs [OUT]: the API reference of the host's Lua surface, in Markdown.</summary>
public sealed record DocsCommand(string? Output) : Command;
