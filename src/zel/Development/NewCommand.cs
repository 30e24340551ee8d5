namespace Zel.Cli;

/// <summary>zel new NAME: a minimal game folder.</summary>
public sealed record NewCommand(string Name) : Command;
