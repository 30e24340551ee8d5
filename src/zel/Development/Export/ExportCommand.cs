namespace Zel.Cli.Export;

/// <summary>zel export GAME OUT [--target linux-x64|win-x64] [--force]</summary>
public sealed record ExportCommand(string Game, string Output, ExportTarget Target, bool Force) : Command;
