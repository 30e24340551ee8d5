namespace Zel.Cli;

/// <summary>A command line that does not parse; the usage text follows the message.</summary>
public sealed class UsageError(string message) : Exception(message);
