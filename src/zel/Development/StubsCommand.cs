namespace Zel.Cli;

/// <summary>zel stubs [OUT]: the editor's annotation files of everything the scripts reach under host.</summary>
public sealed record StubsCommand(string? Output) : Command;
